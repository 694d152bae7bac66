using System.Diagnostics;
using System.Runtime.InteropServices;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// Up to three NV12 buffers (1.5 bytes a pixel, the decoder's own planes: the colours are made in the draw) shared by libVLC's display thread (which writes) and the main thread (which
/// reads): one being written, the newest finished frame, and one being uploaded. Nothing is copied and a
/// reader never sees a half-written frame. A finished frame can also be put aside ("held") and shown
/// later, which lets a rewound clip keep its last picture on screen until it is played again.
/// Buffers are allocated when libVLC first needs them, and a clip that waits gives back all but the one
/// frame it holds (<see cref="ReleaseSpare"/>).
/// </summary>
internal sealed unsafe class FrameBuffers : IDisposable
{
    public const int BufferCount = 3;
    private const int Alignment = 32;

    private readonly IntPtr[] _buffers = new IntPtr[BufferCount];
    private readonly object _gate = new();
    private int _lockedMask;          // buffers libVLC is writing into
    private int _ready = -1;          // newest frame not yet taken
    private int _reading = -1;        // frame being uploaded
    private int _held = -1;           // frame kept back until released
    private long _readyAt;            // when the untaken frame was published (Stopwatch timestamp)
    private bool _disposed;

    public FrameBuffers(int width, int height, ClipColours colours = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Colours = colours;
    }

    /// <summary>Buffers that hold memory now (at most three).</summary>
    public int AllocatedCount
    {
        get { lock (_gate) return _buffers.Count(b => b != IntPtr.Zero); }
    }

    public int Width { get; }
    public int Height { get; }
    public ClipColours Colours { get; }
    public int Pitch => Width;
    public int ChromaPitch => (Width + 1) / 2 * 2;
    public int ChromaRows => (Height + 1) / 2;
    /// <summary>Where the chroma plane starts in a buffer (32-byte aligned, as libVLC's copy wants).</summary>
    public long ChromaOffset => ((long)Pitch * Height + Alignment - 1) / Alignment * Alignment;
    public long ByteSize => ChromaOffset + (long)ChromaPitch * ChromaRows;

    /// <summary>Pictures libVLC handed over, including the repeats it renders about every 80 ms while paused.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Frames made available for drawing (published or held).</summary>
    public long FramesPublished { get; private set; }

    /// <summary>Published frames replaced by a newer one before the main thread took them (never drawn).</summary>
    public long FramesReplaced { get; private set; }

    /// <summary>Display thread: a buffer to decode the next picture into. Returns its index.</summary>
    public int Lock(out IntPtr pixels)
    {
        lock (_gate)
        {
            var index = Pick(exclude: Bit(_reading) | Bit(_held) | Bit(_ready) | _lockedMask);
            if (index < 0)
            {
                // Only the untaken frame is left: newer pictures replace it.
                index = Pick(exclude: Bit(_reading) | Bit(_held) | _lockedMask);
                if (index == _ready) DropReady();
            }
            if (index < 0)
            {
                // A picture libVLC locked but never displayed (dropped late): its buffer is free again.
                index = Pick(exclude: Bit(_reading) | Bit(_held));
                if (index == _ready) DropReady();
            }
            _lockedMask |= Bit(index);
            if (_buffers[index] == IntPtr.Zero)
            {
                _buffers[index] = (IntPtr)NativeMemory.AlignedAlloc((nuint)ByteSize, Alignment);
                // Black: luma at the bottom of its range, chroma at its middle.
                NativeMemory.Fill((void*)_buffers[index], (nuint)ChromaOffset, Colours.FullRange ? (byte)0 : (byte)16);
                NativeMemory.Fill((byte*)_buffers[index] + ChromaOffset, (nuint)(ByteSize - ChromaOffset), 128);
            }
            pixels = _buffers[index];
            return index;
        }
    }

    /// <summary>Display thread: the picture in <paramref name="index"/> is complete.</summary>
    public void Finish(int index, FrameRouting routing)
    {
        lock (_gate)
        {
            if ((uint)index >= BufferCount) return;
            _lockedMask &= ~Bit(index);
            if (_disposed) return;
            FramesRendered++;
            if (routing == FrameRouting.Discard) return;
            FramesPublished++;
            if (routing == FrameRouting.Publish)
            {
                if (_ready >= 0 && _ready != index) FramesReplaced++;
                _ready = index;
                _readyAt = Stopwatch.GetTimestamp();
            }
            else _held = index;
        }
    }

    /// <summary>Makes the held frame the newest one, so the next take shows it.</summary>
    public void ReleaseHeld()
    {
        lock (_gate)
        {
            if (_held < 0) return;
            if (_ready >= 0) FramesReplaced++;
            _ready = _held;
            _held = -1;
            _readyAt = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Puts the held frame away unseen (it belongs to a run that is over).</summary>
    public void DropHeld()
    {
        lock (_gate)
        {
            if (_held < 0) return;
            _held = -1;
            FramesReplaced++;
        }
    }

    /// <summary>Display thread, for a buffer it is finishing: a fingerprint of the picture in it, the same for the
    /// same decoded picture (libVLC's decoding and conversion give the same bytes each time). It samples a word
    /// every 128 bytes, which any change between two frames of a clip reaches.</summary>
    public ulong Print(int index)
    {
        IntPtr pixels;
        lock (_gate)
        {
            if ((uint)index >= BufferCount || _disposed || _buffers[index] == IntPtr.Zero) return 0;
            pixels = _buffers[index];
        }
        var words = (ulong*)pixels;
        var count = ByteSize / 8;
        var hash = 14695981039346656037UL;
        for (long i = 0; i < count; i += 16) hash = (hash ^ words[i]) * 1099511628211UL;
        return hash;
    }

    /// <summary>When the frame last taken was published (Stopwatch timestamp): how late it reached the screen.</summary>
    public long TakenArrivedAt { get; private set; }

    public bool HasNewFrame
    {
        get { lock (_gate) return _ready >= 0; }
    }

    /// <summary>Main thread: hands the newest frame to <paramref name="upload"/> if one arrived since the last take.</summary>
    public bool TryTake(FrameUpload upload)
    {
        IntPtr pixels;
        lock (_gate)
        {
            if (_disposed || _ready < 0) return false;
            _reading = _ready;
            _ready = -1;
            TakenArrivedAt = _readyAt;
            pixels = _buffers[_reading];
        }
        try { upload(new VideoFrame(FrameLayout.Nv12, Width, Height, pixels, pixels + (nint)ChromaOffset, Colours)); }
        finally
        {
            lock (_gate)
            {
                _reading = -1;
                Monitor.PulseAll(_gate);
            }
        }
        return true;
    }

    /// <summary>Frees every buffer but the held, untaken and uploading ones. Only while libVLC's display thread
    /// is gone (the player is stopped); a later <see cref="Lock"/> allocates again.</summary>
    public void ReleaseSpare()
    {
        lock (_gate)
        {
            if (_disposed) return;
            var keep = Bit(_reading) | Bit(_held) | Bit(_ready) | _lockedMask;
            for (var i = 0; i < BufferCount; i++)
            {
                if ((keep & Bit(i)) != 0 || _buffers[i] == IntPtr.Zero) continue;
                NativeMemory.AlignedFree((void*)_buffers[i]);
                _buffers[i] = IntPtr.Zero;
            }
        }
    }

    /// <summary>Frees the memory. Only once libVLC's display thread is gone (the player is stopped);
    /// waits for an upload in progress on the main thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            var deadline = Environment.TickCount64 + 2000;
            while (_reading >= 0 && Environment.TickCount64 < deadline) Monitor.Wait(_gate, 100);
            if (_reading >= 0) return; // an upload that never ends: leaking beats freeing memory in use
            _disposed = true;
            _ready = _held = -1;
            for (var i = 0; i < BufferCount; i++)
            {
                if (_buffers[i] != IntPtr.Zero) NativeMemory.AlignedFree((void*)_buffers[i]);
                _buffers[i] = IntPtr.Zero;
            }
        }
    }

    private void DropReady()
    {
        _ready = -1;
        FramesReplaced++;
    }

    private static int Bit(int index) => index < 0 ? 0 : 1 << index;

    private static int Pick(int exclude)
    {
        for (var i = 0; i < BufferCount; i++)
            if ((exclude & (1 << i)) == 0) return i;
        return -1;
    }
}

/// <summary>Where a finished frame goes.</summary>
internal enum FrameRouting
{
    /// <summary>Becomes the newest frame for drawing.</summary>
    Publish,
    /// <summary>Put aside until <see cref="FrameBuffers.ReleaseHeld"/>.</summary>
    Hold,
    /// <summary>Dropped (a frame decoded while the clip is being held still).</summary>
    Discard,
}
