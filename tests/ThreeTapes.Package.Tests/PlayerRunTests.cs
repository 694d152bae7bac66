using ThreeTapes.Package.Tests.Fixtures;
using ThreeTapes.Testing.Story;

namespace ThreeTapes.Package.Tests;

/// <summary>The unpacked release started as a player would, with no .NET and no repository around it.</summary>
public sealed class PlayerRunTests : IDisposable
{
    private readonly Release _release = Release.Shared;
    private readonly string _home = Directory.CreateTempSubdirectory("three-tapes-home-").FullName;

    private string DataFolder => Path.Combine(_home, ".local", "share", "three-tapes");

    [Fact]
    public void TheArchiveCarriesTheLauncherTheDesktopEntryAndTheNotices()
    {
        Assert.Equal([$"three-tapes-{_release.Version}"], _release.ArchiveTopFolders);
        foreach (var file in new[] { "three-tapes", "lib/ThreeTapes", "lib/content/settings.json", "lib/content/fonts/LICENSE",
                     "share/applications/three-tapes.desktop", "share/icons/hicolor/256x256/apps/three-tapes.png",
                     "licenses/THIRD-PARTY-NOTICES.txt", "licenses/LGPL-2.1.txt", "licenses/raylib.txt", "licenses/dotnet-LICENSE.txt" })
            Assert.True(File.Exists(Path.Combine(_release.Root, file)), $"the release lacks {file}");
        Assert.False(Directory.Exists(Path.Combine(_release.Root, "lib/content/clips/test")), "test clips shipped");
        var notices = File.ReadAllText(Path.Combine(_release.Root, "licenses/THIRD-PARTY-NOTICES.txt"));
        foreach (var part in new[] { "LibVLCSharp", "Raylib-cs", "raylib", ".NET runtime", "Microsoft.Extensions.Configuration.Json", "DejaVu", "libVLC" })
            Assert.Contains(part, notices);
    }

    [Fact]
    public void VersionPrintsTheRepositorysVersionAlsoThroughALinkToTheLauncher()
    {
        // A player may link the launcher into ~/bin: it still finds the program beside its real self.
        var link = Path.Combine(_home, "bin", "three-tapes");
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, _release.Launcher);
        foreach (var launcher in new[] { _release.Launcher, link })
        {
            var result = _release.Run(_home, "", ["--version"], TimeSpan.FromSeconds(30), launcher);
            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.Equal($"Three Tapes {_release.Version}", result.Output.Trim());
        }
    }

    [Fact]
    public void AHeadlessScriptPlaysAnEpisodeThroughAndWritesOnlyToTheUsersDataFolder()
    {
        var before = _release.Listing();
        var script = Path.Combine(_home, "episode2.script");
        File.WriteAllText(script, Walkthrough.ScriptToMenu + Walkthrough.ScriptFromMenu(Walkthrough.Episode2) + Walkthrough.Script(Walkthrough.Episode2));
        var result = _release.Run(_home, "", ["--headless", "--ads", "none", "--script", script], TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("passed", result.Output);
        Assert.Contains("meat", File.ReadAllText(Path.Combine(DataFolder, "logs", "three-tapes.log")));
        Assert.Equal(before, _release.Listing());
    }

    [Fact]
    public void TheDesktopEntryGoesIntoTheUsersMenuPointingAtThisLauncherAndComesOutAgain()
    {
        var installed = _release.Run(_home, "", ["--install-desktop-entry"], TimeSpan.FromSeconds(30));
        Assert.True(installed.ExitCode == 0, installed.ToString());
        var entry = Path.Combine(_home, ".local/share/applications/three-tapes.desktop");
        var icon = Path.Combine(_home, ".local/share/icons/hicolor/256x256/apps/three-tapes.png");
        var lines = File.ReadAllLines(entry);
        // The release folder's path holds a space: the Exec line quotes it.
        Assert.Contains($"Exec=\"{_release.Launcher}\"", lines);
        Assert.Contains("Icon=three-tapes", lines);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_release.Root, "share/icons/hicolor/256x256/apps/three-tapes.png")), File.ReadAllBytes(icon));

        var removed = _release.Run(_home, "", ["--remove-desktop-entry"], TimeSpan.FromSeconds(30));
        Assert.True(removed.ExitCode == 0, removed.ToString());
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(icon));
    }

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }
}
