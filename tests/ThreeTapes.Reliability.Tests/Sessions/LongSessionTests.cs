using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Engine.Time;
using ThreeTapes.Game.Ads;
using ThreeTapes.Reliability.Tests.Soak;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services;
using Xunit.Abstractions;

namespace ThreeTapes.Reliability.Tests.Sessions;

/// <summary>
/// Many round trips between the episode menu and the episodes: memory, threads, open files, objects, clips, SDK
/// subscriptions and libVLC players stay flat. Growth is measured from an early trip (the 50th in the full form)
/// to the last one, after warm-up, and may be at most 5%.
/// </summary>
[Collection(GameStatics.Name)]
public class LongSessionTests(ITestOutputHelper output)
{
    private const double MaxGrowthPercent = 5;

    private sealed record Reading(long HeapBytes, ProcessSample Process, int Objects, int OpenClips, int Subscriptions, int PendingCalls);

    [Fact]
    public void HeadlessRoundTripsThroughEveryEpisodeStayFlat()
    {
        var trips = SoakOptions.Pick(ci: 50, full: 500);
        var baseline = SoakOptions.Pick(ci: 10, full: 50);
        using var game = GameRig.Create("instant", seed: 77, keepTrace: false);
        game.Runtime.Boot();
        game.Step(3);
        var walker = new StoryWalker(game);
        walker.ToMenu();
        var readings = new List<Reading>();
        for (var trip = 1; trip <= trips; trip++)
        {
            walker.PlayEpisode((trip - 1) % 3 + 1);
            game.Step(30); // the ad after the closing clip comes and closes itself
            walker.DismissOverlays();
            game.Host.LogCapture.Clear(); // the test's own copy of the log is not the game's memory
            readings.Add(Read(game));
        }

        Assert.Equal(0, game.Runtime.FaultCount);
        var (from, to) = (readings[baseline - 1], readings[^1]);
        var report = new[]
        {
            Growth.Describe("GC heap KB", baseline, from.HeapBytes / 1024.0, trips, to.HeapBytes / 1024.0),
            Growth.Describe("RSS KB", baseline, from.Process.RssKb, trips, to.Process.RssKb),
            Growth.Describe("threads", baseline, from.Process.Threads, trips, to.Process.Threads),
            Growth.Describe("open files", baseline, from.Process.OpenFiles, trips, to.Process.OpenFiles),
            Growth.Describe("objects", baseline, from.Objects, trips, to.Objects),
            Growth.Describe("open clips", baseline, from.OpenClips, trips, to.OpenClips),
            Growth.Describe("SDK subscriptions", baseline, from.Subscriptions, trips, to.Subscriptions),
            Growth.Describe("delayed calls", baseline, from.PendingCalls, trips, to.PendingCalls),
        };
        Report($"headless round trips | {trips} trips, preset instant, seed 77", report);

        // The game's heap is small (about 2.5 MB at the menu): the runtime's pooled buffers filling once (a step of about
        // 270 KB somewhere around trip 40 to 100) is 10% of it. So the heap may grow 5% or 512 KB; a leak of even
        // 1 KB a trip over 500 trips is still caught.
        AssertFlat("GC heap", from.HeapBytes, to.HeapBytes, slack: Math.Max(0, 512 * 1024 - from.HeapBytes * MaxGrowthPercent / 100));
        AssertFlat("RSS", from.Process.RssKb, to.Process.RssKb);
        AssertFlat("threads", from.Process.Threads, to.Process.Threads, slack: 2);
        AssertFlat("open files", from.Process.OpenFiles, to.Process.OpenFiles, slack: 2);
        // The game's own counts come back to the same numbers at the menu every time.
        Assert.Equal(from.Objects, to.Objects);
        Assert.Equal(from.OpenClips, to.OpenClips);
        Assert.Equal(from.Subscriptions, to.Subscriptions);
        Assert.InRange(to.PendingCalls, 0, from.PendingCalls + 6);
    }

    [Fact]
    public void RoundTripsWithTheLibVlcBackendReleaseEveryPlayer()
    {
        var trips = SoakOptions.Pick(ci: 10, full: 100);
        var baseline = SoakOptions.Pick(ci: 5, full: 50);
        var clock = new SteppedClock();
        using var runtime = GameComposition.Compose(new GameSetup
        {
            Content = new ContentPaths(Repo.Content),
            Settings = GameSettings.Load(Path.Combine(Repo.Content, "settings.json"), [new("AdSimulation:Preset", "none")], useEnvironment: false),
            Clock = clock,
            Video = r => new VlcVideoBackend(r),
            GameAssemblies = [typeof(AdsManger).Assembly],
            Services = [r => SimulatedServices.Install(r)],
        });
        var backend = (VlcVideoBackend)runtime.Video;
        runtime.Boot(1);
        void Frames(int n) { for (var i = 0; i < n; i++) { clock.Advance(1.0 / 60); runtime.RunFrame(); Thread.Sleep(1); } }
        void Click(string path) { var r = runtime.World.FindByPath(path)!.WorldRect; runtime.Input.Click(r.CenterX, r.CenterY); Frames(2); }
        Frames(5);

        var players = new List<int>();
        var samples = new List<ProcessSample>();
        var native = new List<long>();
        var peak = 0;
        for (var trip = 1; trip <= trips; trip++)
        {
            Click($"Menu/Episode{(trip - 1) % 3 + 1}/Play");
            Frames(20); // the episode's clips open and the first plays
            // libVLC opens them on its worker: on a busy machine that can take longer than the frames above.
            var opened = DateTime.UtcNow.AddSeconds(5);
            while (backend.LivePlayerCount == 0 && DateTime.UtcNow < opened) Frames(1);
            peak = Math.Max(peak, backend.LivePlayerCount);
            runtime.Input.PressKey(ThreeTapes.Engine.UI.Key.Escape);
            Frames(2);
            Click("Pause/PausePanel/EpisodeMenu");
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (backend.LivePlayerCount > 0 && DateTime.UtcNow < deadline) Frames(1); // released on libVLC's worker
            players.Add(backend.LivePlayerCount);
            samples.Add(ProcessSample.OfThisProcess());
            // Resident memory less what the managed heap has committed: libVLC's and the decoders' own memory, without
            // the test host's garbage coming and going.
            native.Add(samples[^1].RssKb - GC.GetGCMemoryInfo().TotalCommittedBytes / 1024);
        }

        Assert.Equal(1, runtime.Scenes.CurrentIndex);
        Assert.Equal(0, runtime.FaultCount);
        Report($"libVLC round trips | {trips} trips, headless, real decoding", [
            $"players alive in an episode: {peak}; at the menu after trip {baseline}: {players[baseline - 1]}, after trip {trips}: {players[^1]}",
            Growth.Describe("RSS KB", baseline, samples[baseline - 1].RssKb, trips, samples[^1].RssKb),
            Growth.Describe("native (RSS less managed heap) KB", baseline, native[baseline - 1], trips, native[^1]),
            Growth.Describe("threads", baseline, samples[baseline - 1].Threads, trips, samples[^1].Threads),
            Growth.Describe("open files", baseline, samples[baseline - 1].OpenFiles, trips, samples[^1].OpenFiles),
        ]);
        Assert.True(peak > 0, "no libVLC player was ever opened");
        Assert.All(players, p => Assert.Equal(0, p));
        // Ten trips are too few for native memory to settle: the short form checks players, threads and files only.
        if (SoakOptions.Full) AssertFlat("native memory", native[baseline - 1], native[^1]);
        AssertFlat("threads", samples[baseline - 1].Threads, samples[^1].Threads, slack: 2);
        AssertFlat("open files", samples[baseline - 1].OpenFiles, samples[^1].OpenFiles, slack: 2);
    }

    private static Reading Read(GameRig game)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var objects = game.Runtime.World.Roots.Sum(r => 1 + r.AllInTree<Component>().Count());
        return new Reading(GC.GetTotalMemory(forceFullCollection: true), ProcessSample.OfThisProcess(), objects,
            game.Video.OpenClipCount, game.Services!.Mediation.SubscriptionCount, game.Runtime.Scheduler.PendingCalls());
    }

    private void Report(string title, IEnumerable<string> lines)
    {
        var text = $"{title} | {string.Join(" | ", lines)}";
        output.WriteLine(text);
        SoakOptions.Report(text);
    }

    private static void AssertFlat(string what, double from, double to, double slack = 0) =>
        Assert.True(to <= from * (1 + MaxGrowthPercent / 100) + slack,
            $"{what} grew from {from} to {to} ({Growth.Percent(from, to):0.0}%, at most {MaxGrowthPercent}% allowed)");
}
