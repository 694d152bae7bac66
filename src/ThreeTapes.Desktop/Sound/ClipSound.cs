using LibVLCSharp.Shared;

namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// A clip's sound, played by the game instead of by libVLC: libVLC decodes it and hands each block over with the
/// moment it is due; the game plays it on its own output (an <see cref="ISoundOutput"/>: a stream to the sound
/// server, <see cref="PulseStream"/>), timed to the moment the matching picture is on screen (libVLC's own output
/// only follows its clock within tens of milliseconds, and knows nothing of the time the window takes to show a
/// picture), at the player's volume (<see cref="SoundVolume"/>).
///
/// The sound server is an outside service: the clip never waits for it. The stream is asked for when the clip is
/// opened, so it is ready before the clip plays; while a run is on, a watch every quarter second replaces a stream
/// the server dropped (it died, or came back as a new server) and notices a server that stopped answering. Meanwhile
/// the clip plays on silently, on libVLC's clock, and its end comes on time.
///
/// The worker starts and stops runs; libVLC's decoder thread calls the callbacks. Nothing of a run is heard
/// before <see cref="Start"/> or after <see cref="Stop"/>.
/// </summary>
internal sealed class ClipSound : IDisposable
{
    public const int Rate = 48000;
    public const int Channels = 2;

    private static readonly TimeSpan WatchEvery = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan StalledAfter = TimeSpan.FromSeconds(1);

    /// <summary>A watch this late says the game's own process was held (stopped, or starved of the processor).</summary>
    private static readonly TimeSpan HeldAfter = TimeSpan.FromMilliseconds(750);

    /// <summary>The longest a run's end waits for sound it knowingly plays late (a server slower than libVLC's lead, or
    /// one catching up after it stood still): the clip's end is the picture's, within a few frames.</summary>
    private const long LateSoundWaitedFor = 150_000;

    /// <summary>How long after its last sound was due a run's end still waits for it to be heard.</summary>
    private const long DrainMargin = 30_000;

    private readonly object _gate = new();
    private readonly SoundSchedule _schedule = new(Rate, Channels);
    private readonly PictureDelay _pictureDelay;
    private readonly SoundVolume _volume;
    private readonly ISoundOutputs _outputs;
    private readonly SoundFeed _feed;
    private readonly Action<string> _report;
    private readonly Action<TimeSpan> _heard;
    private readonly Timer _watch;
    private ISoundOutput? _stream;
    private volatile bool _stopped = true;
    private volatile bool _awaitingSound;
    private long _lastWatch = Environment.TickCount64;
    private bool _disposed;

    // Referenced here so the collector leaves them alone while libVLC may still call them.
    private readonly MediaPlayer.LibVLCAudioPlayCb _play;
    private readonly MediaPlayer.LibVLCAudioPauseCb _pause;
    private readonly MediaPlayer.LibVLCAudioResumeCb _resume;
    private readonly MediaPlayer.LibVLCAudioFlushCb _flush;
    private readonly MediaPlayer.LibVLCAudioDrainCb _drain;
    private readonly MediaPlayer.LibVLCVolumeCb _ignoreVolume;

    private ClipSound(string name, PictureDelay pictureDelay, SoundVolume volume, ISoundOutputs outputs, Action<string> report, Action<TimeSpan> heard)
    {
        _heard = heard;
        _pictureDelay = pictureDelay;
        _volume = volume;
        _outputs = outputs;
        _feed = new SoundFeed(name, _schedule, () => _pictureDelay.Current, () => _volume.Gain, Rate, Channels);
        _report = report;
        _watch = new Timer(_ => Guarded(Watch));
        _play = OnPlay;
        _pause = (_, at) => Guarded(() =>
        {
            _schedule.Pause(at);
            lock (_gate) _stream?.Cork();
        });
        _resume = (_, at) => Guarded(() =>
        {
            _schedule.Resume(at);
            if (!_awaitingSound) lock (_gate) _stream?.Uncork();
        });
        _flush = (_, _) => Guarded(_schedule.Flush);
        _drain = _ => Guarded(() =>
        {
            WaitUntilHeard();
            if (!_stopped) _heard(TimeSpan.FromTicks(_schedule.Span * 10));
        });
        // The volume is the game's to apply (SoundVolume, read at every sample written); libVLC's own volume, which
        // it would otherwise apply to the samples too, is taken and left unused.
        _ignoreVolume = (_, _, _) => { };
    }

    /// <summary>The clip's sound through the game's own output, made by <paramref name="outputs"/>; it is asked for now,
    /// so it is ready by the play. <paramref name="heard"/> is told, on libVLC's thread, when a run's sound was heard to
    /// its end, with how long it lasted.</summary>
    public static ClipSound Attach(MediaPlayer player, string name, PictureDelay pictureDelay, SoundVolume volume, ISoundOutputs outputs,
                                   Action<string> report, Action<TimeSpan> heard)
    {
        var sound = new ClipSound(name, pictureDelay, volume, outputs, report, heard);
        player.SetAudioFormat("S16N", Rate, Channels);
        player.SetAudioCallbacks(sound._play, sound._pause, sound._resume, sound._flush, sound._drain);
        player.SetVolumeCallback(sound._ignoreVolume);
        lock (sound._gate) sound.EnsureStream();
        return sound;
    }

    /// <summary>Worker, before the player plays: a new run, heard from its first sound on. The stream stays corked
    /// until that sound arrives: libVLC hands it over only a few milliseconds before it is due, and silence queued
    /// ahead of it would cut its opening.</summary>
    public void Start()
    {
        _schedule.Start();
        _awaitingSound = true;
        _stopped = false;
        lock (_gate)
        {
            EnsureStream();
            _lastWatch = Environment.TickCount64;
            if (!_disposed) _watch.Change(WatchEvery, WatchEvery);
        }
    }

    /// <summary>Worker, before the player stops: the run is over and nothing more of it is heard.</summary>
    public void Stop()
    {
        _stopped = true;
        _schedule.Stop();
        lock (_gate)
        {
            if (!_disposed) _watch.Change(Timeout.Infinite, Timeout.Infinite);
            _stream?.CorkAndFlush();
        }
    }

    /// <summary>With the gate held: the output the sound goes to now, asked for if there is none (or the one there is
    /// went with its server), and uncorked at once where it is new and the run's sound has begun; the line that says
    /// the sound went.</summary>
    private void EnsureStream()
    {
        if (_disposed) return;
        var had = _stream;
        _stream = _outputs.Keep(had, _feed, out var line);
        if (_stream != had)
        {
            _schedule.PlaceAnew(); // a new output's way to the ear is its own
            if (_stream is not null && !_stopped && !_awaitingSound) _stream.Uncork();
        }
        Report(line);
    }

    /// <summary>A timer's thread, while a run is on: the stream is there and the server answers, or the line says not.</summary>
    private void Watch()
    {
        lock (_gate)
        {
            if (_stopped || _disposed) return;
            var now = Environment.TickCount64;
            var held = now - _lastWatch > HeldAfter.TotalMilliseconds;
            _lastWatch = now;
            EnsureStream();
            if (_stream is not { } stream || _awaitingSound || !_schedule.IsRunning) return;
            if (held)
            {
                // The watch itself came late: the game's process stood still, not the server.
                stream.Held();
                EnsureStream();
                return;
            }
            if (stream.IsStalled(StalledAfter) || stream.IsUnanswered(PulseConnection.AnswerTimeout))
                Report(SoundStatus.NotHeard("the sound server stopped answering"));
            else if (stream.IsAnswering) Report(SoundStatus.Heard());
        }
    }

    private void Report(string? line)
    {
        if (line is not null) _report(line);
    }

    private void OnPlay(IntPtr opaque, IntPtr samples, uint count, long due)
    {
        try
        {
            if (_stopped || count == 0 || count > 1 << 20) return;
            unsafe
            {
                var span = new ReadOnlySpan<short>((void*)samples, (int)count * Channels);
                _schedule.Add(span, (int)count, due, VlcClock.Now);
            }
            if (_awaitingSound)
            {
                _awaitingSound = false;
                lock (_gate) _stream?.Uncork();
            }
            else
            {
                lock (_gate) _stream?.Offer();
            }
        }
        catch
        {
            // Nothing may escape into libVLC's thread: a block lost is a short gap.
        }
    }

    /// <summary>libVLC's decoder at the end of the sound: returns once the last of it was heard, or was due to be (a
    /// server that stands still or is gone never holds a clip's end), or the run stopped.</summary>
    private void WaitUntilHeard()
    {
        while (!_stopped)
        {
            var (heardUntil, waiting) = _schedule.Remaining;
            var now = VlcClock.Now;
            if (!waiting && now >= heardUntil) return;
            // A paused clip keeps its end waiting; the last sound's due time moves with the pause.
            // Sound knowingly played late (a server slower than libVLC's lead) is waited for, but never long.
            var due = _schedule.LastDue + _pictureDelay.Current + Math.Min(_schedule.Lag, LateSoundWaitedFor) + DrainMargin;
            if (_schedule.IsRunning && now >= due) return;
            Thread.Sleep(5);
        }
    }

    private static void Guarded(Action work)
    {
        try { work(); }
        catch
        {
            // Nothing may escape into libVLC's or a timer's thread.
        }
    }

    /// <summary>After the player is released.</summary>
    public void Dispose()
    {
        _stopped = true;
        _schedule.Stop();
        lock (_gate)
        {
            _disposed = true;
            _watch.Dispose();
            _stream?.Dispose();
            _stream = null;
        }
    }
}
