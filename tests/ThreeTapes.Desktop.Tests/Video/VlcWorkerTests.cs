using System.Diagnostics;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Desktop.Tests.Video;

/// <summary>The libVLC worker's bounded queue, on workers of the tests' own held busy by a gate: a full queue
/// refuses at once and says so once, releases are never refused, and a clip whose work is refused still ends and
/// is still released.</summary>
public sealed class VlcWorkerTests
{
    /// <summary>A worker of the given capacity whose thread is held inside one work item until <see cref="Open"/>.</summary>
    private sealed class BusyWorker : IDisposable
    {
        private readonly ManualResetEventSlim _gate = new();

        public BusyWorker(int capacity)
        {
            Worker = new VlcWorker(capacity);
            Worker.Refusing += () => Interlocked.Increment(ref _refusals);
            using var running = new ManualResetEventSlim();
            Assert.True(Worker.Post(() =>
            {
                running.Set();
                _gate.Wait(TimeSpan.FromSeconds(30));
            }));
            Assert.True(running.Wait(TimeSpan.FromSeconds(5)), "the worker never started");
        }

        private int _refusals;

        public VlcWorker Worker { get; }
        public int Refusals => Volatile.Read(ref _refusals);

        public void Open() => _gate.Set();

        /// <summary>Lets the worker go and waits until everything queued before now has run.</summary>
        public void Drain()
        {
            Open();
            Assert.True(Worker.Run(() => { }, afterReleases: true).Wait(TimeSpan.FromSeconds(10)), "the worker did not catch up");
        }

        public void Dispose()
        {
            Open();
            Assert.True(Worker.Finish(TimeSpan.FromSeconds(10)));
        }
    }

    [Fact]
    public void AFullQueueRefusesAtOnceSaysSoOnceAndTakesWorkAgainWhenItHasRoom()
    {
        using var busy = new BusyWorker(capacity: 4);
        var ran = new List<string>();
        void Note(string what) { lock (ran) ran.Add(what); }

        for (var i = 0; i < 4; i++) Assert.True(busy.Worker.Post(() => Note("work")));
        var watch = Stopwatch.StartNew();
        var refused = Enumerable.Range(0, 50).Count(_ => !busy.Worker.Post(() => Note("refused")));
        watch.Stop();
        Assert.Equal(50, refused);
        // At once means without waiting for room: the worker is held until Drain, so a refusal that waited would
        // take the whole 30 s hold. The bound is loose on purpose; a busy machine can stall any thread for a while.
        Assert.True(watch.ElapsedMilliseconds < 5000, $"50 refusals took {watch.ElapsedMilliseconds} ms");
        Assert.Equal(50, busy.Worker.Refused);
        Assert.Equal(1, busy.Refusals);
        Assert.True(busy.Worker.Run(() => { }).IsCanceled); // a refused run is cancelled, not left waiting

        // Releases are taken however full the queue is, and counted.
        for (var i = 0; i < 10; i++) Assert.True(busy.Worker.PostRelease(() => Note("release")));
        Assert.Equal(10, busy.Worker.PendingReleases);

        busy.Drain();
        lock (ran) Assert.Equal([.. Enumerable.Repeat("work", 4), .. Enumerable.Repeat("release", 10)], ran);
        Assert.Equal(0, busy.Worker.PendingReleases);
        Assert.True(busy.Worker.Post(() => Note("after")));
        Assert.Equal(1, busy.Refusals);
    }

    [Fact]
    public async Task AClipWhoseWorkIsRefusedFailsWithItsReasonEndsOnGameTimeAndIsReleased()
    {
        using var busy = new BusyWorker(capacity: 1);
        var log = new Log(new Secrets());
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var dispatcher = new MainThreadDispatcher(log);
        var backend = new VlcVideoBackend(log, dispatcher, new VlcVideoOptions { FailedClipSeconds = 0.5 }, busy.Worker);

        // The queue's one place is taken; opening posts the clip's open, which does not fit.
        Assert.True(busy.Worker.Post(() => { }));
        var clip = (VlcClip)backend.Open(TestClips.Bars);
        Assert.True(clip.IsFailed);
        Assert.Equal(["libVLC worker queue is full (1 items): video work is refused (its clips fail and end on game time) until it catches up.",
                      $"Video clip '{TestClips.Bars}' cannot be played: the video worker is too far behind."],
                     lines.Texts(LogLevel.Error));

        var ended = 0;
        clip.Ended += () => ended++;
        clip.Play();
        for (var frame = 0; frame < 40 && ended == 0; frame++)
        {
            dispatcher.Drain();
            backend.Update(1.0 / 60, gamePaused: false);
        }
        Assert.Equal(1, ended); // the story goes on without the worker

        busy.Drain();
        await clip.Released.WaitAsync(TimeSpan.FromSeconds(5)); // the refused clip is still released
        backend.Dispose();
        Assert.Equal(0, backend.LivePlayerCount);
        Assert.Equal(2, lines.Texts(LogLevel.Error).Count);
    }
}
