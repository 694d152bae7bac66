using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using ThreeTapes.Desktop.Sound;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// The worker's half of a clip: its native player and the one state machine that says what that player is doing.
/// Every member runs on the libVLC worker, except the callbacks (On...), which run on libVLC's own threads and do
/// nothing but hand a picture to the <see cref="FrameGate"/> or post to the worker. What the main thread must know
/// (the clip ended, or cannot play) goes back through the backend's dispatcher.
///
/// <code>
///   Opening ──header read──▶ Preparing ──first picture──▶ Held ──play──▶ Running ◀──resume── Paused
///                               ▲                                          │  └──game pause──▶──┘
///                               └───────── end, stop, skip's end ──────────┘ (and from Paused)
///   Preparing ──first picture, not frame 0 (3 times at most)──▶ Preparing again
///   any ──error, no picture in time──▶ Failed;   any ──release──▶ Released
/// </code>
/// Each state is entered in one place, which sets it, the <see cref="FrameGate"/>'s mode and the clip's sound together:
/// <code>
///   state        entered by              gate              sound
///   Preparing    EnterPreparing          HoldFirst         none (no sound track; a run before is stopped)
///   Held         EnterHeld               HoldFirst, kept   stopped (the player is stopped)
///   Running      EnterRunningFromHeld    StartAfterHeld    started (ClipSound.Start), or libVLC's own made and told the volume
///                EnterRunningFromPause   Publish           uncorked by libVLC's resume callback
///   Paused       EnterPaused             HoldAtPause       corked by libVLC's pause callback
///   Failed,      EnterGone               Discard           stopped, then released with the player
///   Released
/// </code>
/// Preparing is a run without any sound track, so no sound of it is ever heard; Held has no native threads at all.
/// Running starts the player again from the beginning with sound; the <see cref="FrameGate"/> makes sure its
/// pictures go on from the held one and learns which picture is frame 0. Where the game has its own sound output,
/// the run's sound plays through the clip's <see cref="ClipSound"/>, timed to the pictures on screen.
/// </summary>
internal sealed class ClipPlayer
{
    private readonly VlcVideoBackend _backend;
    private readonly VlcWorker _worker;
    private readonly VlcVideoOptions _options;
    private readonly string _path;
    private readonly IPostOwner _owner;
    private readonly Action<int> _ended;
    private readonly Action<string> _failed;
    private readonly Action _gone;

    private volatile ClipState _state = ClipState.Opening;
    private bool _wantPlay;
    private bool _gamePaused;
    private int _generation;
    private bool _endedBeforePicture;

    private Media? _silent;
    private Media? _sound;
    private MediaPlayer? _player;
    private FrameGate? _gate;
    private Timer? _watch;
    private int _run; // which run of the player libVLC's events belong to

    // Referenced here so the collector leaves them alone while libVLC may still call them.
    private MediaPlayer.LibVLCVideoLockCb? _lockCallback;
    private MediaPlayer.LibVLCVideoFormatCb? _formatCallback;
    private MediaPlayer.LibVLCVideoDisplayCb? _displayCallback;
    private EventHandler<EventArgs>? _endHandler;
    private EventHandler<EventArgs>? _errorHandler;
    private EventHandler<MediaPlayerESAddedEventArgs>? _soundTrackHandler;
    private EventHandler<EventArgs>? _playingHandler;
    private MediaPlayer.LibVLCAudioPlayCb? _audioTap;
    private ClipSound? _clipSound;

    /// <summary>Runs prepared again at most, one after the other, when the held picture was not frame 0. libVLC 3
    /// workaround, with the frame-0 fingerprints it relies on (<see cref="FrameGate"/>): goes with them.</summary>
    private const int PrepareRetries = 3;
    private int _retries;

    /// <summary>libVLC 3 workaround: how long after a play its own output is told the volume again (see <see cref="Start"/>).</summary>
    private static readonly TimeSpan LibVlcVolumeAgain = TimeSpan.FromMilliseconds(300);

    /// <summary>libVLC 3 workaround: a clip of a frame or two may report its end before its picture is handed over,
    /// so the end of a preparation waits this long for it. Goes with a libVLC whose end comes after its last picture
    /// was displayed.</summary>
    private static readonly TimeSpan PictureGrace = TimeSpan.FromMilliseconds(150);

    /// <param name="owner">The clip whose main-thread half is told: once it is disposed, nothing posted for it runs.</param>
    /// <param name="ended">Main thread, through the dispatcher: the run of that play ended.</param>
    /// <param name="failed">Main thread, through the dispatcher: the clip cannot play, and why.</param>
    /// <param name="gone">Worker: the native player is released (failed or disposed).</param>
    public ClipPlayer(VlcVideoBackend backend, string path, VlcVideoOptions options, IPostOwner owner, Action<int> ended, Action<string> failed, Action gone)
    {
        _owner = owner;
        _gone = gone;
        _backend = backend;
        _worker = backend.Worker;
        _options = options;
        _path = path;
        _ended = ended;
        _failed = failed;
    }

    /// <summary>Set once the header is read; read by the main thread.</summary>
    public volatile FrameBuffers? Frames;

    /// <summary>Holds its first frame: opening the next clip need not wait for it any longer. Read by the main thread.</summary>
    public volatile bool IsPrepared;

    /// <summary>Set by the main thread when the clip is disposed: its release is queued, so no new run starts.</summary>
    public volatile bool DisposeRequested;

    /// <summary>Set by the main thread: false once the game stopped the clip (or it ended), and the gate shows
    /// nothing new of it after that. May come before the header is read.</summary>
    public volatile bool PlayingOnMain;

    /// <summary>Written by the worker only; the main thread may read it (a clip is Held until the worker takes its play).</summary>
    internal ClipState State => _state;

    private string FileName => Path.GetFileName(_path);

    public void Open()
    {
        if (_state != ClipState.Opening || DisposeRequested) return; // disposed before it was opened
        NativeHeapTrim.RunIfDue();
        try
        {
            var library = VlcLibrary.Instance;
            if (library is null)
            {
                Fail(VlcLibrary.Failure ?? "libVLC is not available");
                return;
            }
            // The size from the format callback would be the decoder's padded one (1280x736 for 1280x720).
            if (_backend.Headers.SizeOf(_path, () => ClipHeaderReader.Read(library, _path) is { } facts ? (facts.Width, facts.Height) : null)
                is not { } picture)
            {
                Fail(ClipHeaderReader.NoVideo);
                return;
            }
            var (width, height) = FrameSize.For(picture.Width, picture.Height);
            var colours = ClipHeader.Inspect(_path).Clip?.Colours ?? ClipColours.Default;
            var frames = new FrameBuffers(width, height, colours);
            _gate = new FrameGate(frames, () => PlayingOnMain);
            Frames = frames;

            // Preparing runs without sound at all: with no sound track there is nothing to unmute too early.
            // And without read-ahead, a libVLC 3 workaround: libVLC 3 shows a run's first picture while it still
            // buffers, dated by the buffering clock, which is a read-ahead later than the clock it starts once it has
            // a second picture. Starting it flushes every picture dated after that second one, so frame 0, unless
            // already shown (often not, on a busy machine), was lost and frame 1 came first. With no read-ahead the
            // first picture is dated earlier and stays. Later options win, so this overrides the configured caching.
            // Goes with a libVLC that keeps a run's first picture however long it reads ahead.
            _silent = NewMedia(library, ":no-audio", ":file-caching=0");
            _player = new MediaPlayer(_silent);
            _backend.PlayerCreated();
            _lockCallback = OnLock;
            _formatCallback = OnFormat;
            _displayCallback = OnDisplay;
            _endHandler = (_, _) => FromLibVlc(OnEnd);
            _errorHandler = (_, _) => FromLibVlc(OnError);
            _player.SetVideoFormatCallbacks(_formatCallback, null);
            _player.SetVideoCallbacks(_lockCallback, null, _displayCallback);
            _player.EndReached += _endHandler;
            _player.EncounteredError += _errorHandler;
            // libVLC's own output is made when the run's sound track appears; only then does it take a volume.
            _soundTrackHandler = (_, e) => { if (e.Type == TrackType.Audio) FromLibVlc(OnSoundTrack); };
            if (_options.AudioTap is { } tap)
            {
                _audioTap = (_, _, count, _) => tap(_path, count);
                _player.SetAudioFormat("S16N", 48000, 1);
                _player.SetAudioCallbacks(_audioTap, null, null, null, null);
            }
            else if (SoundRoute.Way == SoundWay.Own || (_options.SoundServer is not null && SoundRoute.CanOwn))
            {
                _clipSound = ClipSound.Attach(_player, FileName, _backend.PictureDelay, _backend.Volume, new PulseOutputs(_options.SoundServer), _backend.ReportSound,
                    lasted => FromLibVlc(run => OnSoundHeard(run, lasted)));
            }
            if (_clipSound is null && _options.AudioTap is null)
            {
                _player.ESAdded += _soundTrackHandler;
                _player.Playing += _playingHandler = (_, _) => FromLibVlc(OnSoundTrack);
            }
            Prepare();
        }
        catch (Exception e)
        {
            Fail($"libVLC failed to open it ({e.GetType().Name}: {e.Message})");
        }
    }

    private Media NewMedia(LibVLC library, params string[] options)
    {
        var media = new Media(library, _path, FromType.FromPath);
        media.AddOption($":file-caching={_options.FileCachingMs ?? 0}");
        foreach (var option in options) media.AddOption(option);
        return media;
    }

    // ---- what the main thread asks ----

    public void Play(int generation)
    {
        _generation = generation;
        _wantPlay = true;
        Reconcile();
    }

    public void Stop(int generation)
    {
        _generation = generation;
        _wantPlay = false;
        if (_state is ClipState.Running or ClipState.Paused) Prepare();
    }

    /// <summary>A skip: the run jumps to just before its end, silent, so its last frame is the picture it leaves;
    /// that end is not reported (the game ended the clip already) and prepares it again as an end does. Where the
    /// length is unknown it stops where it is.</summary>
    public void SkipToEnd(int generation)
    {
        _generation = generation;
        _wantPlay = false;
        var length = _player?.Length ?? 0;
        if (_state is not (ClipState.Running or ClipState.Paused) || length <= 0)
        {
            Stop(generation);
            return;
        }
        _clipSound?.Stop();
        _player!.Volume = 0; // libVLC's own output, where it plays the sound; the next run sets it again
        if (_state == ClipState.Paused) EnterRunningFromPause();
        _player.Time = Math.Max(0, length - SkipLead);
    }

    /// <summary>How far before its end a skipped run goes on from: a few frames, so that its last one is decoded.</summary>
    private const long SkipLead = 120;

    public void FollowGamePause(bool paused)
    {
        _gamePaused = paused;
        Reconcile();
    }

    /// <summary>The player's volume changed. The game's own output reads it at every sample; libVLC's own output is told.</summary>
    public void VolumeChanged()
    {
        if (_clipSound is null && _wantPlay && _state is ClipState.Running or ClipState.Paused) ApplyLibVlcVolume();
    }

    /// <summary>libVLC's own output, where it plays the sound, at the same gain as the game's.</summary>
    private void ApplyLibVlcVolume()
    {
        if (_player is not null) LibVlcOutput.ApplyVolume(_player, _backend.Volume);
    }

    /// <summary>Brings a held or playing clip to what the game wants: running while it plays and the game runs, and
    /// never once it is disposed (its release may wait behind other work, and meanwhile nothing of it is heard).</summary>
    public void Reconcile()
    {
        var run = _wantPlay && !_gamePaused && !DisposeRequested;
        switch (_state)
        {
            case ClipState.Held when run:
                Start();
                break;
            case ClipState.Running when !run:
                EnterPaused();
                break;
            case ClipState.Paused when run:
                EnterRunningFromPause();
                break;
        }
    }

    // ---- the one way into each state: the state, the gate's mode and the clip's sound together ----

    /// <summary>A run without sound from the beginning, whose first picture the gate holds. A run that was on stops
    /// first, its sound with it; the pictures libVLC still shows while it stops belong to that run and are dropped.
    /// No sound of a preparation is heard: it has no sound track.</summary>
    private void EnterPreparing()
    {
        _gate!.Set(GateMode.Discard);
        if (_state is ClipState.Running or ClipState.Paused) StopPlayer(); // a preparation run again has stopped already
        // A picture kept at a game pause, or by a run that did not hold frame 0, is not this run's first.
        Frames!.DropHeld();
        _endedBeforePicture = false;
        _state = ClipState.Preparing;
        _gate.Set(GateMode.HoldFirst);
    }

    /// <summary>The preparation's player stopped (and its sound with it) on its first picture. The gate keeps the
    /// preparation's mode: it holds that one picture, and a stopped player hands it nothing more.</summary>
    private void EnterHeld()
    {
        Frames!.ReleaseSpare();
        _state = ClipState.Held;
    }

    /// <summary>A play of the held clip, with the held picture on screen: the gate goes on from it, and the clip's
    /// sound (where the game plays it) is heard from the run's first sound on. Where libVLC's own output plays the
    /// sound instead, it is made now and told the volume, before the play (<see cref="LibVlcOutput.Make"/>).</summary>
    private void EnterRunningFromHeld()
    {
        Frames!.ReleaseHeld();
        _gate!.Set(GateMode.StartAfterHeld);
        _state = ClipState.Running;
        if (_clipSound is not null) _clipSound.Start();
        else
        {
            LibVlcOutput.Make(_player!);
            ApplyLibVlcVolume();
        }
    }

    /// <summary>The game paused: the pause is libVLC's to take. Its pictures stay on screen until it has, and the one
    /// it shows as it takes hold waits for the resume, so that no picture is lost; the clip's sound is corked by
    /// libVLC's pause callback at that same moment, so sound and picture stay together.</summary>
    private void EnterPaused()
    {
        _player!.SetPause(true);
        _gate!.Set(GateMode.HoldAtPause);
        _state = ClipState.Paused;
    }

    /// <summary>The game went on (or a skip runs out the paused clip): the picture kept at the pause comes first, and
    /// libVLC's resume callback uncorks the clip's sound where it stood.</summary>
    private void EnterRunningFromPause()
    {
        Frames!.ReleaseHeld();
        _gate!.Set(GateMode.Publish);
        _player!.SetPause(false);
        _state = ClipState.Running;
    }

    /// <summary>Failed or released: nothing more of the clip is shown or heard, whatever libVLC still hands over
    /// before its player is gone.</summary>
    private void EnterGone(ClipState gone)
    {
        _gate?.Set(GateMode.Discard);
        _clipSound?.Stop();
        _state = gone;
    }

    // ---- runs of the native player ----

    /// <summary>A run without sound from the beginning: its first picture arrives through the display callback.</summary>
    private void Prepare(bool retry = false)
    {
        if (_player is null || DisposeRequested) return;
        _retries = retry ? _retries + 1 : 0;
        var run = NewRun();
        EnterPreparing();
        _player.Media = _silent;
        if (!_player.Play())
        {
            Fail("libVLC could not start it");
            return;
        }
        Watch(_options.PrepareTimeout, () => OnPrepareTimeout(run));
    }

    /// <summary>The run the player sees: from the beginning with sound. Its first pictures repeat the held frame
    /// already on screen, so nothing jumps. It reads without read-ahead too (unless configured,
    /// <see cref="VlcVideoOptions.FileCachingMs"/>): libVLC 3 starts its clock only once the read-ahead is in, and
    /// meanwhile the held frame stands still (measured: frame 1 came 105 ms after the play with the default 300 ms,
    /// 75-85 ms without). The clip's sound waits for that clock, so it stays with the picture. Not a workaround: a
    /// local file needs no read-ahead.</summary>
    private void Start()
    {
        NewRun();
        _player!.Media = _sound ??= NewMedia(VlcLibrary.Instance!);
        EnterRunningFromHeld();
        if (!_player.Play()) Fail("libVLC could not start it");
        else if (_clipSound is null)
        {
            // libVLC 3 workaround: its own output is made anew by a play and may take the player's volume from before it
            // (a play right after the preparation kept full volume however often it was set at the events): told again
            // once the run is under way. Goes with libVLC 4's volume that belongs to the player.
            ApplyLibVlcVolume();
            var run = _run;
            Watch(LibVlcVolumeAgain, () => OnSoundTrack(run));
        }
    }

    private void StopPlayer()
    {
        _clipSound?.Stop();
        _player!.Stop();
        NativeHeapTrim.Request();
    }

    private int NewRun()
    {
        _watch?.Dispose();
        _watch = null;
        return Interlocked.Increment(ref _run);
    }

    private void Watch(TimeSpan after, Action then) =>
        _watch = new Timer(_ => ToWorker(then), null, after, Timeout.InfiniteTimeSpan);

    // ---- what libVLC reports, on the worker ----

    private void OnFirstPicture(int run)
    {
        if (run != _run || _state != ClipState.Preparing) return;
        _watch?.Dispose();
        _watch = null;
        // A stopped player has no decoder or picture thread: the kept frame is all a waiting clip needs.
        StopPlayer();
        // libVLC 3 workaround: on a busy machine it sometimes never hands frame 0 of a run over and starts with frame
        // 1. Once a play has shown which picture is frame 0, a run that held another one is prepared again. Goes with
        // the fingerprints in FrameGate.
        if (!_gate!.HeldIsFrameZero && _retries < PrepareRetries)
        {
            Prepare(retry: true);
            return;
        }
        EnterHeld();
        if (!IsPrepared)
        {
            // The first frame of a clip just opened shows at once; a clip prepared again keeps its last picture up.
            IsPrepared = true;
            Frames!.ReleaseHeld();
        }
        Reconcile();
    }

    private void OnEnd(int run)
    {
        if (run != _run) return;
        switch (_state)
        {
            case ClipState.Preparing:
                // A clip of a frame or two: its picture may still be on its way.
                if (_endedBeforePicture) return;
                _endedBeforePicture = true;
                Watch(PictureGrace, () => OnPictureGraceOver(run));
                return;
            case ClipState.Running or ClipState.Paused:
                RunOver();
                return;
        }
    }

    /// <summary>The run played to its end: the game hears of it (unless it ended the clip itself) and the player is
    /// prepared again (after its end a libVLC 3 player ignores play until it is stopped; the preparation stops it,
    /// and would anyway, so nothing here is kept for that alone).</summary>
    private void RunOver()
    {
        if (_wantPlay)
        {
            var generation = _generation;
            _backend.PostToMain(_owner, () => _ended(generation), $"video end of {FileName}");
        }
        _wantPlay = false;
        Prepare();
    }

    /// <summary>
    /// The run's sound was heard to its end. Where it lasts as long as the clip, the clip is over now: libVLC's own end
    /// comes 60-100 ms later (it finishes its decoders first), and meanwhile the last picture would stand and the
    /// question wait. A clip whose sound stops early still ends with libVLC's end.
    /// </summary>
    private void OnSoundHeard(int run, TimeSpan lasted)
    {
        if (run != _run || _state != ClipState.Running || !_wantPlay) return;
        var length = _player!.Length;
        if (length > 0 && lasted.TotalMilliseconds >= length - SoundCoversTheClipWithin.TotalMilliseconds) RunOver();
    }

    /// <summary>A sound this much shorter than its clip still lasts as long as it: the two tracks' own lengths differ by a
    /// frame or a sound packet.</summary>
    private static readonly TimeSpan SoundCoversTheClipWithin = TimeSpan.FromMilliseconds(40);

    private void OnSoundTrack(int run)
    {
        // A skipped run plays out its last frames silently.
        if (run == _run && _wantPlay && _state is ClipState.Running or ClipState.Paused) ApplyLibVlcVolume();
    }

    private void OnPictureGraceOver(int run)
    {
        if (run == _run && _state == ClipState.Preparing) Fail("it ended before a picture could be decoded");
    }

    private void OnError(int run)
    {
        if (run == _run) Fail("libVLC reported a decoding error");
    }

    private void OnPrepareTimeout(int run)
    {
        if (run == _run && _state == ClipState.Preparing) Fail($"no picture was decoded within {_options.PrepareTimeout.TotalSeconds:0} s");
    }

    public void Fail(string reason)
    {
        if (_state is ClipState.Failed or ClipState.Released) return;
        EnterGone(ClipState.Failed);
        _backend.PostToMain(_owner, () => _failed(reason), $"video failure of {FileName}");
        ReleaseNative();
    }

    public void Release()
    {
        if (_state == ClipState.Released) return;
        EnterGone(ClipState.Released);
        ReleaseNative();
    }

    /// <summary>Stop (which waits for libVLC's threads), detach our callbacks and handlers, then dispose.</summary>
    private void ReleaseNative()
    {
        _watch?.Dispose();
        _watch = null;
        Interlocked.Increment(ref _run);
        if (_player is { } player)
        {
            _player = null;
            try
            {
                player.Stop();
                player.EndReached -= _endHandler;
                player.EncounteredError -= _errorHandler;
                if (_soundTrackHandler is not null) player.ESAdded -= _soundTrackHandler;
                if (_playingHandler is not null) player.Playing -= _playingHandler;
            }
            finally
            {
                player.Dispose();
                _backend.PlayerReleased();
                NativeHeapTrim.Request();
            }
        }
        _clipSound?.Dispose();
        _clipSound = null;
        _silent?.Dispose();
        _silent = null;
        _sound?.Dispose();
        _sound = null;
        Frames?.Dispose();
        _lockCallback = null;
        _formatCallback = null;
        _displayCallback = null;
        _endHandler = null;
        _errorHandler = null;
        _soundTrackHandler = null;
        _playingHandler = null;
        _audioTap = null;
        _gone();
    }

    // ---- libVLC's threads and our timers: route pictures, post, never call libVLC ----

    private void FromLibVlc(Action<int> work)
    {
        var run = Volatile.Read(ref _run);
        ToWorker(() => work(run));
    }

    /// <summary>Work for the worker, never waiting for room. Refused, the clip fails instead, through the release
    /// path (never refused), and the main thread hears of it.</summary>
    private void ToWorker(Action work)
    {
        if (!_worker.Post(work)) _worker.PostRelease(() => Fail(VlcClip.WorkerBehind));
    }

    /// <summary>libVLC's thread, as a run's pictures start: NV12 (the decoder's planes, its chroma interleaved) at the
    /// size the header gives, whatever padded size the decoder offers; the colours are made in the draw.</summary>
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        var frames = Frames!;
        Marshal.Copy("NV12"u8.ToArray(), 0, chroma, 4);
        width = (uint)frames.Width;
        height = (uint)frames.Height;
        pitches = (uint)frames.Pitch;
        lines = (uint)frames.Height;
        Unsafe.Add(ref pitches, 1) = (uint)frames.ChromaPitch;
        Unsafe.Add(ref lines, 1) = (uint)frames.ChromaRows;
        return FrameBuffers.BufferCount;
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        var frames = Frames!;
        var index = frames.Lock(out var pixels);
        Marshal.WriteIntPtr(planes, pixels);
        Marshal.WriteIntPtr(planes, IntPtr.Size, pixels + (nint)frames.ChromaOffset);
        return index + 1;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        if (_gate is not { } gate) return;
        var run = Volatile.Read(ref _run);
        switch (gate.Finished((int)picture - 1))
        {
            case GateOutcome.FirstHeld:
                ToWorker(() => OnFirstPicture(run));
                break;
            case GateOutcome.Published:
                _backend.Arrivals.Signal();
                break;
        }
    }
}

/// <summary>What a clip's native player is doing (see <see cref="ClipPlayer"/>).</summary>
internal enum ClipState
{
    /// <summary>Made, its header not yet read.</summary>
    Opening,
    /// <summary>A run without sound until its first picture arrives.</summary>
    Preparing,
    /// <summary>Stopped, holding its first picture: no native threads, nothing decoded.</summary>
    Held,
    /// <summary>Playing with sound.</summary>
    Running,
    /// <summary>Paused by the game, where it was.</summary>
    Paused,
    /// <summary>Cannot play; its native player is gone.</summary>
    Failed,
    /// <summary>Disposed; its native player is gone.</summary>
    Released,
}
