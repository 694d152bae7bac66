using ThreeTapes.Startup;

namespace ThreeTapes.CommandLine;

/// <summary>Everything the command line can ask for. Paths are as given (relative to the current folder).</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    public string? ScriptFile { get; init; }
    public string? TraceFile { get; init; }
    public bool Demo { get; init; }
    public string? AdPreset { get; init; }
    public IReadOnlyList<string> Settings { get; init; } = [];
    public string? ContentDir { get; init; }
    public string? ScreenshotsDir { get; init; }
    public int? Seed { get; init; }
    public IReadOnlyList<string> ExtraAssemblies { get; init; } = [];
    public string? LogFile { get; init; }
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }

    /// <summary>The command line as given, for masking what start-up messages quote.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>A person plays: a window, and no script or demo driving it.</summary>
    public bool IsInteractive => !Headless && ScriptFile is null && !Demo;

    public string Screenshots => ScreenshotsDir ?? DefaultScreenshots;

    /// <summary>out/screenshots under the current folder for a build inside the repository; an installed copy
    /// writes to the user's data folder instead, never into its own folder or wherever it was started from.</summary>
    public static string DefaultScreenshots { get; } = RepositoryCheckout.Around(AppContext.BaseDirectory) is not null
        ? "out/screenshots"
        : Path.Combine(UserFolders.Current.GameData ?? "out", "screenshots");
}

/// <summary>A command line that cannot be understood; the message says what was wrong.</summary>
public sealed class UsageException(string message) : Exception(message);
