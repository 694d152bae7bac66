using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// One clip played by libVLC into memory. The public members belong to the main thread; everything named
/// Worker... runs on the libVLC worker; the callbacks (On...Callback) run on libVLC's own threads and do
/// nothing but route a frame or post to the worker.
///
/// Life of a clip: opened, it is started muted until its first displayed frame, which it keeps; then the
/// native player is stopped, so a waiting clip holds that one frame and libVLC decodes, converts and redraws
/// nothing for it ("prepared"). Play shows the kept frame at once and starts the player from the beginning,
/// unmuted. At its end it is stopped and prepared again, its first frame held back so the last picture stays
/// until the next play. Stop does the same at once. The game's pause pauses a playing clip.
/// </summary>
public sealed class VlcClip : IVideoClip, IFrameSource, IClipCounters
{
    private readonly VlcVideoBackend _backend;
    private readonly VlcVideoOptions _options;
    private readonly VlcWorker _worker;
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Main thread.
    private int _generation;
    private bool _isPlaying;
    private bool _isFailed;
    private bool _disposed;
    private double _failedPlaySeconds;

    // Shared with libVLC's threads.
    private volatile FrameBuffers? _frames;
    private volatile int _frameWidth;
    private volatile int _frameHeight;
    private volatile bool _gameHold;
    private volatile bool _playingOnMain;
    private volatile int _routing = (int)FrameRouting.Discard;
    private volatile bool _disposeRequested;
    private int _firstFramePending;
    private int _prepareToken;

    // Worker thread.
    private Media? _media;
    private MediaPlayer? _player;
    private Phase _phase = Phase.Opening;
    private bool _wantPlay;
    private bool _workerGamePaused;
    private int _workerGeneration;
    private bool _libPaused;
    private bool _libStopped;
    private volatile bool _prepared;
    private bool _ranSincePrepare;
    private bool _publishFirstFrame = true;
    private int _workerVolume = 100;
    private Timer? _prepareWatch;

    // A clip of a frame or two reaches its end during the muted pre-roll, sometimes before its picture is handed
    // over: the end waits a moment for the picture, the picture is held, and play shows it before the end.
    private static readonly TimeSpan PictureGrace = TimeSpan.FromMilliseconds(150);
    private static readonly TimeSpan LastPictureShown = TimeSpan.FromMilliseconds(100);
    private bool _preparedRunEnded;
    private Timer? _endWatch;

    // Referenced here so the collector leaves them alone while libVLC may still call them.
    private MediaPlayer.LibVLCVideoLockCb? _lockCallback;
    private MediaPlayer.LibVLCVideoDisplayCb? _displayCallback;
    private EventHandler<EventArgs>? _endHandler;
    private EventHandler<EventArgs>? _errorHandler;

    private enum Phase { Opening, Preparing, Held, Running, Failed, Disposed }

    internal VlcClip(VlcVideoBackend backend, string path, VlcVideoOptions options)
    {
        _backend = backend;
        _worker = backend.Worker;
        _options = options;
        Path = path;
    }

    public string Path { get; }

    public bool IsPlaying => _isPlaying;

    public bool IsFailed => _isFailed;

    /// <summary>Unknown here: libVLC answers its position only on the worker thread, and the picture itself shows how far it got.</summary>
    public double? Progress => null;

    /// <summary>Holds its first frame (or failed): opening the next clip need not wait for it any longer.</summary>
    public bool IsPrepared => _prepared || _isFailed;

    /// <summary>Frame buffers holding memory (one while the clip waits).</summary>
    internal int BuffersAllocated => _frames?.AllocatedCount ?? 0;

    /// <summary>Pictures libVLC converted and handed over, shown or not.</summary>
    internal long FramesRendered => _frames?.FramesRendered ?? 0;

    public int FrameWidth => _frameWidth;
    public int FrameHeight => _frameHeight;

    /// <summary>Frames made available for drawing so far (for measurements and tests).</summary>
    public long FramesPublished => _frames?.FramesPublished ?? 0;

    /// <summary>Published frames a newer one replaced before the renderer took them.</summary>
    public long FramesReplaced => _frames?.FramesReplaced ?? 0;

    public long LastFrameArrivedAt => _frames?.TakenArrivedAt ?? 0;

    /// <summary>Plays started so far (a new run of the clip each).</summary>
    public long Plays { get; private set; }

    /// <summary>Completes when the native player is gone.</summary>
    internal Task Released => _released.Task;

    public event Action? Ended;

    // ---- main thread ----

    internal void Open()
    {
        // libVLC would only say that the clip did not open: say why here, before it is asked.
        var problem = !File.Exists(Path) && !Directory.Exists(Path) ? "the file is missing"
            : Engine.Platform.FileProblem.WhyUnreadable(Path) is { } why ? $"it cannot be read ({why})" : null;
        if (problem is not null)
        {
            MarkFailed(problem);
            _released.TrySetResult();
            return;
        }
        Send(WorkerOpen);
    }

    public void Play()
    {
        if (_disposed || _isPlaying) return;
        _isPlaying = true;
        Plays++;
        _playingOnMain = true;
        _failedPlaySeconds = 0;
        var generation = ++_generation;
        _frames?.ReleaseHeld();
        if (!_isFailed) Send(() => WorkerPlay(generation));
    }

    public void Stop()
    {
        if (_disposed) return;
        _isPlaying = false;
        _playingOnMain = false;
        var generation = ++_generation;
        if (!_isFailed) Send(() => WorkerStop(generation));
    }

    public bool HasNewFrame => !_disposed && _frames is { HasNewFrame: true };

    public bool TryTakeNewFrame(FrameUpload upload) => !_disposed && _frames is { } frames && frames.TryTake(upload);

    /// <summary>The player's volume, in per cent; applied on the worker, to a running clip at once.</summary>
    internal void SetVolume(int percent)
    {
        if (_disposed || _isFailed) return;
        Send(() => WorkerSetVolume(percent));
    }

    internal void FollowGamePause(bool paused)
    {
        if (_disposed || _isFailed) return;
        _gameHold = paused;
        Send(() => WorkerFollowGamePause(paused));
    }

    /// <summary>Once a frame: a clip that cannot play still ends, on game time, so the story goes on.</summary>
    internal void Advance(double gameDelta)
    {
        if (!_isFailed || !_isPlaying) return;
        _failedPlaySeconds += gameDelta;
        if (_failedPlaySeconds >= _options.FailedClipSeconds) RaiseEnded();
    }

    private void OnEndedFromWorker(int generation)
    {
        if (_disposed || generation != _generation || !_isPlaying) return;
        RaiseEnded();
    }

    private void RaiseEnded()
    {
        _isPlaying = false;
        _playingOnMain = false;
        var handlers = Ended;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try { handler(); }
            catch (Exception e) { _backend.Log.Error($"End of video clip '{Path}' was not handled: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private void MarkFailed(string reason)
    {
        if (_disposed || _isFailed) return;
        _isFailed = true;
        _backend.Log.Error($"Video clip '{Path}' cannot be played: {reason}.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _isPlaying = false;
        Ended = null;
        _backend.Forget(this);
        _disposeRequested = true;
        if (_released.Task.IsCompleted) return;
        // While the game runs, opening the next clips goes first; when the backend shuts down, in order. A release
        // is never lost: a full queue hands it to the release path, which takes every release.
        if (!(_backend.IsShuttingDown && _worker.Post(WorkerDispose))) _worker.PostRelease(WorkerDispose);
    }

    /// <summary>Main thread: work for the worker. When the worker is too far behind to take it, the clip fails now,
    /// so that it ends on game time and the story goes on, and releases its player once the worker gets to it.</summary>
    private void Send(Action work)
    {
        if (_worker.Post(work)) return;
        MarkFailed(WorkerBehind);
        _worker.PostRelease(() => WorkerFail(WorkerBehind));
    }

    private const string WorkerBehind = "the video worker is too far behind";

    private string FileName => System.IO.Path.GetFileName(Path);

    // ---- worker thread ----

    private void WorkerOpen()
    {
        if (_phase != Phase.Opening || _disposeRequested) return; // disposed before it was opened
        NativeHeapTrim.RunIfDue();
        try
        {
            var library = VlcLibrary.Instance;
            if (library is null)
            {
                WorkerFail(VlcLibrary.Failure ?? "libVLC is not available");
                return;
            }
            _media = new Media(library, Path, FromType.FromPath);
            if (_options.FileCachingMs is { } caching) _media.AddOption($":file-caching={caching}");
            if (_backend.Headers.SizeOf(Path, ReadPictureSize) is not { } picture)
            {
                WorkerFail("it holds no video that can be decoded");
                return;
            }
            var (width, height) = FrameSize.For((int)picture.Width, (int)picture.Height);
            _frames = new FrameBuffers(width, height);
            _frameWidth = width;
            _frameHeight = height;

            _player = new MediaPlayer(_media);
            _backend.PlayerCreated();
            _lockCallback = OnLockCallback;
            _displayCallback = OnDisplayCallback;
            _endHandler = (_, _) => PostFromCallback(WorkerOnEnd);
            _errorHandler = (_, _) => PostFromCallback(WorkerOnError);
            _player.SetVideoFormat("RGBA", (uint)width, (uint)height, (uint)(width * 4));
            _player.SetVideoCallbacks(_lockCallback, null, _displayCallback);
            _player.EndReached += _endHandler;
            _player.EncounteredError += _errorHandler;
            WorkerStartPrepare();
        }
        catch (Exception e)
        {
            WorkerFail($"libVLC failed to open it ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>The size of the clip's first video track from its header, or null when it has none that decodes.</summary>
    private (uint Width, uint Height)? ReadPictureSize()
    {
        var parsed = _media!.Parse(MediaParseOptions.ParseLocal, 3000).GetAwaiter().GetResult();
        var video = _media.Tracks.Where(t => t.TrackType == TrackType.Video).Select(t => t.Data.Video).FirstOrDefault();
        return parsed == MediaParsedStatus.Done && video.Width > 0 && video.Height > 0 ? (video.Width, video.Height) : null;
    }

    /// <summary>Starts the clip muted from the beginning; its first frame arrives through the display callback.</summary>
    private void WorkerStartPrepare()
    {
        if (_disposeRequested) return; // its release is queued: no new run
        var token = Interlocked.Increment(ref _prepareToken);
        _phase = Phase.Preparing;
        _libPaused = false;
        _libStopped = false;
        _ranSincePrepare = false;
        _preparedRunEnded = false;
        _endWatch?.Dispose();
        _endWatch = null;
        _routing = (int)FrameRouting.Discard;
        Volatile.Write(ref _firstFramePending, 1);
        _player!.Mute = true;
        if (!_player.Play())
        {
            WorkerFail("libVLC could not start it");
            return;
        }
        _prepareWatch?.Dispose();
        _prepareWatch = new Timer(_ => ToWorker(() => WorkerOnPrepareTimeout(token)), null, _options.PrepareTimeout, Timeout.InfiniteTimeSpan);
    }

    private void WorkerOnFirstFrame(int token)
    {
        if (token != _prepareToken || _phase != Phase.Preparing) return;
        _prepareWatch?.Dispose();
        _prepareWatch = null;
        _phase = Phase.Held;
        _prepared = true;
        if (_publishFirstFrame)
        {
            _publishFirstFrame = false;
            _frames!.ReleaseHeld();
        }
        if (!(_wantPlay && !_workerGamePaused))
        {
            // Waiting: the kept frame is all it needs. A stopped player has no decoder or picture thread.
            _routing = (int)FrameRouting.Discard;
            _player!.Stop();
            _libStopped = true;
            _libPaused = false;
            _frames!.ReleaseSpare();
            NativeHeapTrim.Request();
        }
        WorkerReconcile();
    }

    private void WorkerPlay(int generation)
    {
        _workerGeneration = generation;
        _wantPlay = true;
        WorkerReconcile();
    }

    private void WorkerStop(int generation)
    {
        _workerGeneration = generation;
        _wantPlay = false;
        if (_phase == Phase.Running || (_phase == Phase.Held && _ranSincePrepare))
        {
            _routing = (int)FrameRouting.Discard;
            _player!.Stop();
            NativeHeapTrim.Request();
            WorkerStartPrepare();
        }
        else WorkerReconcile();
    }

    private void WorkerSetVolume(int percent)
    {
        _workerVolume = percent;
        // A prepared clip stays muted; it takes the volume when it starts to run.
        if (_phase == Phase.Running && _player is not null) _player.Volume = percent;
    }

    private void WorkerFollowGamePause(bool paused)
    {
        _workerGamePaused = paused;
        WorkerReconcile();
    }

    /// <summary>Brings the player to what the game wants: running while it plays and the game runs, else paused.</summary>
    private void WorkerReconcile()
    {
        if (_phase is not (Phase.Held or Phase.Running) || _player is null) return;
        var run = _wantPlay && !_workerGamePaused;
        if (run && _phase == Phase.Held)
        {
            _frames!.ReleaseHeld();
            _routing = (int)FrameRouting.Publish;
            _player.Mute = false;
            _player.Volume = _workerVolume;
            if (_libStopped)
            {
                // From the beginning: its first pictures repeat the kept frame that is already on screen.
                _libStopped = false;
                if (!_player.Play())
                {
                    WorkerFail("libVLC could not start it");
                    return;
                }
            }
            else if (_libPaused) _player.SetPause(false);
            _libPaused = false;
            _phase = Phase.Running;
            _ranSincePrepare = true;
            if (_preparedRunEnded)
            {
                // The player already stands at its end: show the picture for a moment, then end this run.
                var token = _prepareToken;
                _endWatch?.Dispose();
                _endWatch = new Timer(_ => ToWorker(() => WorkerOnEnd(token)), null, LastPictureShown, Timeout.InfiniteTimeSpan);
            }
        }
        else if (!run)
        {
            if (_phase == Phase.Running) _phase = Phase.Held;
            if (!_wantPlay) _routing = (int)FrameRouting.Discard;
            if (_libStopped) return;
            if (!_libPaused) _player.SetPause(true);
            _libPaused = true;
        }
    }

    private void WorkerOnEnd(int token)
    {
        if (token != _prepareToken) return;
        if (_phase == Phase.Preparing)
        {
            _preparedRunEnded = true;
            _endWatch?.Dispose();
            _endWatch = new Timer(_ => ToWorker(() => WorkerOnPictureGraceOver(token)), null, PictureGrace, Timeout.InfiniteTimeSpan);
            return;
        }
        if (_phase is not (Phase.Held or Phase.Running)) return;
        if (_phase == Phase.Held && !_ranSincePrepare)
        {
            // The pre-roll ran to the end before its pause took: keep the held picture; play shows it, then ends.
            _preparedRunEnded = true;
            return;
        }
        // Pictures libVLC still shows while it stops belong to the old run: keep them off the screen.
        _routing = (int)FrameRouting.Discard;
        if (_wantPlay)
        {
            var generation = _workerGeneration;
            _backend.PostToMain(() => OnEndedFromWorker(generation), $"video end of {FileName}");
        }
        _wantPlay = false;
        // After its end a libVLC player ignores play until it is stopped.
        _player!.Stop();
        NativeHeapTrim.Request();
        WorkerStartPrepare();
    }

    private void WorkerOnPictureGraceOver(int token)
    {
        if (token != _prepareToken || _phase != Phase.Preparing) return;
        WorkerFail("it ended before a picture could be decoded");
    }

    private void WorkerOnError(int token)
    {
        if (token != _prepareToken) return;
        WorkerFail("libVLC reported a decoding error");
    }

    private void WorkerOnPrepareTimeout(int token)
    {
        if (token != _prepareToken || _phase != Phase.Preparing) return;
        WorkerFail($"no picture was decoded within {_options.PrepareTimeout.TotalSeconds:0} s");
    }

    private void WorkerFail(string reason)
    {
        if (_phase is Phase.Failed or Phase.Disposed) return;
        _phase = Phase.Failed;
        _backend.PostToMain(() => MarkFailed(reason), $"video failure of {FileName}");
        WorkerReleaseNative();
    }

    private void WorkerDispose()
    {
        if (_phase == Phase.Disposed) return;
        _phase = Phase.Disposed;
        try { WorkerReleaseNative(); }
        finally { _released.TrySetResult(); }
    }

    /// <summary>Stop (which waits for libVLC's threads), detach our callbacks and handlers, then dispose.</summary>
    private void WorkerReleaseNative()
    {
        _prepareWatch?.Dispose();
        _prepareWatch = null;
        _endWatch?.Dispose();
        _endWatch = null;
        if (_player is { } player)
        {
            _player = null;
            try
            {
                player.Stop();
                player.EndReached -= _endHandler;
                player.EncounteredError -= _errorHandler;
            }
            finally
            {
                player.Dispose();
                _backend.PlayerReleased();
                NativeHeapTrim.Request();
            }
        }
        _media?.Dispose();
        _media = null;
        _frames?.Dispose();
        _lockCallback = null;
        _displayCallback = null;
        _endHandler = null;
        _errorHandler = null;
        if (_phase == Phase.Failed) _released.TrySetResult();
    }

    // ---- libVLC's threads: route frames, post, never call libVLC ----

    private void PostFromCallback(Action<int> work)
    {
        var token = Volatile.Read(ref _prepareToken);
        ToWorker(() => work(token));
    }

    /// <summary>libVLC's threads and our timers: work for the worker, never waiting for room. Refused, the clip
    /// fails instead, through the release path (never refused), and the main thread hears of it.</summary>
    private void ToWorker(Action work)
    {
        if (!_worker.Post(work)) _worker.PostRelease(() => WorkerFail(WorkerBehind));
    }

    private IntPtr OnLockCallback(IntPtr opaque, IntPtr planes)
    {
        var index = _frames!.Lock(out var pixels);
        Marshal.WriteIntPtr(planes, pixels);
        return index + 1;
    }

    private void OnDisplayCallback(IntPtr opaque, IntPtr picture)
    {
        var frames = _frames;
        if (frames is null) return;
        var index = (int)picture - 1;
        if (Interlocked.Exchange(ref _firstFramePending, 0) == 1)
        {
            frames.Finish(index, FrameRouting.Hold);
            PostFromCallback(WorkerOnFirstFrame);
            return;
        }
        var routing = (FrameRouting)_routing;
        // The main thread's word is final: nothing new appears once it stopped the clip or paused the game.
        if (routing == FrameRouting.Publish && (_gameHold || !_playingOnMain)) routing = FrameRouting.Discard;
        frames.Finish(index, routing);
        if (routing == FrameRouting.Publish) _backend.Arrivals.Signal();
    }
}
