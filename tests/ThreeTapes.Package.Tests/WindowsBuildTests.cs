using ThreeTapes.Package.Tests.Fixtures;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Package.Tests;

/// <summary>
/// The Windows build (no Windows release is made: it would have no libVLC) under wine, on the virtual screen:
/// its user folder is Windows' own, and a window that cannot open is one line, never raylib's access violation.
/// Wine stands in for Windows, and Mesa for a driver without OpenGL 3.3.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowsBuildTests(Xvfb screen, WindowsBuild build) : IClassFixture<WindowsBuild>
{
    [WineTheory]
    [InlineData("a display", 0, "passed.")]
    [InlineData("OpenGL 2.1 only", 2, "Three Tapes could not start: This system's graphics driver offers no OpenGL 3.3")]
    [InlineData("no display", 2, "Three Tapes could not start: No window could be created on this desktop.")]
    public void TheWindowsBuildKeepsItsFilesInItsOwnFolderAndAWindowThatCannotOpenIsOneLine(string kind, int exitCode, string said)
    {
        var result = build.Run(kind == "no display" ? "" : screen.Display, kind == "OpenGL 2.1 only" ? "2.1" : null);

        Assert.True(result.ExitCode == exitCode, result.ToString());
        var last = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim();
        Assert.Contains(said, exitCode == 0 ? last : result.Errors);
        if (exitCode != 0) Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The player's settings file, in Windows' place for it (the log goes to the repository, whose content it plays).
        Assert.Contains($@"C:\users\{Environment.UserName}\AppData\Local\Three Tapes\player.json", result.Output);
    }
}

/// <summary>The game published for win-x64 from a copy of the sources (the repository's own build folders stay
/// Linux's), once for the test class, with a wine prefix of its own; some 800 MB, removed after the class.</summary>
public sealed class WindowsBuild : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("three-tapes-windows-").FullName;
    private readonly string _program;
    private readonly string _prefix;
    private readonly string _script;
    private readonly string _content;

    public WindowsBuild()
    {
        var repository = Testing.Hosting.Repository.Root;
        var sources = Path.Combine(_work, "src");
        var copy = Tool.Run("sh", ["-c", "cp -R \"$1/src\" \"$1/Directory.Build.props\" \"$2\" && rm -rf \"$2\"/src/*/bin \"$2\"/src/*/obj",
            "sh", repository, _work], "/", TimeSpan.FromMinutes(1));
        if (copy.ExitCode != 0) throw new InvalidOperationException(copy.ToString());
        var published = Path.Combine(_work, "win-x64");
        var publish = Tool.Run("dotnet", ["publish", Path.Combine(sources, "ThreeTapes", "ThreeTapes.csproj"), "-c", "Release", "-r", "win-x64",
            "--self-contained", "-p:PublishReadyToRun=false", "-o", published, "-nologo", "-v", "quiet"], _work, TimeSpan.FromMinutes(5), Release.CleanBuildEnvironment);
        if (publish.ExitCode != 0) throw new InvalidOperationException($"the win-x64 publish failed:\n{publish}");
        _program = Path.Combine(published, "ThreeTapes.exe");
        _prefix = Path.Combine(_work, "wine");
        _content = Path.Combine(repository, "content");
        _script = Path.Combine(_work, "quit.script");
        File.WriteAllText(_script, "wait 0.2\nquit\n");
        // Wine makes its prefix on the first run and says so; that is not the game's to answer for.
        var first = Start("", null, ["--version"]);
        if (first.ExitCode != 0) throw new InvalidOperationException($"the Windows build did not start under wine:\n{first}");
    }

    public ToolResult Run(string display, string? glVersion) =>
        Start(display, glVersion, ["--ads", "none", "--content", ForWine(_content), "--script", ForWine(_script)]);

    private ToolResult Start(string display, string? glVersion, string[] args)
    {
        string[] environment = [$"WINEPREFIX={_prefix}", "WINEDEBUG=-all", $"DISPLAY={display}", $"HOME={_work}", "PATH=/usr/bin:/bin",
            .. glVersion is null ? Array.Empty<string>() : [$"MESA_GL_VERSION_OVERRIDE={glVersion}"]];
        return Tool.Run("env", ["-i", .. environment, Wine.Loader!, _program, .. args], _work, TimeSpan.FromMinutes(3));
    }

    /// <summary>Wine shows the Linux file system as drive Z:.</summary>
    private static string ForWine(string path) => "Z:" + path.Replace('/', '\\');

    public void Dispose()
    {
        // This prefix's wine server only; then its files, with rm, which never follows the prefix's link of drive Z: to /.
        var server = Path.Combine(Path.GetDirectoryName(Wine.Loader!)!, "wineserver");
        try { Tool.Run("env", ["-i", $"WINEPREFIX={_prefix}", server, "-k"], "/", TimeSpan.FromSeconds(30)); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or TimeoutException) { }
        Tool.Run("rm", ["-rf", "--one-file-system", _work], "/", TimeSpan.FromMinutes(2));
    }
}

/// <summary>Minutes of a win-x64 publish and wine: ./soak runs it where wine is installed (nothing here installs it).</summary>
public sealed class WineTheoryAttribute : TheoryAttribute
{
    public WineTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("THREETAPES_SOAK") != "full") Skip = "a win-x64 build under wine; ./soak runs it";
        else if (Wine.Loader is null) Skip = "wine is not installed (apt-get install wine64 to run the Windows build here)";
        else if (Xvfb.SkipReason is { } reason) Skip = reason;
    }
}

public static class Wine
{
    /// <summary>The 64-bit wine loader, or null.</summary>
    public static string? Loader { get; } = new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64", "/usr/bin/wine" }.FirstOrDefault(File.Exists);
}
