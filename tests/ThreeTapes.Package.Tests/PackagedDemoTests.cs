using ThreeTapes.Package.Tests.Fixtures;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Package.Tests;

/// <summary>The released game's demo in a real window on a virtual screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class PackagedDemoTests(Xvfb screen) : IDisposable
{
    private readonly Release _release = Release.Shared;
    private readonly string _home = Directory.CreateTempSubdirectory("three-tapes-home-").FullName;

    [WindowFact]
    public void The_demo_plays_through_and_its_screenshots_and_log_go_to_the_user_s_data_folder()
    {
        var before = _release.Listing();
        var result = _release.Run(_home, screen.Display, ["--demo"], TimeSpan.FromMinutes(6));
        Assert.True(result.ExitCode == 0, result.ToString());
        var data = Path.Combine(_home, ".local", "share", "three-tapes");
        var shots = Path.Combine(data, "screenshots");
        Assert.Contains($"are in {shots}", result.Output);
        foreach (var shot in new[] { "title.png", "ep1-01-question.png", "ep3-06-menu.png" })
            Assert.True(new FileInfo(Path.Combine(shots, shot)) is { Exists: true, Length: > 10_000 }, $"no picture {shot}");
        Assert.True(File.Exists(Path.Combine(data, "logs", "three-tapes.log")));
        Assert.Equal(before, _release.Listing());
    }

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }
}
