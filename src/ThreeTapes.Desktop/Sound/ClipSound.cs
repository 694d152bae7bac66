using System.Diagnostics;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// A clip's sound, played by the game instead of by libVLC: libVLC decodes it and hands each block over with the
/// moment it is due; the game plays it on its own stream to the sound server, timed to the moment the matching
/// picture is on screen (libVLC's own output only follows its clock within tens of milliseconds, and knows nothing
/// of the time the window takes to show a picture).
///
/// The worker starts and stops runs; libVLC's decoder thread calls the callbacks. Nothing of a run is heard
/// before <see cref="Start"/> or after <see cref="Stop"/>.
/// </summary>
internal sealed class ClipSound : IDisposable
{
    public const int Rate = 48000;
    public const int Channels = 2;

    /// <summary>Longest a run's end waits for its last sound to be heard (while the clip runs).</summary>
    private static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(2);

    private readonly SoundSchedule _schedule;
    private readonly PulseStream _stream;
    private volatile bool _stopped = true;
    private volatile bool _awaitingSound;

    // Referenced here so the collector leaves them alone while libVLC may still call them.
    private readonly MediaPlayer.LibVLCAudioPlayCb _play;
    private readonly MediaPlayer.LibVLCAudioPauseCb _pause;
    private readonly MediaPlayer.LibVLCAudioResumeCb _resume;
    private readonly MediaPlayer.LibVLCAudioFlushCb _flush;
    private readonly MediaPlayer.LibVLCAudioDrainCb _drain;
    private readonly MediaPlayer.LibVLCVolumeCb _volume;

    private ClipSound(PulseStream stream, SoundSchedule schedule)
    {
        _stream = stream;
        _schedule = schedule;
        _play = OnPlay;
        _pause = (_, at) => Guarded(() => { _schedule.Pause(at); _stream.Cork(); });
        _resume = (_, at) => Guarded(() =>
        {
            _schedule.Resume(at);
            if (!_awaitingSound) _stream.Uncork();
        });
        _flush = (_, _) => Guarded(_schedule.Flush);
        _drain = _ => Guarded(WaitUntilHeard);
        _volume = (_, volume, mute) => Guarded(() => _schedule.Gain = mute ? 0 : volume);
    }

    /// <summary>The clip's sound through the game's own output; null where there is none, and then libVLC's output plays
    /// it, or nothing where the sound server never answers. What came of it goes to <paramref name="note"/>.</summary>
    public static ClipSound? Attach(MediaPlayer player, string name, PictureDelay pictureDelay, string? server, Action<string> note)
    {
        var attempt = VlcClock.IsAvailable ? PulseConnection.To(server) : new PulseAttempt(null, "libVLC's clock cannot be read", false);
        var schedule = new SoundSchedule(Rate, Channels);
        var stream = attempt.Connection is { } connection
            ? PulseStream.Open(connection, name, schedule, () => pictureDelay.Current, Rate, Channels)
            : null;
        if (stream is null)
        {
            if (attempt.Silent)
            {
                // libVLC would wait on the same silent server at every clip, and its players would not stop.
                player.SetAudioOutput("adummy");
                note($"No sound: {attempt.Failure}; the game plays without sound.");
            }
            else note($"Sound plays through libVLC's own output, less closely timed to the picture: {attempt.Failure ?? "the sound server refused a stream"}.");
            return null;
        }
        var sound = new ClipSound(stream, schedule);
        player.SetAudioFormat("S16N", Rate, Channels);
        player.SetAudioCallbacks(sound._play, sound._pause, sound._resume, sound._flush, sound._drain);
        player.SetVolumeCallback(sound._volume);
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
    }

    /// <summary>Worker, before the player stops: the run is over and nothing more of it is heard.</summary>
    public void Stop()
    {
        _stopped = true;
        _schedule.Stop();
        _stream.CorkAndFlush();
    }

    private void OnPlay(IntPtr opaque, IntPtr samples, uint count, long due)
    {
        try
        {
            if (_stopped || count == 0 || count > 1 << 20) return;
            unsafe
            {
                var span = new ReadOnlySpan<short>((void*)samples, (int)count * Channels);
                _schedule.Add(span, (int)count, due);
            }
            if (_awaitingSound)
            {
                _awaitingSound = false;
                _stream.Uncork();
            }
        }
        catch
        {
            // Nothing may escape into libVLC's thread: a block lost is a short gap.
        }
    }

    /// <summary>libVLC's decoder at the end of the sound: returns once the last of it was heard, or the run stopped.</summary>
    private void WaitUntilHeard()
    {
        var waited = Stopwatch.StartNew();
        var running = TimeSpan.Zero;
        while (!_stopped)
        {
            var (heardUntil, waiting) = _schedule.Remaining;
            if (!waiting && VlcClock.Now >= heardUntil) return;
            Thread.Sleep(5);
            // A paused clip keeps its end waiting; only time spent running counts against the limit.
            if (_schedule.IsRunning) running += waited.Elapsed;
            waited.Restart();
            if (running > DrainLimit) return;
        }
    }

    private static void Guarded(Action work)
    {
        try { work(); }
        catch
        {
            // Nothing may escape into libVLC's thread.
        }
    }

    /// <summary>After the player is released.</summary>
    public void Dispose()
    {
        _stopped = true;
        _schedule.Stop();
        _stream.Dispose();
    }
}
