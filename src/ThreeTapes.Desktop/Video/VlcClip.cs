using ThreeTapes.Engine;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// One clip played by libVLC into memory: the main thread's half. What the game asks (play, stop, pause, volume,
/// dispose) is answered here at once and handed to the clip's <see cref="ClipPlayer"/> on the libVLC worker, which
/// owns the native player and its states; the pictures come through the frame buffers both halves share.
///
/// Opened, a clip holds its first frame without decoding anything more ("prepared"). Play shows that frame on the
/// next drawn picture and starts the clip from the beginning with its sound. At its end, or on Stop, its last
/// picture stays on screen while it is prepared again for the next play. The game's pause pauses a playing clip.
/// </summary>
public sealed class VlcClip : IVideoClip, IFrameSource, IClipCounters, IPostOwner
{
    internal const string WorkerBehind = "the video worker is too far behind";

    private readonly VlcVideoBackend _backend;
    private readonly VlcVideoOptions _options;
    private readonly VlcWorker _worker;
    private readonly ClipPlayer _native;
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private int _generation;
    private bool _isPlaying;
    private bool _isFailed;
    private bool _disposed;
    private double _failedPlaySeconds;

    internal VlcClip(VlcVideoBackend backend, string path, VlcVideoOptions options)
    {
        _backend = backend;
        _worker = backend.Worker;
        _options = options;
        Path = path;
        _native = new ClipPlayer(backend, path, options, this, OnEndedFromWorker, MarkFailed, () => _released.TrySetResult());
    }

    public string Path { get; }

    public bool IsPlaying => _isPlaying;

    public bool IsFailed => _isFailed;

    /// <summary>Unknown here: libVLC answers its position only on the worker thread, and the picture itself shows how far it got.</summary>
    public double? Progress => null;

    /// <summary>Holds its first frame (or failed): opening the next clip need not wait for it any longer.</summary>
    public bool IsPrepared => _native.IsPrepared || _isFailed;

    private FrameBuffers? Frames => _native.Frames;

    /// <summary>Frame buffers holding memory (one while the clip waits).</summary>
    internal int BuffersAllocated => Frames?.AllocatedCount ?? 0;

    /// <summary>Pictures libVLC converted and handed over, shown or not.</summary>
    internal long FramesRendered => Frames?.FramesRendered ?? 0;

    public int FrameWidth => Frames?.Width ?? 0;
    public int FrameHeight => Frames?.Height ?? 0;

    /// <summary>Frames made available for drawing so far (for measurements and tests).</summary>
    public long FramesPublished => Frames?.FramesPublished ?? 0;

    /// <summary>Published frames a newer one replaced before the renderer took them.</summary>
    public long FramesReplaced => Frames?.FramesReplaced ?? 0;

    public long LastFrameArrivedAt => Frames?.TakenArrivedAt ?? 0;

    /// <summary>Plays started so far (a new run of the clip each).</summary>
    public long Plays { get; private set; }

    /// <summary>Completes when the native player is gone.</summary>
    internal Task Released => _released.Task;

    public event Action? Ended;

    internal void Open()
    {
        // libVLC would only say that the clip did not open: say why here, before it is asked.
        var problem = !File.Exists(Path) && !Directory.Exists(Path) ? "the file is missing"
            : Engine.Platform.FileProblem.WhyUnreadable(Path) is { } why ? $"it cannot be read ({why})"
            : ClipHeader.Inspect(Path).Problem; // a crafted header must never reach libVLC's reader
        // Unlike fonts and pictures, a clip cannot be handed over as the bytes that were checked: libVLC opens it
        // by its path and streams it, so a file swapped between this check and libVLC's open is read unchecked.
        if (problem is not null)
        {
            MarkFailed(problem);
            _released.TrySetResult();
            return;
        }
        Send(_native.Open);
    }

    public void Play()
    {
        if (_disposed || _isPlaying) return;
        _isPlaying = true;
        Plays++;
        _failedPlaySeconds = 0;
        var generation = ++_generation;
        _native.PlayingOnMain = true;
        // The held first frame, on the next drawn picture. Only once it is settled: a picture held while the clip is
        // still being prepared may be put away for another preparation, and shown now it would step back after.
        if (_native.State == ClipState.Held) Frames?.ReleaseHeld();
        if (!_isFailed) Send(() => _native.Play(generation));
    }

    public void Stop()
    {
        if (_disposed) return;
        _isPlaying = false;
        // Nothing new of it appears from now on, whatever libVLC still hands over before it stops.
        _native.PlayingOnMain = false;
        var generation = ++_generation;
        if (!_isFailed) Send(() => _native.Stop(generation));
    }

    /// <summary>A held skip: the game ends the clip now, and the picture runs on to the clip's last frame, unheard,
    /// which then stays on screen under what comes next.</summary>
    public void SkipToEnd()
    {
        if (_disposed) return;
        if (_isFailed || !_isPlaying)
        {
            Stop();
            return;
        }
        _isPlaying = false;
        var generation = ++_generation; // its end, when it comes, belongs to no play
        Send(() => _native.SkipToEnd(generation));
    }

    public bool HasNewFrame => !_disposed && Frames is { HasNewFrame: true };

    public bool TryTakeNewFrame(FrameUpload upload) => !_disposed && Frames is { } frames && frames.TryTake(upload);

    /// <summary>The backend's volume changed: libVLC's own output, where it plays, is told on the worker.</summary>
    internal void VolumeChanged()
    {
        if (_disposed || _isFailed) return;
        Send(() => _native.VolumeChanged());
    }

    internal void FollowGamePause(bool paused)
    {
        if (_disposed || _isFailed) return;
        Send(() => _native.FollowGamePause(paused));
    }

    /// <summary>Once a frame: a clip that cannot play still ends, on game time, so the story goes on.</summary>
    internal void Advance(double gameDelta)
    {
        if (!_isFailed || !_isPlaying) return;
        _failedPlaySeconds += gameDelta;
        if (_failedPlaySeconds >= _options.FailedClipSeconds) RaiseEnded();
    }

    bool IPostOwner.IsGone => _disposed;

    // Posted by the worker as this clip's: the dispatcher drops it once the clip is disposed. An end that belongs
    // to an earlier play (stopped, skipped, or played again since) is no end of this one.
    private void OnEndedFromWorker(int generation)
    {
        if (generation != _generation || !_isPlaying) return;
        RaiseEnded();
    }

    private void RaiseEnded()
    {
        _isPlaying = false;
        _native.PlayingOnMain = false;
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
        if (_isFailed) return;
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
        _native.DisposeRequested = true;
        if (_released.Task.IsCompleted) return;
        // While the game runs, opening the next clips goes first; when the backend shuts down, in order. A release
        // is never lost: a full queue hands it to the release path, which takes every release. A release that
        // waits has the clip paused first, so its sound does not go on under the next clip's.
        if (_backend.IsShuttingDown && _worker.Post(Release)) return;
        _worker.Post(_native.Reconcile);
        _worker.PostRelease(Release);
    }

    private void Release()
    {
        try { _native.Release(); }
        finally { _released.TrySetResult(); }
    }

    /// <summary>Work for the worker. When the worker is too far behind to take it, the clip fails now, so that it
    /// ends on game time and the story goes on, and releases its player once the worker gets to it.</summary>
    private void Send(Action work)
    {
        if (_worker.Post(work)) return;
        MarkFailed(WorkerBehind);
        _worker.PostRelease(() => _native.Fail(WorkerBehind));
    }
}
