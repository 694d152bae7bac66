using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Desktop.Tests.Fixtures;

/// <summary>The shared virtual-screen fixture: screens started at the same moment from the same place of the range
/// (the worst case of parallel test assemblies) each get a display of their own, and a stopped one gives its number back.</summary>
public class XvfbFixtureTests
{
    [WindowFact]
    public void ScreensStartedTogetherNeverShareADisplay()
    {
        var screens = new Xvfb?[6];
        var from = Random.Shared.Next(900);
        try
        {
            Parallel.For(0, screens.Length, new ParallelOptions { MaxDegreeOfParallelism = screens.Length },
                i => screens[i] = Xvfb.TryStartFrom(from));
            Assert.All(screens, s => Assert.NotNull(s));
            var displays = screens.Select(s => s!.Display).ToArray();
            Assert.Equal(displays.Length, displays.Distinct().Count());
            Assert.All(displays, d => Assert.True(File.Exists($"/tmp/.X11-unix/X{d[1..]}"), $"no socket for {d}"));
        }
        finally
        {
            foreach (var screen in screens) screen?.Dispose();
        }
        Assert.All(screens, s => Assert.False(File.Exists($"/tmp/.X{s!.Display[1..]}-lock"), $"{s.Display} still locked"));
    }

    [WindowFact]
    public void AScreenStopsWhenTheProcessItServesDiesWithoutStoppingIt()
    {
        using var host = System.Diagnostics.Process.Start("sleep", "60");
        using var screen = Xvfb.TryStartWatching(host.Id);
        Assert.NotNull(screen);
        using var server = System.Diagnostics.Process.GetProcessById(screen.ServerId!.Value);
        Assert.False(server.WaitForExit(1500), "the screen stopped while its process lived");

        host.Kill(); // as a test host killed by a native fault: nothing of it stops the screen
        Assert.True(server.WaitForExit(10_000), $"{screen.Display} outlived the process it served");
    }
}
