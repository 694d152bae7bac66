using ThreeTapes.Engine;
using ThreeTapes.Engine.Video;
using ThreeTapes.Desktop.Sound;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// Plays clips through the system's libVLC into memory buffers; the renderer uploads their frames
/// (<see cref="IFrameSource"/>). Used with and without a window alike. Every member is called on the
/// main thread; what libVLC reports reaches it through the engine's main-thread dispatcher, at the frame's
/// hand-over point, like every other thread's work.
/// </summary>
public sealed class VlcVideoBackend : IVideoBackend, IFrameArrivals
{
    public const string NoSoundLine = "No sound device found: the game plays without sound.";

    private readonly VlcVideoOptions _options;
    private readonly List<VlcClip> _clips = new();
    private readonly MainThreadDispatcher _dispatcher;
    private readonly List<Task> _releasing = new();
    private int _livePlayers;
    private bool _gamePaused;
    private bool _disposed;

    public VlcVideoBackend(GameRuntime runtime, VlcVideoOptions? options = null) : this(runtime.Log, runtime.Dispatcher, options) { }

    /// <summary>A backend whose hand-overs go to <paramref name="dispatcher"/>, drained by whoever drives the frames.</summary>
    public VlcVideoBackend(Log log, MainThreadDispatcher dispatcher, VlcVideoOptions? options = null)
        : this(log, dispatcher, options, VlcWorker.Shared) { }

    /// <summary>Tests give a worker of their own to see what the clips do when it is full.</summary>
    internal VlcVideoBackend(Log log, MainThreadDispatcher dispatcher, VlcVideoOptions? options, VlcWorker worker)
    {
        Log = log;
        _dispatcher = dispatcher;
        _options = options ?? new VlcVideoOptions();
        Worker = worker;
        VlcWorker.Unhandled += OnWorkerFault;
        Worker.Refusing += OnWorkerRefusing;
        // The sound server is asked for now, so that the first clip's stream can be ready before it plays.
        if (SoundRoute.Way == SoundWay.Own) PulseConnection.For(_options.SoundServer, out _);
    }

    /// <summary>
    /// Starts libVLC ahead of the first clip (its first run on a machine may take seconds). Call it only
    /// once the run is sure to play; the first clip opened starts it otherwise.
    /// </summary>
    public static void StartLibrary() => VlcLibrary.Start();

    /// <summary>
    /// Ends libVLC for the rest of the process, after every backend was disposed: waits for a start
    /// still under way, then releases it. Returns what was left behind, or null.
    /// </summary>
    public static string? ShutdownLibrary(TimeSpan timeout)
    {
        var left = VlcLibrary.Shutdown(timeout);
        // The sound streams went with their players; a player left behind may still hold one.
        if (left is null) PulseConnection.CloseAll();
        return left;
    }

    internal Log Log { get; }

    /// <summary>The thread every libVLC call of this backend's clips is made on.</summary>
    internal VlcWorker Worker { get; }

    /// <summary>Picture sizes of the clip files this backend has opened (read on the worker).</summary>
    internal ClipHeaders Headers { get; } = new();

    /// <summary>Set by libVLC's picture threads whenever a clip publishes a frame to be drawn.</summary>
    internal FrameArrivalSignal Arrivals { get; } = new();

    public bool WaitForFrame(TimeSpan timeout) => Arrivals.Wait(timeout);

    /// <summary>How long the window takes to show a clip frame; the clips' sound waits as long.</summary>
    internal PictureDelay PictureDelay { get; } = new();

    public void FrameShown(TimeSpan sinceHandOver) => PictureDelay.Shown((long)(sinceHandOver.TotalMilliseconds * 1000));

    /// <summary>Clips opened and not yet disposed.</summary>
    public IReadOnlyList<VlcClip> Clips => _clips;

    /// <summary>Native players alive (created by this backend and not yet disposed).</summary>
    public int LivePlayerCount => Volatile.Read(ref _livePlayers);

    public IVideoClip Open(string clipPath)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Said with the first clip, not when the backend is made: the log has no console or file yet then.
        if (SoundRoute.Way == SoundWay.None && _options.SoundServer is null && TakeSoundNote()) Log.Info(NoSoundLine);
        else if (SoundRoute.Way == SoundWay.LibVlc && TakeSoundNote())
            Log.Info($"Sound plays through libVLC's own output, less closely timed to the picture: {SoundRoute.Why}.");
        VlcLibrary.Start();
        var clip = new VlcClip(this, clipPath, _options);
        _clips.Add(clip);
        clip.Open();
        if (_gamePaused) clip.FollowGamePause(true);
        return clip;
    }

    public void Update(double gameDelta, bool gamePaused)
    {
        if (gamePaused != _gamePaused)
        {
            _gamePaused = gamePaused;
            foreach (var clip in _clips.ToArray()) clip.FollowGamePause(gamePaused);
        }
        var delta = gamePaused ? 0 : gameDelta;
        foreach (var clip in _clips.ToArray()) clip.Advance(delta);
        _releasing.RemoveAll(t => t.IsCompleted);
    }

    /// <summary>The player's volume, 0 to 100 (mute is 0), for every clip from its first sample on.</summary>
    internal SoundVolume Volume { get; } = new();

    public void SetVolume(int percent)
    {
        Volume.Percent = percent;
        foreach (var clip in _clips) clip.VolumeChanged();
    }

    /// <summary>The backend is being disposed: clips release at once, in order.</summary>
    internal bool IsShuttingDown => _disposed;

    /// <summary>Releases every player. Waits a bounded time for libVLC; a player it cannot stop is left behind with an error line.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        VlcWorker.Unhandled -= OnWorkerFault;
        Worker.Refusing -= OnWorkerRefusing;
        foreach (var clip in _clips.ToArray()) clip.Dispose();
        var pending = _releasing.Where(t => !t.IsCompleted).ToArray();
        if (pending.Length > 0 && !Task.WaitAll(pending, _options.DisposeTimeout))
            Log.Error($"libVLC did not release {pending.Count(t => !t.IsCompleted)} video players within {_options.DisposeTimeout.TotalSeconds:0} s.");
        _releasing.Clear();
    }

    private void OnWorkerFault(Exception e) => Log.Error($"libVLC worker failed: {e.GetType().Name}: {e.Message}");

    private void OnWorkerRefusing() =>
        Log.Error($"libVLC worker queue is full ({Worker.Capacity} items): video work is refused (its clips fail and end on game time) until it catches up.");

    internal void Forget(VlcClip clip)
    {
        _clips.Remove(clip);
        if (!clip.Released.IsCompleted) _releasing.Add(clip.Released);
    }

    /// <summary>From the worker or libVLC's threads: what the main thread must act on (a clip ended or failed).
    /// Posted as the clip's, so the dispatcher drops it if the clip was disposed meanwhile.</summary>
    internal void PostToMain(IPostOwner clip, Action work, string origin) => _dispatcher.Post(clip, work, origin);

    private void PostToMain(Action work, string origin) => _dispatcher.Post(work, origin);

    private int _soundNoted;

    /// <summary>Whether the one line a run says about its sound is still to be said (and now it is taken).</summary>
    private bool TakeSoundNote() => Interlocked.Exchange(ref _soundNoted, 1) == 0;

    /// <summary>Any thread: the sound went or came back (<see cref="SoundStatus"/> says each change once).</summary>
    internal void ReportSound(string line) => PostToMain(() => Log.Info(line), "sound output");

    internal void PlayerCreated() => Interlocked.Increment(ref _livePlayers);

    internal void PlayerReleased() => Interlocked.Decrement(ref _livePlayers);
}
