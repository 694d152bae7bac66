using System.Runtime.InteropServices;

namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// One clip's playback stream on the sound server: the game's own <see cref="ISoundOutput"/>, made by
/// <see cref="PulseOutputs"/>. The server asks for more whenever it has room; each answer is filled from the clip's
/// <see cref="SoundSchedule"/>, told when the first sample written now will be heard (the server's own latency, as
/// it reports it, after the samples already queued). Corked while the clip does not run, so a paused clip keeps
/// what was queued and goes on with it.
///
/// Nothing here waits for the server: the stream is asked for and becomes ready when the server says so; a clip
/// that runs before that is uncorked the moment it is. A server that keeps running dry (far away, or slow to
/// answer) gets a longer queue, up to <see cref="LongestTargetMs"/>: its latency grows, and the sound, placed by
/// that latency, stays with the picture.
/// </summary>
internal sealed unsafe class PulseStream : ISoundOutput
{
    /// <summary>What the server may keep queued at first (or what the connection's earlier streams learned it needs). A
    /// run's first sound is placed exactly whatever it is (nothing is queued yet); after that the queue holds what
    /// libVLC has handed over ahead (40-80 ms), so that a moment the game's process is held up is not heard as a gap.</summary>
    private const int TargetMs = 100;
    private const int LongestTargetMs = 640;
    private const int RequestMs = 10;
    private const int GrowEveryMs = 500;

    /// <summary>What is kept queued at the least while there is no sound to write (silence makes it up).</summary>
    private const long KeepQueued = 15_000;

    private readonly PulseConnection _connection;
    private readonly SoundSchedule _schedule;
    private readonly Func<long> _pictureDelay;
    private readonly Func<float> _gain;
    private readonly int _channels;
    private readonly int _rate;
    private GCHandle _self;
    private IntPtr _stream;
    private short[] _scratch = new short[4096];
    private bool _wantRunning;
    private int _targetMs = TargetMs;
    private long _lastAnswer;
    private long _runningSince;
    private bool _disposed;
    private bool _ranDry;
    private bool _hungry;
    private long _transport;
    private long _queued;
    private long _queuedAt;
    private long _wordAt;
    private bool _following;
    private long _startedAt;
    private long _writtenSinceStart;
    private volatile bool _outOfStep;
    private long _heldAt = long.MinValue / 2;
    private readonly long _askedAt = Environment.TickCount64;
    private long _grownAt = long.MinValue / 2;

    private PulseStream(PulseConnection connection, SoundSchedule schedule, Func<long> pictureDelay, Func<float> gain, int rate, int channels)
    {
        _connection = connection;
        _schedule = schedule;
        _pictureDelay = pictureDelay;
        _gain = gain;
        _rate = rate;
        _channels = channels;
    }

    public PulseConnection Connection => _connection;

    /// <summary>A corked stream of 16-bit samples, on its way to ready; null when libpulse would not even make one.</summary>
    public static PulseStream? Open(PulseConnection connection, string name, SoundSchedule schedule, Func<long> pictureDelay,
        Func<float> gain, int rate, int channels)
    {
        var stream = new PulseStream(connection, schedule, pictureDelay, gain, rate, channels) { _targetMs = InitialQueueMs(connection) };
        connection.StreamMade();
        var asked = false;
        connection.Locked(() => asked = stream.Connect(name));
        if (asked) return stream;
        stream.Dispose();
        return null;
    }

    /// <summary>What a new stream's queue may hold: what earlier streams learned, and at least what covers the way to
    /// the server and back (its handshake took a few such ways), so that one far away is heard from the first clip.</summary>
    private static int InitialQueueMs(PulseConnection connection) =>
        Math.Min(LongestTargetMs, Math.Max(Math.Max(TargetMs, connection.QueueMs), TargetMs + Math.Max(0, connection.HandshakeMs)));

    private bool Connect(string name)
    {
        if (PulseApi.ContextState(_connection.Context) != PulseApi.ContextReady) return false;
        var format = new PulseApi.SampleFormat { Format = PulseApi.SampleS16Le, Rate = (uint)_rate, Channels = (byte)_channels };
        _stream = PulseApi.StreamNew(_connection.Context, name, format, IntPtr.Zero);
        if (_stream == IntPtr.Zero) return false;
        _self = GCHandle.Alloc(this);
        PulseApi.StreamSetWriteCallback(_stream, &OnWrite, GCHandle.ToIntPtr(_self));
        PulseApi.StreamSetUnderflowCallback(_stream, &OnUnderflow, GCHandle.ToIntPtr(_self));
        PulseApi.StreamSetLatencyUpdateCallback(_stream, &OnTimingAnswered, GCHandle.ToIntPtr(_self));
        PulseApi.StreamSetStateCallback(_stream, &OnState, GCHandle.ToIntPtr(_self));
        const int flags = PulseApi.StreamStartCorked | PulseApi.StreamInterpolateTiming | PulseApi.StreamAutoTimingUpdate | PulseApi.StreamAdjustLatency;
        return PulseApi.StreamConnectPlayback(_stream, IntPtr.Zero, Attributes(), flags, IntPtr.Zero, IntPtr.Zero) >= 0;
    }

    private PulseApi.BufferAttr Attributes() => new()
    {
        MaxLength = uint.MaxValue, TargetLength = (uint)Bytes(_targetMs), PreBuffer = 0,
        MinimumRequest = (uint)Bytes(RequestMs), FragmentSize = uint.MaxValue,
    };

    private int Bytes(int milliseconds) => _rate * milliseconds / 1000 * _channels * sizeof(short);

    /// <summary>What the stream is doing (PulseApi's stream states); failed once it is gone.</summary>
    public int State
    {
        get
        {
            var state = PulseApi.StreamFailed;
            _connection.Locked(() => state = _stream == IntPtr.Zero ? PulseApi.StreamFailed : PulseApi.StreamState(_stream));
            return state;
        }
    }

    /// <summary>Gone with its server, or out of step with it after the game's process stood still.</summary>
    public bool IsDead => _outOfStep || State is PulseApi.StreamFailed or PulseApi.StreamTerminated;

    /// <summary>Asked for this long ago and still not ready: the server does not answer.</summary>
    public bool IsUnanswered(TimeSpan after) => State == PulseApi.StreamCreating && Environment.TickCount64 - _askedAt > after.TotalMilliseconds;

    /// <summary>Ready, playing and not heard from this long: the server stands still (stopped, or far too slow). A
    /// server may ask for nothing for a while and still play (it asked for a lot at once); each check therefore also
    /// asks it where it stands, and its answer counts as a word from it.</summary>
    public bool IsStalled(TimeSpan after)
    {
        var stalled = false;
        _connection.Locked(() =>
        {
            if (!_wantRunning || !IsReadyLocked) return;
            stalled = Environment.TickCount64 - Math.Max(_lastAnswer, _runningSince) > after.TotalMilliseconds;
            PulseApi.Drop(PulseApi.StreamUpdateTimingInfo(_stream, IntPtr.Zero, IntPtr.Zero));
        });
        return stalled;
    }

    /// <summary>Playing, and the server asked for sound lately: it is heard.</summary>
    public bool IsAnswering
    {
        get
        {
            var answering = false;
            _connection.Locked(() => answering = _wantRunning && IsReadyLocked && _lastAnswer >= _runningSince
                                                 && Environment.TickCount64 - _lastAnswer < AnsweredWithinMs);
            return answering;
        }
    }

    private const int AnsweredWithinMs = 500;

    /// <summary>The game's own process stood still (a closed lid, a debugger) while this played. The server played
    /// on past all it had, and after a long stretch of that its indexes no longer say where it plays (measured: its
    /// read index ran 0.8 s ahead of the time over 30 s, and sound written there was heard that much late): the
    /// stream gives itself up, and a new one starts in step.</summary>
    public void Held() => _connection.Locked(() =>
    {
        _runningSince = _heldAt = Environment.TickCount64;
        _outOfStep = true;
    });

    /// <summary>Plays on: from the samples queued at the server, then whatever the schedule has (once ready).</summary>
    public void Uncork() => _connection.Locked(() =>
    {
        _wantRunning = true;
        _runningSince = Environment.TickCount64;
        if (!IsReadyLocked) return;
        PulseApi.Drop(PulseApi.StreamCork(_stream, 0, IntPtr.Zero, IntPtr.Zero));
        Pump();
    });

    /// <summary>New sound was handed over: written at once if the server asked for more than there was.</summary>
    public void Offer() => _connection.Locked(() =>
    {
        if (_hungry && _wantRunning && IsReadyLocked) Pump();
    });

    /// <summary>Stands still, keeping what the server has queued.</summary>
    public void Cork() => _connection.Locked(() =>
    {
        _wantRunning = false;
        Restart();
        if (IsReadyLocked) PulseApi.Drop(PulseApi.StreamCork(_stream, 1, IntPtr.Zero, IntPtr.Zero));
    });

    /// <summary>Stands still and forgets what the server has queued: the run it belonged to is over.</summary>
    public void CorkAndFlush() => _connection.Locked(() =>
    {
        _wantRunning = false;
        Restart();
        if (!IsReadyLocked) return;
        PulseApi.Drop(PulseApi.StreamCork(_stream, 1, IntPtr.Zero, IntPtr.Zero));
        PulseApi.Drop(PulseApi.StreamFlush(_stream, IntPtr.Zero, IntPtr.Zero));
    });

    private bool IsReadyLocked => _stream != IntPtr.Zero && PulseApi.StreamState(_stream) == PulseApi.StreamReady;

    /// <summary>With the loop locked: writes as much as the server has room for, while the clip runs.</summary>
    private void Pump()
    {
        var room = (int)PulseApi.StreamWritableSize(_stream);
        if (room <= 0 || room > 1 << 24) return;
        var samples = room / sizeof(short) / _channels * _channels;
        if (samples == 0) return;
        if (_scratch.Length < samples) _scratch = new short[samples];
        var span = _scratch.AsSpan(0, samples);
        var heardAfter = Latency();
        var now = VlcClock.Now;
        // Only as much as there is sound for, unless the server would run dry first.
        var atLeast = (int)Math.Max(0, (KeepQueued - heardAfter) * _rate / 1_000_000);
        var frames = _schedule.Fill(span, now + heardAfter, _pictureDelay(), _gain(), atLeast, unavoidablyLate: 2 * _transport);
        _hungry = frames >= 0 && frames < samples / _channels;
        if (frames <= 0) return;
        samples = frames * _channels;
        // After running dry the server's write point lies behind what it plays: sound written there would be in the
        // past and never heard (a server far away runs dry at every request), so it goes where the server plays now.
        var seek = _ranDry ? PulseApi.SeekRelativeOnRead : PulseApi.SeekRelative;
        _ranDry = false;
        fixed (short* data = span[..samples]) PulseApi.StreamWrite(_stream, data, (nuint)(samples * sizeof(short)), IntPtr.Zero, 0, seek);
        if (seek == PulseApi.SeekRelativeOnRead)
        {
            // Placed where the server plays: all there is queued now is this.
            _queued = 0;
            _queuedAt = now;
            _following = true;
        }
        var written = frames * 1_000_000L / _rate;
        _queued += written;
        if (_following) return;
        if (_startedAt == 0) _startedAt = now;
        _writtenSinceStart += written;
    }

    /// <summary>
    /// How long until a sample written now is heard: what is queued at the server plus the device's own delay. The
    /// queue is taken from the server's last word (the write index less the read index), then followed here: it
    /// grows by what is written and shrinks as time passes, never below nothing. That word comes only now and then
    /// (up to a second and a half apart), and libpulse's interpolated clock, which would fill the gaps, never runs
    /// backwards: a stream that stood corked for a while (a prepared clip) comes out of it with a clock far ahead,
    /// which reads as no latency at all for the whole clip. Following the queue here also keeps what is written in
    /// one burst from being taken as played (after the game's process stood still, a closed lid, the server's
    /// requests of all that time come at once: filled with silence by a word from before, they queued it all).
    /// Before the server's first word of a run, what was written since its start is followed the same way.
    /// </summary>
    private long Latency()
    {
        var timing = PulseApi.StreamTimingInfo(_stream);
        if (timing == null) return AheadSinceStart(VlcClock.Now); // no word yet at all
        // The way to the server is the shortest it was found to be: an answer held up on the way (the server or the
        // game stood still while it was asked) says nothing of the distance.
        var way = (long)timing->TransportUsec;
        if (way > 0 && (_transport == 0 || way < _transport))
        {
            _transport = way;
            FitQueueToTheWay(_transport);
        }
        // The indexes are out of date for a moment after a write placed where the server plays.
        var current = timing->WriteIndexCorrupt == 0 && timing->ReadIndexCorrupt == 0;
        var now = VlcClock.Now;
        // Not playing yet (just uncorked): the server mixes what comes first in at once, ahead of what the device
        // already holds (measured: the first sound was heard early by just the device's delay), as soon as it
        // arrives: after the way there, which a server far away makes long. What was written before is ahead of it.
        if (current && timing->Playing == 0)
        {
            StopFollowing();
            return _transport + AheadSinceStart(now);
        }
        var word = timing->TimestampSeconds * 1_000_000 + timing->TimestampMicroseconds;
        if (current && word != _wordAt)
        {
            _wordAt = word;
            var queued = (timing->WriteIndex - timing->ReadIndex) * 1_000_000 / (_rate * _channels * sizeof(short));
            if (queued < 0)
            {
                // It had played past all that was written already when it said so.
                _ranDry = true;
                queued = 0;
            }
            var age = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000 - word;
            _queued = queued - Math.Clamp(age, 0, queued);
            _following = true;
            _startedAt = 0;
        }
        else if (!_following) return _transport + AheadSinceStart(now);
        else _queued = Math.Max(0, _queued - (now - _queuedAt));
        _queuedAt = now;
        if (_ranDry) _queued = 0; // what comes next goes where the server plays: nothing is ahead of it
        return _queued + (long)timing->SinkUsec - (long)timing->TransportUsec;
    }

    /// <summary>The stream stands still (or has not played yet): the queue is taken from the server's next word.</summary>
    private void StopFollowing()
    {
        _following = false;
        _wordAt = 0;
    }

    /// <summary>Before the server's first word of a run: what was written since the run's first write, less what the
    /// server played since (it plays from the first write's arrival on, after the way there).</summary>
    private long AheadSinceStart(long now) => _startedAt == 0 ? 0 : Math.Max(0, _writtenSinceStart - (now - _startedAt));

    /// <summary>A new run of the stream (uncorked after a cork or a flush): nothing of it was written yet.</summary>
    private void Restart()
    {
        StopFollowing();
        _startedAt = 0;
        _writtenSinceStart = 0;
    }

    /// <summary>Time without a write, beyond what was queued, after which running dry says nothing of the way to the
    /// server: the server or the game stood still meanwhile.</summary>
    private const long IdleBeyond = 100_000;

    /// <summary>A queue shorter than the way to the server and back runs dry at every request (a server far away):
    /// it is made that much longer at once, rather than by running dry.</summary>
    private void FitQueueToTheWay(long transport)
    {
        var wanted = (int)Math.Min(LongestTargetMs, TargetMs + 2 * transport / 1000);
        if (wanted > _targetMs) LengthenQueue(wanted);
    }

    /// <summary>The server is asked to keep <paramref name="milliseconds"/> queued, and the connection remembers it for
    /// the streams made after this one.</summary>
    private void LengthenQueue(int milliseconds)
    {
        _targetMs = milliseconds;
        _connection.QueueMs = Math.Max(_connection.QueueMs, _targetMs);
        PulseApi.Drop(PulseApi.StreamSetBufferAttr(_stream, Attributes(), IntPtr.Zero, IntPtr.Zero));
    }

    /// <summary>The server played everything it had. While there was more to give, the queue was too short for how
    /// far away the server is: it doubles. What is written next is placed anew.</summary>
    private void RanDry()
    {
        _ranDry = true;
        _schedule.PlaceAnew();
        // A server that ran dry because it or the game's own process stood still (nothing was written for longer than
        // was queued) is no further away than before.
        if (_following && VlcClock.Now - _queuedAt > _queued + IdleBeyond) _heldAt = Environment.TickCount64;
        // One growth, then time to see whether it was enough (the first requests of a longer queue still run dry).
        if (!_wantRunning || !_schedule.HasWaiting || _targetMs >= LongestTargetMs || Environment.TickCount64 - _grownAt < GrowEveryMs
            || Environment.TickCount64 - _heldAt < GrowEveryMs) return;
        _grownAt = Environment.TickCount64;
        LengthenQueue(Math.Min(_targetMs * 2, LongestTargetMs));
    }

    private static PulseStream? From(IntPtr user) => GCHandle.FromIntPtr(user).Target as PulseStream;

    [UnmanagedCallersOnly]
    private static void OnWrite(IntPtr stream, nuint bytes, IntPtr user)
    {
        try
        {
            if (From(user) is not { _stream: not 0 } self) return;
            self._lastAnswer = Environment.TickCount64;
            self.Pump();
        }
        catch
        {
            // Nothing may escape into libpulse's thread; a stretch not written is heard as a short gap.
        }
    }

    /// <summary>The server said where the stream stands: it is there.</summary>
    [UnmanagedCallersOnly]
    private static void OnTimingAnswered(IntPtr stream, IntPtr user)
    {
        try
        {
            if (From(user) is { _stream: not 0 } self) self._lastAnswer = Environment.TickCount64;
        }
        catch
        {
            // Nothing may escape into libpulse's thread.
        }
    }

    [UnmanagedCallersOnly]
    private static void OnUnderflow(IntPtr stream, IntPtr user)
    {
        try
        {
            if (From(user) is { _stream: not 0 } self) self.RanDry();
        }
        catch
        {
            // Nothing may escape into libpulse's thread.
        }
    }

    /// <summary>The stream became ready (or failed): a clip that already runs is uncorked now.</summary>
    [UnmanagedCallersOnly]
    private static void OnState(IntPtr stream, IntPtr user)
    {
        try
        {
            if (From(user) is not { _stream: not 0 } self || PulseApi.StreamState(stream) != PulseApi.StreamReady || !self._wantRunning) return;
            self._runningSince = Environment.TickCount64;
            PulseApi.Drop(PulseApi.StreamCork(stream, 0, IntPtr.Zero, IntPtr.Zero));
            self.Pump();
        }
        catch
        {
            // Nothing may escape into libpulse's thread.
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _connection.Locked(() =>
        {
            if (_stream == IntPtr.Zero) return;
            PulseApi.StreamSetWriteCallback(_stream, null, IntPtr.Zero);
            PulseApi.StreamSetUnderflowCallback(_stream, null, IntPtr.Zero);
            PulseApi.StreamSetLatencyUpdateCallback(_stream, null, IntPtr.Zero);
            PulseApi.StreamSetStateCallback(_stream, null, IntPtr.Zero);
            PulseApi.StreamDisconnect(_stream);
            PulseApi.StreamUnref(_stream);
            _stream = IntPtr.Zero;
        });
        if (_self.IsAllocated) _self.Free();
        _connection.StreamGone();
    }
}
