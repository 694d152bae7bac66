using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

public class DispatcherTests
{
    [Fact]
    public void PostsFromEightThreads_RunOnTheMainThreadFromTheNextFrame_InEachThreadsOrder()
    {
        using var content = new TestContent();
        using var host = content.Host();
        const int threads = 8, perThread = 500;
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int Index, int RanOn, long Frame)>();
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (var i = 0; i < perThread; i++)
            {
                var index = i;
                host.Runtime.Dispatcher.Post(() => seen.Add((t, index, Environment.CurrentManagedThreadId, host.Runtime.Frame)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        workers.ForEach(w => w.Join());
        Assert.Empty(seen);

        // The next frame runs at least the first batch at once; a frame's time budget may leave the rest,
        // in order, to the frames after it.
        host.Step();
        Assert.True(seen.Count >= MainThreadDispatcher.AlwaysRun, $"only {seen.Count} items ran at the next frame");
        for (var frame = 0; frame < 100 && seen.Count < threads * perThread; frame++) host.Step();
        Assert.Equal(threads * perThread, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.RanOn));
        Assert.Equal(1, seen[0].Frame);
        Assert.Equal(seen.Select(s => s.Frame).Order(), seen.Select(s => s.Frame));
        foreach (var group in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(s => s.Index));
    }

    [Fact]
    public void WorkPostedWhileDraining_WaitsForTheNextFrame_AndAThrowingItemDoesNotStopTheRest()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var frames = new List<long>();
        host.Runtime.Dispatcher.Post(() => throw new InvalidOperationException("bad hand-over"));
        host.Runtime.Dispatcher.Post(() =>
        {
            frames.Add(host.Runtime.Frame);
            host.Runtime.Dispatcher.Post(() => frames.Add(host.Runtime.Frame));
        });
        host.Step();
        Assert.Equal([1L], frames);
        host.Step();
        Assert.Equal([1L, 2L], frames);
        Assert.Single(host.LogLines(LogLevel.Error));
    }

    [Fact]
    public void ADispatcherOutsideARuntime_RunsWhatWasPostedOnDrain_AndAThrowingItemLeavesALineNamingItsOrigin()
    {
        var log = new Log(new Secrets());
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var dispatcher = new MainThreadDispatcher(log);
        var ran = new List<int>();
        var poster = new Thread(() =>
        {
            dispatcher.Post(() => ran.Add(1), "first");
            dispatcher.Post(() => throw new InvalidOperationException("no clip"), "video end of a.webm");
            dispatcher.Post(() => ran.Add(3), "third");
        });
        poster.Start();
        poster.Join();
        Assert.Empty(ran);

        dispatcher.Drain();

        Assert.Equal([1, 3], ran);
        Assert.Equal(["video end of a.webm failed: InvalidOperationException: no clip"], lines.Texts(LogLevel.Error));
        Assert.Equal(0, dispatcher.Pending);
    }

    [Fact]
    public void AFloodFromOneOriginDropsItsOwnOldestItems_NeverTheRareWorkOfAnother()
    {
        var log = new Log(new Secrets());
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var dispatcher = new MainThreadDispatcher(log);
        var ran = new List<string>();
        dispatcher.Post(() => ran.Add("end"), "video end of a.webm");
        for (var i = 0; i < MainThreadDispatcher.Capacity + 500; i++)
        {
            var n = i;
            dispatcher.Post(() => ran.Add($"event {n}"), "SDK event");
        }
        dispatcher.Post(() => ran.Add("failure"), "video failure of b.webm");

        Assert.Equal(MainThreadDispatcher.Capacity, dispatcher.Pending);
        while (dispatcher.Pending > 0) dispatcher.Drain();

        // The clip's end and failure survive, in their places; the flood lost its own oldest 502 events.
        Assert.Equal("end", ran[0]);
        Assert.Equal("event 502", ran[1]);
        Assert.Equal("failure", ran[^1]);
        Assert.Equal(MainThreadDispatcher.Capacity, ran.Count);
        Assert.Equal(["Main-thread queue overflowed: 502 posted items were dropped."], lines.Texts(LogLevel.Error));
    }

    [Fact]
    public void WorkOfAnOwnerGoneBeforeItComesUpIsDropped_OthersWorkAndWorkOfTheWholeRunStillRun()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var gone = host.Probe("gone");
        var goneInTheFrame = host.Probe("destroyed by the frame's first item");
        var stays = host.Probe("stays");
        var closedClip = new Owner();
        var ran = new List<string>();
        gone.Destroy(gone.Object);
        host.Step();
        var poster = new Thread(() =>
        {
            host.Runtime.Dispatcher.Post(stays, () => goneInTheFrame.Destroy(goneInTheFrame.Object), "destroys");
            host.Runtime.Dispatcher.Post(gone, () => ran.Add("gone"), "gone's");
            host.Runtime.Dispatcher.Post(closedClip, () => ran.Add("closed clip"), "video end of a.webm");
            host.Runtime.Dispatcher.Post(goneInTheFrame, () => ran.Add("destroyed in the frame"), "second's");
            host.Runtime.Dispatcher.Post(stays, () => ran.Add("stays"), "stays'");
            host.Runtime.Dispatcher.Post(() => ran.Add("whole run"), "the run's");
        });
        poster.Start();
        poster.Join();
        closedClip.IsGone = true;
        host.Step();
        host.Runtime.Dispatcher.Post(goneInTheFrame, () => ran.Add("after its destroy"), "second's");
        host.Step();

        // A destroy asked for by an earlier item takes effect at the frame's end: in that drain its object still exists.
        Assert.Equal(["destroyed in the frame", "stays", "whole run"], ran);
        Assert.Equal(0, host.Runtime.Dispatcher.Pending);
        Assert.Empty(host.LogLines(LogLevel.Error));
    }

    private sealed class Owner : IPostOwner
    {
        public bool IsGone { get; set; }
    }
}

#if DEBUG
public class ThreadCheckTests
{
    public static TheoryData<string> Touches => new()
    {
        "SetActive", "Add", "Destroy object", "Destroy component", "CallLater", "RunRoutine", "Scenes.Load", "Play",
        "Enabled", "Instantiate", "Create", "FindActive", "Input", "Press", "Pause",
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void TouchingEngineObjectsFromAnotherThreadThrows(string what)
    {
        using var content = new TestContent();
        using var host = content.Host();
        var probe = host.Probe("p");
        var player = probe.Object.Add<VideoPlayer>();
        var button = probe.Object.Add<Button>();
        Action touch = what switch
        {
            "SetActive" => () => probe.Object.SetActive(false),
            "Add" => () => probe.Object.Add<Marker>(),
            "Destroy object" => () => probe.Destroy(probe.Object),
            "Destroy component" => () => probe.Destroy(probe),
            "CallLater" => () => probe.CallLater(nameof(Probe.Later), 1),
            "RunRoutine" => () => probe.RunRoutine(probe.Waits(1)),
            "Scenes.Load" => () => host.Runtime.Scenes.Load(0),
            "Play" => () => player.Play(),
            "Enabled" => () => probe.Enabled = false,
            "Instantiate" => () => host.Runtime.World.Instantiate(probe.Object, null),
            "Create" => () => host.Runtime.World.Create("x"),
            "FindActive" => () => probe.FindActive("p"),
            "Input" => () => host.Runtime.Input.Click(1, 1),
            "Press" => () => button.Press(),
            "Pause" => () => host.Runtime.Time.Pause(this),
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
        Exception? caught = null;
        var thread = new Thread(() =>
        {
            try { touch(); }
            catch (Exception e) { caught = e; }
        });
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("main thread", caught!.Message);

        host.Step();
        Assert.True(probe.Object.IsActive);
        Assert.True(EngineObject.Exists(probe));
        Assert.Equal(0, host.Runtime.Scheduler.PendingCalls());
        Assert.Single(probe.Object.Components.OfType<Probe>());
        touch(); // the same call is fine on the main thread
    }
}
#endif
