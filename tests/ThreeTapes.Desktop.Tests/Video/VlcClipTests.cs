/*
 * Plays short test clips through libVLC and checks what the game gets from them: frames, the end
 * event, sound, errors and the release of players. Each test opens a clip through a VideoDriver
 * and then has to keep running the driver's frames, because the main thread's side of a clip moves
 * on there. What a clip shows is read either as the colour at the frame's centre or, for the
 * counter clip, as the frame's number, so order, rewinds and skips can be told from the values.
 * Taking a frame uses it up, so a null from a later take means that nothing new was published
 * since.
 */
using System.Diagnostics;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Testing.Timing;

namespace ThreeTapes.Desktop.Tests.Video;

[Collection(LibVlcCollection.Name)]
public sealed class VlcClipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case has its own
    /// driver and Dispose ends it even when an assertion fails.
    /// </summary>
    private readonly VideoDriver _video = new();

    public void Dispose() => _video.Dispose();

    [Fact]
    public void AnOpenedClipHoldsItsFirstFrameInRGBABeforePlay()
    {
        var clip = _video.Open(TestClips.Bars);

        var first = _video.NextFrameCentre(clip);

        Assert.True(first.IsRed, $"first frame centre {first}");
        Assert.Equal(255, first.A);
        Assert.Equal((1280, 720), (clip.FrameWidth, clip.FrameHeight));
        Assert.False(clip.IsPlaying);
        // Two baselines taken at different moments: the published count is fixed as soon as the
        // first frame is taken and may not rise at all, while the rendered count is read only
        // after 0.3 s, when late pictures have had their time.
        var published = clip.FramesPublished;
        _video.RunFor(0.3); // the player's stop after the first frame may still let a picture or two through
        var rendered = clip.FramesRendered;
        _video.RunFor(0.5);
        Assert.Null(VideoDriver.TakeCentre(clip));
        Assert.Equal(published, clip.FramesPublished);
        // While it waits, the clip keeps one frame and libVLC converts and redraws nothing for it.
        Assert.Equal(rendered, clip.FramesRendered);
        Assert.True(clip.BuffersAllocated <= 1, $"{clip.BuffersAllocated} buffers held while waiting");
    }

    [Fact]
    public void PlayRunsThroughTheClipEndsOnTheMainThreadAndPlaysAgainFromTheStart()
    {
        var clip = _video.Open(TestClips.Bars);
        _video.NextFrameCentre(clip);
        var ended = 0;
        var endedOnThread = -1;
        // The handler notes the thread it runs on. The test's own thread drives the frames, so an
        // equal id later shows that the event was raised there and not on a thread of libVLC.
        clip.Ended += () => { ended++; endedOnThread = Environment.CurrentManagedThreadId; };

        clip.Play();
        Assert.True(clip.IsPlaying);
        var seen = new List<Rgba>();
        // The condition does the collecting: each call takes the new frame, if there is one,
        // before it looks for the end. Eight seconds is only the limit after which RunUntil gives
        // up and returns false.
        Assert.True(_video.RunUntil(() =>
        {
            if (VideoDriver.TakeCentre(clip) is { } c) seen.Add(c);
            return ended > 0;
        }, seconds: 8), "the clip did not end");

        // Red is not looked for, since the opening frame was already taken above. The colours need
        // only occur, so a few frames replaced under load do no harm.
        Assert.Contains(seen, c => c.IsGreen);
        Assert.Contains(seen, c => c.IsBlue);
        Assert.Equal(Environment.CurrentManagedThreadId, endedOnThread);
        Assert.False(clip.IsPlaying);

        // Played again without a Stop in between: reaching the end must by itself have made the
        // clip ready to start over.
        clip.Play();
        var restart = _video.NextFrameCentre(clip);
        Assert.True(restart.IsRed, $"after a restart the first frame is {restart}");
        Assert.True(_video.RunUntil(() => ended == 2, seconds: 8), "the restarted clip did not end");
        Assert.Equal(2, ended);
    }

    [Fact]
    public void StopRewindsSoTheNextPlayStartsWithTheFirstFrame()
    {
        var clip = _video.Open(TestClips.Bars);
        clip.Play();
        // Green comes after the red opening, so once it is seen the clip has left its start, and
        // red after the next Play can only come from a rewind.
        Assert.True(_video.RunUntil(() => VideoDriver.TakeCentre(clip) is { IsGreen: true }), "never reached green");

        clip.Stop();
        Assert.False(clip.IsPlaying);
        VideoDriver.TakeCentre(clip); // one finished just before the stop may still be waiting
        _video.RunFor(0.3);
        Assert.Null(VideoDriver.TakeCentre(clip)); // the stopped clip keeps its last picture until played
        clip.Play();

        Assert.True(_video.NextFrameCentre(clip).IsRed);
    }

    /// <summary>
    /// Only the game's pause is used here, not the clip's own Stop, so the clip still counts as
    /// playing while its picture stands still.
    /// </summary>
    [Fact]
    public void TheGamePauseHoldsTheFrameAndTheClipResumesWhereItWas()
    {
        var clip = _video.Open(TestClips.Bars);
        var ended = false;
        clip.Ended += () => ended = true;
        _video.NextFrameCentre(clip);
        // Real time, started before Play, so that the length of the pause shows up in the total at
        // the end.
        var watch = Stopwatch.StartNew();
        clip.Play();
        _video.RunFor(0.4);

        _video.GamePaused = true;
        // One frame carries the pause to the clip. The short sleep then lets a picture already on
        // its way arrive, and the take below throws it away, so that the null after 1.5 s speaks
        // for the pause alone.
        _video.Frame();
        Thread.Sleep(100);
        VideoDriver.TakeCentre(clip);
        _video.RunFor(1.5);
        Assert.Null(VideoDriver.TakeCentre(clip));
        Assert.True(clip.IsPlaying);

        _video.GamePaused = false;
        var resumed = _video.NextFrameCentre(clip, seconds: 2);
        // Only about 0.4 s were played, which is still in the red part. A clip that had run on
        // behind the pause would be some 1.6 s further and come back in a later colour.
        Assert.True(resumed.IsRed, $"resumed at {resumed}, not where it paused");
        Assert.True(_video.RunUntil(() => ended, seconds: 8));
        // About 1.6 s were spent paused (0.1 s asleep, 1.5 s running frames). The limit asks for
        // 1.2 s of them on top of 3 s of playing, which leaves room for timing that is not exact.
        Assert.True(watch.Elapsed.TotalSeconds > 3 + 1.2, $"ended after {watch.Elapsed.TotalSeconds:0.00} s: the pause did not hold it");
    }

    [Fact]
    public void ClipsOpenedTogetherEachHoldTheirFrameZeroFromTheFirstPreparation()
    {
        // Twenty at once load the machine, which is when libVLC would lose a run's frame 0 and hand frame 1 over
        // first (a few in a hundred here, in every round of five).
        for (var round = 0; round < 5; round++)
        {
            var clips = Enumerable.Range(0, 20).Select(_ => _video.Open(TestClips.Counter)).ToList();
            // The clips are asked one after another, but all of them were opened before the first
            // is asked, so they prepare side by side. ToList matters in both statements: without
            // it each clip would be opened only when its turn came.
            var held = clips.Select(clip => _video.NextNumber(clip, seconds: 20)).ToList();
            Assert.True(held.All(n => n == 0), $"round {round}: held frames {string.Join(",", held)}");
            // Each round gives its clips up, so the next one starts with twenty new clips and not
            // on top of the old ones.
            foreach (var clip in clips) clip.Dispose();
        }
    }

    [Fact]
    public void APreparedClipPlaysOnFromTheFrameItHeldAndOncePlayedHoldsItsFrameZero()
    {
        // Opened together, the clips load the machine, which is when libVLC may hand a later frame over first: a
        // clip that held one and then played from frame 0 would step back.
        var clips = Enumerable.Range(0, 3).Select(_ => _video.Open(TestClips.Counter)).ToList();
        var held = clips.Select(clip => _video.NextNumber(clip, seconds: 20)).ToList();
        for (var i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            // The list starts with the frame that was held, so the first comparison is between
            // that frame and the first one drawn after Play.
            var drawn = new List<int> { held[i] };
            var ended = false;
            clip.Ended += () => ended = true;
            clip.Play();
            Assert.True(_video.RunUntil(() =>
            {
                if (VideoDriver.TakeNumber(clip) is { } n) drawn.Add(n);
                return ended;
            }, seconds: 10), "the clip did not end");
            // Compares each frame with the one before it. Held 1 and then 1, 2, 3 passes, since a
            // repeat is allowed; held 1 and then 0, 1 fails on the pair (1, 0).
            Assert.True(drawn.Zip(drawn.Skip(1)).All(p => p.Second >= p.First), $"stepped back: {string.Join(",", drawn)}");

            // Prepared again after its end, it holds frame 0 back for its next play.
            _video.RunFor(0.5);
            Assert.Null(VideoDriver.TakeNumber(clip));
            clip.Play();
            Assert.Equal(0, _video.NextNumber(clip));
            // Ends this second play, so the clip is not still running while the next one is
            // tested.
            clip.Stop();
        }
    }

    [Fact]
    public void AClipPlaysNoSoundBeforeItIsPlayedNeitherOpenedNorPreparedAgainAfterItsEnd()
    {
        var samples = 0L;
        // The tap may be called on a thread other than the test's, so the count is added to and
        // read through Interlocked.
        using var video = new VideoDriver(new VlcVideoOptions { AudioTap = (_, count) => Interlocked.Add(ref samples, count) });
        var clip = video.Open(TestClips.Counter);
        var ended = false;
        var atEnd = 0L;
        // The total is fixed inside the end event itself. Sound made later, while the clip
        // prepares for its next play, would then show as a difference in the last assertion.
        clip.Ended += () => { ended = true; atEnd = Interlocked.Read(ref samples); };
        Assert.True(video.RunUntil(() => clip.IsPrepared, seconds: 10), "the clip was not prepared");
        video.RunFor(0.5);
        Assert.Equal(0, Interlocked.Read(ref samples));

        clip.Play();
        Assert.True(video.RunUntil(() => ended, seconds: 10), "the clip did not end");
        Assert.True(atEnd > 48000, $"only {atEnd} samples were played"); // it does have sound: 3 s of it
        video.RunFor(1.0); // it is prepared again meanwhile
        Assert.True(clip.FramesRendered > 0);
        Assert.Equal(atEnd, Interlocked.Read(ref samples));
    }

    [Fact]
    public void ADisposedClipIsSilentWhileItsReleaseWaitsBehindOtherWork()
    {
        var samples = 0L;
        using var video = new VideoDriver(new VlcVideoOptions { AudioTap = (_, count) => Interlocked.Add(ref samples, count) });
        var clip = video.Open(TestClips.Counter);
        Assert.True(video.RunUntil(() => clip.IsPrepared, seconds: 10), "the clip was not prepared");
        clip.Play();
        // Waits until sound is really flowing; silence after the disposal would prove nothing
        // about a clip that had not been heard yet.
        Assert.True(video.RunUntil(() => Interlocked.Read(ref samples) > 4800, seconds: 5), "the clip played no sound");

        // A scene load: the old clip is disposed while the worker has the next clips to open first.
        var busy = new ManualResetEventSlim();
        var worker = video.Backend.Worker;
        // Keeps the worker inside this item until the event is set, so the disposal and the second
        // of other work are both in place before the worker moves on.
        worker.Post(busy.Wait);
        clip.Dispose();
        var opened = new ManualResetEventSlim();
        worker.Post(() => { Thread.Sleep(1000); opened.Set(); });
        busy.Set();
        Thread.Sleep(200); // what libVLC had decoded before its pause took hold
        // Read 0.2 s after the worker was let go, so about 0.8 s of its one-second item remain. A
        // clip still sounding behind that item would add to the count during this time.
        var atPause = Interlocked.Read(ref samples);
        Assert.True(opened.Wait(5000), "the worker did not get to the next clips");
        Assert.True(Interlocked.Read(ref samples) - atPause < 4800, $"{Interlocked.Read(ref samples) - atPause} samples played after it was disposed");
        Assert.True(video.RunUntil(() => clip.Released.IsCompleted, seconds: 5), "the clip was not released");
    }

    // Frame by frame: under load a frame may be replaced before the test takes it, so it runs with the machine to itself.
    [Fact]
    [Trait(WallClock.Trait, WallClock.Alone)]
    public void AResumedClipNextShowsTheFrameAfterTheOneItPausedOn()
    {
        var clip = _video.Open(TestClips.Counter);
        Assert.Equal(0, _video.NextNumber(clip));
        clip.Play();
        var last = 0;
        // Takes a new number when there is one and otherwise keeps the old, so the comparison with
        // 15 always has a value to work on.
        Assert.True(_video.RunUntil(() => (VideoDriver.TakeNumber(clip) is { } n ? last = n : last) >= 15, seconds: 5), "the clip did not play");

        _video.GamePaused = true;
        // The condition never becomes true, so this runs for the whole second and its result is
        // not needed. Its purpose is to follow the last frames that arrive after the pause; the
        // final value is the frame the clip paused on.
        _video.RunUntil(() => { if (VideoDriver.TakeNumber(clip) is { } n) last = n; return false; }, seconds: 1.0);
        Assert.True(last < 60, $"frame {last}: the pause did not hold the clip");

        _video.GamePaused = false;
        // Exactly the next number: paused on 17, it must show 18. A repeated 17 or a skip to 19
        // both fail.
        Assert.Equal(last + 1, _video.NextNumber(clip));
    }

    [Fact]
    public void AClipOfOneFrameIsNoFailureItShowsItsFrameAndEndsEachTimeItPlays()
    {
        var clip = _video.Open(TestClips.OneFrame);
        var ended = 0;
        clip.Ended += () => ended++;
        _video.RunFor(1.0); // long enough for its pre-roll to reach the end, and for a failure to be reported

        // Two plays, because the second starts from a clip that has already reached its end once.
        // Waiting for the count to equal the play's number asks for one end event per play.
        for (var play = 1; play <= 2; play++)
        {
            clip.Play();
            var seen = new List<Rgba>();
            Assert.True(_video.RunUntil(() =>
            {
                if (VideoDriver.TakeCentre(clip) is { } c) seen.Add(c);
                return ended == play;
            }, seconds: 5), $"play {play}: the clip did not end");
            Assert.False(clip.IsFailed, $"play {play}: {string.Join(" | ", _video.Capture.Texts(LogLevel.Error))}");
            Assert.True(seen.Count > 0 && seen.All(c => c.IsRed), $"play {play}: its frame was not shown ({seen.Count} frames)");
            // Gives an error that arrives late the time to reach the log, which is checked after
            // both plays.
            _video.RunFor(0.7);
        }
        Assert.Empty(_video.Capture.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The first value chooses the clip to open; the second is the file name that the logged error
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> BrokenClips => new()
    {
        { "missing", "no-such-clip.webm" },
        { "corrupt", "corrupt.webm" },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void AClipThatCannotPlayLogsOneErrorAndEndsTwoGameSecondsAfterPlay(string kind, string fileName)
    {
        var clip = _video.Open(kind == "missing" ? TestClips.Missing : TestClips.Corrupt);
        var ended = 0;
        clip.Ended += () => ended++;
        Assert.True(_video.RunUntil(() => clip.IsFailed, seconds: 12), "the clip was not marked failed");

        clip.Play();
        _video.GamePaused = true;
        // Ten paused frames of 0.5 s make 5 s that must not count. The three after them bring the
        // game's time since Play to 1.5 s, still no end, and the fourth brings it to 2.0 s, where
        // the event is due.
        for (var i = 0; i < 10; i++) _video.Frame(0.5);
        _video.GamePaused = false;
        for (var i = 0; i < 3; i++) _video.Frame(0.5);
        Assert.Equal(0, ended);
        _video.Frame(0.5);
        Assert.Equal(1, ended);
        Assert.False(clip.IsPlaying);

        clip.Play();
        for (var i = 0; i < 4; i++) _video.Frame(0.5);
        Assert.Equal(2, ended);
        var errors = _video.Capture.Texts(LogLevel.Error);
        // Still a single error after two plays: the failure is reported for the clip, not for each
        // attempt to play it.
        Assert.Single(errors);
        Assert.Contains(fileName, errors[0]);
        Assert.False(clip.TryTakeNewFrame((in VideoFrame _) => { }));
    }

    [Fact]
    public void AClipFileReplacedAfterItWasOpenedIsReadAfreshOnTheNextOpen()
    {
        var folder = Directory.CreateTempSubdirectory("clip-headers-");
        try
        {
            var path = Path.Combine(folder.FullName, "tape.webm");
            File.Copy(TestClips.Bars, path);
            var first = _video.Open(path);
            Assert.True(_video.NextFrameCentre(first).IsRed);
            var again = _video.Open(path); // its header is known now: it opens without reading it
            Assert.True(_video.NextFrameCentre(again).IsRed);
            first.Dispose();
            again.Dispose();

            // The path stays the same and only the content changes, so a header remembered by path
            // alone would be taken for the new file's.
            File.Copy(TestClips.Corrupt, path, overwrite: true);
            var replaced = _video.Open(path);

            // Its header is read again and found wanting: the reason is the file's (the game's own reading refuses it before libVLC), not a player that never shows a picture.
            Assert.True(_video.RunUntil(() => replaced.IsFailed, seconds: 12), "the replaced file was not marked failed");
            Assert.Contains(_video.Capture.Texts(LogLevel.Error), line => line.Contains("tape.webm") && line.Contains("it is not a WebM clip"));
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public void DisposingManyPreparedAndPreparingClipsReleasesEveryPlayerQuickly()
    {
        var clips = Enumerable.Range(0, 20).Select(_ => _video.Open(TestClips.Bars)).ToList();
        Assert.True(_video.RunUntil(() => clips.All(c => c.FramesPublished > 0), seconds: 20), "not every clip was prepared");
        Assert.Equal(20, _video.Backend.LivePlayerCount);
        clips[0].Play();
        _video.RunFor(0.2);
        // Disposed or shut down right after opening, these cover players caught in the middle of
        // their preparation, next to the prepared ones and the one playing.
        var justOpened = Enumerable.Range(0, 5).Select(_ => _video.Open(TestClips.Bars)).ToList();

        var watch = Stopwatch.StartNew();
        foreach (var clip in clips.Take(10)) clip.Dispose();
        justOpened[0].Dispose();
        // Read before the backend is disposed. Disposing clips must return at once to the caller,
        // whereas the backend's Dispose may wait for the players; the same watch runs on to bound
        // both together.
        var mainThreadBlocked = watch.Elapsed;
        _video.Backend.Dispose();

        Assert.True(mainThreadBlocked < TimeSpan.FromMilliseconds(200), $"disposing clips blocked the caller for {mainThreadBlocked.TotalMilliseconds:0} ms");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"releasing took {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(0, _video.Backend.LivePlayerCount);
        Assert.Empty(_video.Capture.Texts(LogLevel.Error));
    }
}

/// <summary>
/// xUnit runs the test classes of one collection one after another, so classes that join this one
/// do not use libVLC at the same time. Other collections may still run beside it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LibVlcCollection
{
    /// <summary>
    /// The definition and the Collection attribute on the tests both use this constant; the two are
    /// matched by this name.
    /// </summary>
    public const string Name = "libVLC";
}
