/*
 * Drives the start and stop of the engine with small service installers and reads the resulting
 * order from a log. Services and the scene's Probe write to the one static Journal, so a test
 * clears it before it creates a host and then compares the lines in sequence. The last test goes
 * through GameComposition.Compose directly and captures the log sink instead, since it is about
 * log lines and not about lifetimes.
 */
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

/// <summary>The one composition root: services installed in order, stopped before the scene goes, and a
/// service that refuses to install leaves nothing half-built behind.</summary>
public class CompositionTests
{
    /// <summary>
    /// Leaves a line when it is disposed, which is how the tests see that a service was stopped and
    /// when.
    /// </summary>
    private sealed class Service(string name) : IDisposable
    {
        public void Dispose() => Journal.Add($"{name}:stopped");
    }

    [Fact]
    public void ServicesInstallInOrder_StopNewestFirstBeforeTheSceneIsTornDown()
    {
        using var content = new TestContent().Scene(0, "s", """{ "name": "Root", "components": [ { "type": "Probe", "Tag": "scene" } ] }""");
        Journal.Clear();
        var host = HeadlessHost.Create(content.Root, gameAssemblies: [typeof(Probe).Assembly], services:
        [
            r => { Journal.Add("first:installed"); return new Service("first"); },
            r => { Journal.Add("second:installed"); return null; }, // registered only: nothing to stop
            r => { Journal.Add("third:installed"); return new Service("third"); },
        ]);
        host.Runtime.Boot();
        host.Dispose();
        Assert.Equal(["first:installed", "second:installed", "third:installed", "scene:wake", "scene:enable"], Journal.Lines.Take(5));
        // Compares from the first stop line to the end, so nothing may follow the scene's
        // destruction. The second service returned null and therefore has no line between third
        // and first.
        Assert.Equal(["third:stopped", "first:stopped", "scene:disable", "scene:destroy"], Journal.Lines.Skip(Journal.Lines.IndexOf("third:stopped")));
    }

    [Fact]
    public void AServiceThatRefusesToInstallStopsTheOnesBeforeIt_AndTheErrorReachesTheCaller()
    {
        using var content = new TestContent();
        Journal.Clear();
        // Create throws, so the caller gets no host to dispose; the first service can be stopped
        // only by Create itself before the error leaves it.
        var error = Assert.Throws<SettingsException>(() => HeadlessHost.Create(content.Root, services:
        [
            r => new Service("first"),
            r => throw new SettingsException("settings.json: AdSimulation:FillChance must be a number from 0 to 1."),
        ]));
        Assert.Contains("AdSimulation:FillChance", error.Message);
        Assert.Equal(["first:stopped"], Journal.Lines);
    }

    [Fact]
    public void TheStartLinesComeFirst_AsGiven_SourceIncluded()
    {
        using var content = new TestContent();
        var capture = new CaptureLogSink();
        LogLine[] start = [new(LogLevel.Error, "the log folder cannot be written"), new(LogLevel.Info, "content here", "launcher")];
        using var runtime = GameComposition.Compose(new GameSetup
        {
            Content = new ContentPaths(content.Root),
            Settings = GameSettings.FromValues([]),
            LogSinks = [capture],
            StartLines = start,
            Services = [r => { r.Log.Info("service up"); return null; }],
        });
        // The whole list is compared, so no other line may come before, between or after these.
        // The line with a source must arrive with that source unchanged.
        Assert.Equal([.. start, new(LogLevel.Info, "service up")], capture.Lines);
    }
}
