using System.Text.RegularExpressions;
using ThreeTapes.Package.Tests.Fixtures;

namespace ThreeTapes.Package.Tests;

/// <summary>The release's launcher in odd environments and with odd command lines, from outside.</summary>
public sealed class LauncherTests : IDisposable
{
    private readonly Release _release = Release.Shared;
    private readonly string _home = Directory.CreateTempSubdirectory("three-tapes-launcher-").FullName;

    private string Entry => Path.Combine(_home, ".local/share/applications/three-tapes.desktop");
    private string Icon => Path.Combine(_home, ".local/share/icons/hicolor/256x256/apps/three-tapes.png");

    // PATH: unset, empty, a folder that does not exist, or tools that fail standing before the system's.
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/nonexistent")]
    [InlineData("broken-tools")]
    public void TheLauncherWorksWhateverPATHItIsStartedWith(string? path)
    {
        if (path == "broken-tools") path = BrokenTools();
        string[] environment = path is null ? [$"HOME={_home}"] : [$"PATH={path}", $"HOME={_home}"];

        var version = _release.RunWith(environment, ["--version"], TimeSpan.FromSeconds(30));
        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.Equal($"Three Tapes {_release.Version}", version.Output.Trim());

        var installed = _release.RunWith(environment, ["--install-desktop-entry"], TimeSpan.FromSeconds(30));
        Assert.True(installed.ExitCode == 0, installed.ToString());
        Assert.True(File.Exists(Entry) && File.Exists(Icon), installed.ToString());
    }

    // The launcher's own options count only where the game would read an option: the value of an option that
    // takes one is the game's (which refuses a value that looks like an option, 64), and so are a sub-command's
    // arguments (describe: an unknown type, 2).
    [Theory]
    [InlineData("--script --install-desktop-entry", 64, false)]
    [InlineData("--log --install-desktop-entry --headless", 64, false)]
    [InlineData("--set --install-desktop-entry", 64, false)]
    [InlineData("describe --install-desktop-entry", 2, false)]
    [InlineData("--headless --install-desktop-entry", 0, true)]
    [InlineData("--ads none --install-desktop-entry", 0, true)]
    public void ItsOwnOptionsAreReadWhereTheGameReadsOptions(string commandLine, int exitCode, bool entryAdded)
    {
        var result = _release.Run(_home, "", commandLine.Split(' '), TimeSpan.FromSeconds(30));
        Assert.True(result.ExitCode == exitCode, result.ToString());
        Assert.Equal(entryAdded, File.Exists(Entry));
        Assert.Equal(entryAdded, File.Exists(Icon));
    }

    [Fact]
    public void ARemoveOptionGivenAsAValueLeavesTheEntryInPlace()
    {
        Assert.Equal(0, _release.Run(_home, "", ["--install-desktop-entry"], TimeSpan.FromSeconds(30)).ExitCode);
        var result = _release.Run(_home, "", ["--trace", "--remove-desktop-entry"], TimeSpan.FromSeconds(30));
        Assert.True(result.ExitCode == 64, result.ToString());
        Assert.True(File.Exists(Entry) && File.Exists(Icon));
    }

    // The folder that cannot be written, the launcher's option, and whether an entry was there before.
    [ReadOnlyFolderTheory]
    [InlineData(".local/share/applications", "--install-desktop-entry", false)]
    [InlineData(".local/share/icons", "--install-desktop-entry", false)]
    [InlineData(".local/share/applications", "--install-desktop-entry", true)]
    [InlineData(".local/share/icons/hicolor/256x256/apps", "--install-desktop-entry", true)]
    [InlineData(".local/share/applications", "--remove-desktop-entry", true)]
    public void AMenuFolderThatCannotBeWrittenGivesOneLineAndLeavesTheMenuAsItWas(string folder, string option, bool before)
    {
        if (before) Assert.Equal(0, _release.Run(_home, "", ["--install-desktop-entry"], TimeSpan.FromSeconds(30)).ExitCode);
        var readOnly = Path.Combine(_home, folder);
        Directory.CreateDirectory(readOnly);
        var files = Snapshot();

        var result = WithReadOnly(readOnly, wrapper =>
            _release.RunWith([$"PATH={_release.Tools}", $"HOME={_home}"], [option], TimeSpan.FromSeconds(30), wrapper));

        Assert.True(result.ExitCode == 1, result.ToString());
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var what = option == "--install-desktop-entry" ? "could not add the menu entry" : "could not take the menu entry out";
        Assert.Matches($"^three-tapes: {what}: {Regex.Escape(readOnly)}(/[^ ]*)? cannot be written \\(read-only, full, or not yours\\)\\.$", line);
        // No half-written entry, no temporary file, no icon without its entry; an earlier entry stays whole.
        Assert.Equal(files, Snapshot());
    }

    /// <summary>Every file under the home with its bytes' length: what the menu holds.</summary>
    private List<string> Snapshot() =>
        Directory.EnumerateFiles(_home, "*", SearchOption.AllDirectories)
            .Select(f => $"{Path.GetRelativePath(_home, f)} {new FileInfo(f).Length}").Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Runs with the folder read-only: for root (whom permissions do not stop) a read-only bind mount in a
    /// private mount namespace, for anyone else the folder's write bits taken away.
    /// </summary>
    private static ToolResult WithReadOnly(string folder, Func<IReadOnlyList<string>?, ToolResult> run)
    {
        if (Environment.UserName == "root")
            return run(["unshare", "--mount", "--propagation", "private", "sh", "-c",
                "mount --bind \"$1\" \"$1\" && mount -o remount,bind,ro \"$1\" && shift && exec \"$@\"", "sh", folder]);
        var mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try { return run(null); }
        finally { File.SetUnixFileMode(folder, mode); }
    }

    /// <summary>A folder of the launcher's tools that all fail, as an odd PATH may hold.</summary>
    private string BrokenTools()
    {
        var folder = Path.Combine(_home, "broken");
        Directory.CreateDirectory(folder);
        foreach (var tool in new[] { "readlink", "dirname", "sed", "head", "tr", "mkdir", "mktemp", "cp", "chmod", "mv", "rm", "ldconfig" })
        {
            var file = Path.Combine(folder, tool);
            File.WriteAllText(file, "#!/bin/sh\necho broken >&2\nexit 3\n");
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return folder;
    }

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Root is not stopped by a folder's permissions: its read-only folder is a bind mount, which needs unshare.</summary>
public sealed class ReadOnlyFolderTheoryAttribute : TheoryAttribute
{
    public ReadOnlyFolderTheoryAttribute()
    {
        if (Environment.UserName == "root" && !File.Exists("/usr/bin/unshare"))
            Skip = "a folder root cannot write needs a read-only bind mount, and unshare (util-linux) is not installed";
    }
}
