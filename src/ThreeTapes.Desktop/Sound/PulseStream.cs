using System.Runtime.InteropServices;

namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// One clip's playback stream on the sound server. The server asks for more whenever it has room; each answer
/// is filled from the clip's <see cref="SoundSchedule"/>, told when the first sample written now will be heard (the
/// server's own latency, as it reports it, after the samples already queued). Corked while the clip does not run,
/// so a paused clip keeps what was queued and goes on with it.
/// </summary>
internal sealed unsafe class PulseStream : IDisposable
{
    /// <summary>What the server keeps queued: small, so that sound due soon can still be placed exactly.</summary>
    private const int TargetMs = 40;
    private const int RequestMs = 10;

    private readonly PulseConnection _connection;
    private readonly SoundSchedule _schedule;
    private readonly Func<long> _pictureDelay;
    private readonly int _channels;
    private readonly int _rate;
    private GCHandle _self;
    private IntPtr _stream;
    private short[] _scratch = new short[4096];

    private PulseStream(PulseConnection connection, SoundSchedule schedule, Func<long> pictureDelay, int rate, int channels)
    {
        _connection = connection;
        _schedule = schedule;
        _pictureDelay = pictureDelay;
        _rate = rate;
        _channels = channels;
    }

    /// <summary>A corked stream of 16-bit samples, or null when the server would not take one.</summary>
    public static PulseStream? Open(PulseConnection connection, string name, SoundSchedule schedule, Func<long> pictureDelay, int rate, int channels)
    {
        var stream = new PulseStream(connection, schedule, pictureDelay, rate, channels);
        var ready = false;
        connection.Locked(() => ready = stream.Connect(name));
        if (ready) return stream;
        stream.Dispose();
        return null;
    }

    private bool Connect(string name)
    {
        var format = new PulseApi.SampleFormat { Format = PulseApi.SampleS16Le, Rate = (uint)_rate, Channels = (byte)_channels };
        _stream = PulseApi.StreamNew(_connection.Context, name, format, IntPtr.Zero);
        if (_stream == IntPtr.Zero) return false;
        _self = GCHandle.Alloc(this);
        PulseApi.StreamSetWriteCallback(_stream, &OnWrite, GCHandle.ToIntPtr(_self));
        PulseApi.StreamSetUnderflowCallback(_stream, &OnUnderflow, GCHandle.ToIntPtr(_self));
        var attr = new PulseApi.BufferAttr
        {
            MaxLength = uint.MaxValue, TargetLength = (uint)Bytes(TargetMs), PreBuffer = 0,
            MinimumRequest = (uint)Bytes(RequestMs), FragmentSize = uint.MaxValue,
        };
        const int flags = PulseApi.StreamStartCorked | PulseApi.StreamInterpolateTiming | PulseApi.StreamAutoTimingUpdate | PulseApi.StreamAdjustLatency;
        if (PulseApi.StreamConnectPlayback(_stream, IntPtr.Zero, attr, flags, IntPtr.Zero, IntPtr.Zero) < 0) return false;
        var stream = _stream;
        return PulseConnection.WaitFor(_connection.Loop, () => PulseApi.StreamState(stream),
            PulseApi.StreamReady, PulseApi.StreamFailed, PulseApi.StreamTerminated) == PulseApi.StreamReady;
    }

    private int Bytes(int milliseconds) => _rate * milliseconds / 1000 * _channels * sizeof(short);

    /// <summary>Plays on: from the samples queued at the server, then whatever the schedule has.</summary>
    public void Uncork() => _connection.Locked(() =>
    {
        if (_stream == IntPtr.Zero) return;
        PulseApi.Drop(PulseApi.StreamCork(_stream, 0, IntPtr.Zero, IntPtr.Zero));
        Pump();
    });

    /// <summary>Stands still, keeping what the server has queued.</summary>
    public void Cork() => _connection.Locked(() =>
    {
        if (_stream != IntPtr.Zero) PulseApi.Drop(PulseApi.StreamCork(_stream, 1, IntPtr.Zero, IntPtr.Zero));
    });

    /// <summary>Stands still and forgets what the server has queued: the run it belonged to is over.</summary>
    public void CorkAndFlush() => _connection.Locked(() =>
    {
        if (_stream == IntPtr.Zero) return;
        PulseApi.Drop(PulseApi.StreamCork(_stream, 1, IntPtr.Zero, IntPtr.Zero));
        PulseApi.Drop(PulseApi.StreamFlush(_stream, IntPtr.Zero, IntPtr.Zero));
    });

    /// <summary>With the loop locked: writes as much as the server has room for, while the clip runs.</summary>
    private void Pump()
    {
        var room = (int)PulseApi.StreamWritableSize(_stream);
        if (room <= 0 || room > 1 << 24) return;
        var samples = room / sizeof(short) / _channels * _channels;
        if (samples == 0) return;
        if (_scratch.Length < samples) _scratch = new short[samples];
        var span = _scratch.AsSpan(0, samples);
        if (Latency() is { } latency)
        {
            if (!_schedule.Fill(span, VlcClock.Now + latency, _pictureDelay())) return;
        }
        else
        {
            // The server has not said yet how far behind it plays: silence, until sound can be placed.
            if (!_schedule.IsRunning) return;
            span.Clear();
        }
        fixed (short* data = span) PulseApi.StreamWrite(_stream, data, (nuint)(samples * sizeof(short)), IntPtr.Zero, 0, 0);
    }

    /// <summary>How long until a sample written now is heard: what is queued plus the device's own delay.</summary>
    private long? Latency()
    {
        if (PulseApi.StreamLatency(_stream, out var microseconds, out var negative) < 0) return null;
        return negative != 0 ? -(long)microseconds : (long)microseconds;
    }

    [UnmanagedCallersOnly]
    private static void OnWrite(IntPtr stream, nuint bytes, IntPtr user)
    {
        try
        {
            if (GCHandle.FromIntPtr(user).Target is PulseStream self && self._stream != IntPtr.Zero) self.Pump();
        }
        catch
        {
            // Nothing may escape into libpulse's thread; a stretch not written is heard as a short gap.
        }
    }

    /// <summary>The server played everything it had: what is written next is placed anew.</summary>
    [UnmanagedCallersOnly]
    private static void OnUnderflow(IntPtr stream, IntPtr user)
    {
        try
        {
            if (GCHandle.FromIntPtr(user).Target is PulseStream self) self._schedule.PlaceAnew();
        }
        catch
        {
            // Nothing may escape into libpulse's thread.
        }
    }

    public void Dispose()
    {
        _connection.Locked(() =>
        {
            if (_stream == IntPtr.Zero) return;
            PulseApi.StreamSetWriteCallback(_stream, null, IntPtr.Zero);
            PulseApi.StreamSetUnderflowCallback(_stream, null, IntPtr.Zero);
            PulseApi.StreamDisconnect(_stream);
            PulseApi.StreamUnref(_stream);
            _stream = IntPtr.Zero;
        });
        if (_self.IsAllocated) _self.Free();
    }
}
