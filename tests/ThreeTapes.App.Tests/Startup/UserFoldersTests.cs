/*
 * Checks how UserFolders.From turns environment variables and the account's home into the data,
 * config and game folders. Both lookups are passed in as functions, so the results do not depend
 * on the variables of the machine running the tests. The first theory names no convention and
 * expects separate data and config folders; the second passes Windows or macOS and expects one
 * folder for both.
 */
using ThreeTapes.Startup;

namespace ThreeTapes.App.Tests.Startup;

public class UserFoldersTests
{
    // HOME, XDG_DATA_HOME, XDG_CONFIG_HOME, the account's home; the data and config folders expected ("-" for none).
    [Theory]
    [InlineData("/home/ann", null, null, "/root", "/home/ann/.local/share", "/home/ann/.config")]
    [InlineData("/home/ann", "/data", "/conf", "/root", "/data", "/conf")]
    [InlineData("/home/ann", "rel/data", "./conf", "/root", "/home/ann/.local/share", "/home/ann/.config")]
    [InlineData("/home/ann", "", "", "/root", "/home/ann/.local/share", "/home/ann/.config")]
    [InlineData(null, null, null, "/var/lib/player", "/var/lib/player/.local/share", "/var/lib/player/.config")]
    [InlineData("", "rel", null, "/var/lib/player", "/var/lib/player/.local/share", "/var/lib/player/.config")]
    [InlineData(null, null, null, null, "-", "-")]
    [InlineData(null, null, null, "", "-", "-")]
    [InlineData("relative/home", null, null, "/root", "-", "-")]
    [InlineData("relative/home", "/data", null, "/root", "/data", "-")]
    public void RelativeOrMissingValuesNeverLeadUnderTheCurrentFolder(string? home, string? data, string? config, string? account,
                                                                               string expectedData, string expectedConfig)
    {
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = data, ["XDG_CONFIG_HOME"] = config };
        // The account's home is used only when HOME is null or empty. A relative HOME is not
        // replaced by it: "relative/home" with account "/root" gives no folder.
        var folders = UserFolders.From(name => environment.GetValueOrDefault(name), () => account);

        // Each folder is settled on its own: with a relative HOME, an absolute XDG_DATA_HOME still
        // gives "/data" while the config folder is null.
        Assert.Equal(expectedData == "-" ? null : expectedData, folders.Data);
        Assert.Equal(expectedConfig == "-" ? null : expectedConfig, folders.Config);
        Assert.Equal(expectedData == "-" ? null : Path.Combine(expectedData, "three-tapes"), folders.GameData);
    }

    // Windows and macOS keep the log, screenshots and settings in one folder named as the player sees the game;
    // neither reads the XDG variables. Their paths are written with Linux separators here, where the tests run.
    // The convention; USERPROFILE (Windows) or HOME; LOCALAPPDATA; XDG_DATA_HOME; the account's home; the game's folder ("-" for none).
    [Theory]
    [InlineData(UserFolders.Convention.Windows, "/c/Users/ann", "/d/Local", null, null, "/d/Local/Three Tapes")]
    [InlineData(UserFolders.Convention.Windows, "/c/Users/ann", null, "/xdg", null, "/c/Users/ann/AppData/Local/Three Tapes")]
    [InlineData(UserFolders.Convention.Windows, null, "relative", null, "/c/Users/acct", "/c/Users/acct/AppData/Local/Three Tapes")]
    [InlineData(UserFolders.Convention.Windows, "relative", "", null, null, "-")]
    [InlineData(UserFolders.Convention.MacOS, "/Users/ann", "/d/Local", "/xdg", null, "/Users/ann/Library/Application Support/Three Tapes")]
    [InlineData(UserFolders.Convention.MacOS, "", null, null, "/Users/acct", "/Users/acct/Library/Application Support/Three Tapes")]
    [InlineData(UserFolders.Convention.MacOS, null, null, null, null, "-")]
    public void WindowsAndMacOSKeepEverythingInTheirOwnApplicationFolder(UserFolders.Convention convention, string? home,
        string? localAppData, string? xdgData, string? account, string expected)
    {
        // The home value goes only into the variable its convention reads. One row value fills
        // both XDG variables, so "/xdg" would show up in the result if either were used.
        var environment = new Dictionary<string, string?>
        {
            [convention == UserFolders.Convention.Windows ? "USERPROFILE" : "HOME"] = home,
            ["LOCALAPPDATA"] = localAppData, ["XDG_DATA_HOME"] = xdgData, ["XDG_CONFIG_HOME"] = xdgData,
        };
        // On Windows an absolute LOCALAPPDATA wins; a null, empty or relative one gives way to
        // AppData/Local under the home. With "relative" and no USERPROFILE, the account's home
        // "/c/Users/acct" is used. On macOS LOCALAPPDATA has no effect, as the "/d/Local" row
        // shows.
        var folders = UserFolders.From(name => environment.GetValueOrDefault(name), () => account, convention);

        Assert.Equal(expected == "-" ? null : expected, folders.GameData);
        // Holds for the "-" rows too, where both must be null.
        Assert.Equal(folders.GameData, folders.GameConfig);
    }
}
