namespace ThreeTapes.Startup;

/// <summary>
/// The user's own folders, as each system has them. On Linux and other Unix systems by the XDG rules:
/// <c>$XDG_DATA_HOME</c> (else <c>~/.local/share</c>) for data such as logs and screenshots, <c>$XDG_CONFIG_HOME</c>
/// (else <c>~/.config</c>) for configuration, each with a <c>three-tapes</c> folder. On Windows
/// <c>%LOCALAPPDATA%\Three Tapes</c> and on macOS <c>~/Library/Application Support/Three Tapes</c> hold both.
/// A relative value is ignored, as the XDG rules say, and a home that is not an absolute path counts as none:
/// these folders must never turn out to be somewhere under the current folder. Null where there is no such folder.
/// </summary>
public sealed record UserFolders(string? Data, string? Config, string AppFolder = UserFolders.XdgAppFolder)
{
    public const string XdgAppFolder = "three-tapes";
    /// <summary>Windows and macOS name an application's folder as the player sees the game.</summary>
    public const string NamedAppFolder = "Three Tapes";

    public enum Convention { Xdg, Windows, MacOS }

    /// <summary>This game's folder under the user data folder, or null.</summary>
    public string? GameData => Data is null ? null : Path.Combine(Data, AppFolder);

    /// <summary>This game's folder under the user config folder (the player's own settings), or null.</summary>
    public string? GameConfig => Config is null ? null : Path.Combine(Config, AppFolder);

    public static UserFolders Current { get; } = From(Environment.GetEnvironmentVariable, AccountHome, SystemConvention);

    private static Convention SystemConvention =>
        OperatingSystem.IsWindows() ? Convention.Windows : OperatingSystem.IsMacOS() ? Convention.MacOS : Convention.Xdg;

    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="accountHome">The home folder of the account, for when the home variable is not set at all.</param>
    /// <param name="convention">Whose rules: the system's own, or another's in tests.</param>
    public static UserFolders From(Func<string, string?> environment, Func<string?> accountHome, Convention convention = Convention.Xdg)
    {
        var homeVariable = environment(convention == Convention.Windows ? "USERPROFILE" : "HOME");
        var home = string.IsNullOrEmpty(homeVariable) ? accountHome() : homeVariable;
        if (!IsAbsolute(home)) home = null;
        switch (convention)
        {
            case Convention.Windows:
                var local = Folder(environment("LOCALAPPDATA"), home, "AppData", "Local");
                return new UserFolders(local, local, NamedAppFolder);
            case Convention.MacOS:
                var support = Folder(null, home, "Library", "Application Support");
                return new UserFolders(support, support, NamedAppFolder);
            default:
                return new UserFolders(Folder(environment("XDG_DATA_HOME"), home, ".local", "share"),
                                       Folder(environment("XDG_CONFIG_HOME"), home, ".config"));
        }
    }

    private static string? Folder(string? variable, string? home, params string[] underHome) =>
        IsAbsolute(variable) ? variable : home is null ? null : Path.Combine([home, .. underHome]);

    private static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);

    /// <summary>The account's home from the system (with HOME unset, .NET asks the user database).</summary>
    private static string? AccountHome()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(home) ? null : home;
    }
}
