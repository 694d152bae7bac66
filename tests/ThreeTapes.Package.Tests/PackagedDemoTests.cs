using ThreeTapes.Package.Tests.Fixtures;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Package.Tests;

/// <summary>The released game in a real window on a virtual screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class PackagedDemoTests(Xvfb screen) : IDisposable
{
    private readonly Release _release = Release.Shared;
    private readonly string _home = Directory.CreateTempSubdirectory("three-tapes-home-").FullName;

    private string DataFolder => Path.Combine(_home, ".local", "share", "three-tapes");
    private string Shots => Path.Combine(DataFolder, "screenshots");

    [WindowFact]
    public void AScriptedWindowRunPlaysAClipAndItsScreenshotsAndLogGoToTheUsersDataFolder()
    {
        var before = _release.Listing();
        var script = Path.Combine(_home, "first-clip.script");
        File.WriteAllText(script, PlayerScripts.FirstClip);
        var result = _release.Run(_home, screen.Display, ["--ads", "none", "--script", script], TimeSpan.FromMinutes(2));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains($"are in {Shots}", result.Output);
        AssertPictures("title.png", "ep1-01-question.png");
        Assert.True(File.Exists(Path.Combine(DataFolder, "logs", "three-tapes.log")));
        Assert.Equal(before, _release.Listing());
    }

    // Two and a half minutes of clips: ./soak runs it; the test run has the scripted start above and the
    // whole demo on the repository's build (RealGameWindowTests).
    [SoakWindowFact]
    public void TheDemoPlaysThroughAndItsScreenshotsAndLogGoToTheUsersDataFolder()
    {
        var before = _release.Listing();
        var result = _release.Run(_home, screen.Display, ["--demo"], TimeSpan.FromMinutes(6));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains($"are in {Shots}", result.Output);
        AssertPictures("title.png", "ep1-01-question.png", "ep3-06-menu.png");
        Assert.True(File.Exists(Path.Combine(DataFolder, "logs", "three-tapes.log")));
        Assert.Equal(before, _release.Listing());
    }

    private void AssertPictures(params string[] names)
    {
        foreach (var shot in names)
            Assert.True(new FileInfo(Path.Combine(Shots, shot)) is { Exists: true, Length: > 10_000 }, $"no picture {shot}");
    }

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A window test long enough to belong to ./soak (THREETAPES_SOAK=full); skipped in the normal test run.</summary>
public sealed class SoakWindowFactAttribute : FactAttribute
{
    public SoakWindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("THREETAPES_SOAK") != "full") Skip = "a long run; ./soak runs it";
        else if (Xvfb.SkipReason is { } reason) Skip = reason;
    }
}
