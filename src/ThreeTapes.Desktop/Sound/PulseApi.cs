/*
 * Binds the libpulse functions, constants and struct layouts that PulseConnection and PulseStream
 * call directly. A connection goes main loop, context, start, lock, state callback, connect; a
 * stream is then made on a ready context and given its callbacks before it is connected.
 * Connecting only begins the work: the outcome arrives later as a state change on the loop's
 * thread. Calls that return an operation hand over a reference, which goes to Drop. Teardown runs
 * backwards, with callbacks cleared before the handles they receive are freed.
 */
using System.Runtime.InteropServices;

namespace ThreeTapes.Desktop.Sound;

/// <summary>The part of libpulse's asynchronous API the game's sound output needs (threaded main loop, one
/// context, a playback stream per clip). Every stream call is made with the main loop locked.</summary>
internal static unsafe partial class PulseApi
{
    /// <summary>
    /// Resolved when a binding is first called, so a machine without the library throws
    /// DllNotFoundException there, which PulseConnection.For catches.
    /// </summary>
    private const string Library = "libpulse.so.0";

    public const int SampleS16Le = 3;

    // pa_context_state_t / pa_stream_state_t
    public const int ContextUnconnected = 0, ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;
    public const int StreamCreating = 1, StreamReady = 2, StreamFailed = 3, StreamTerminated = 4;

    public const int ContextNoAutospawn = 0x0001;
    /// <summary>
    /// Both count the write offset in bytes, from the write index or from the read index.
    /// PulseStream uses the second after running dry, when the write index lies behind what is
    /// playing.
    /// </summary>
    public const int SeekRelative = 0, SeekRelativeOnRead = 2;
    /// <summary>
    /// Bits to be combined: the four together make 0x200B.
    /// </summary>
    public const int StreamStartCorked = 0x0001, StreamInterpolateTiming = 0x0002, StreamAutoTimingUpdate = 0x0008,
        StreamAdjustLatency = 0x2000;

    /// <summary>
    /// Passed by pointer, so field order and widths must match the native struct: 4 + 4 + 1 bytes,
    /// padded to 12.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleFormat
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        /// <summary>
        /// All in bytes, with uint.MaxValue leaving a value to the server. At 48000 Hz stereo, a
        /// 100 ms target is 4800 frames of 4 bytes, 19200.
        /// </summary>
        public uint MaxLength, TargetLength, PreBuffer, MinimumRequest, FragmentSize;
    }

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_new")] public static partial IntPtr MainloopNew();
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_start")] public static partial int MainloopStart(IntPtr loop);
    /// <summary>
    /// Must be called with the lock released and from another thread, since it waits for the loop's
    /// thread to end.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_stop")] public static partial void MainloopStop(IntPtr loop);
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_free")] public static partial void MainloopFree(IntPtr loop);
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_lock")] public static partial void MainloopLock(IntPtr loop);
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_unlock")] public static partial void MainloopUnlock(IntPtr loop);
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_get_api")] public static partial IntPtr MainloopApi(IntPtr loop);
    /// <summary>
    /// Nonzero on the loop's own thread, where callbacks already hold the lock and taking it again
    /// is not allowed.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_in_thread")] public static partial int MainloopInThread(IntPtr loop);

    [LibraryImport(Library, EntryPoint = "pa_context_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr ContextNew(IntPtr api, string name);
    [LibraryImport(Library, EntryPoint = "pa_context_connect", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ContextConnect(IntPtr context, string? server, int flags, IntPtr spawnApi);
    /// <summary>
    /// The callback runs on the loop's thread and must be a static UnmanagedCallersOnly method;
    /// null removes it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_context_set_state_callback")]
    public static partial void ContextSetStateCallback(IntPtr context, delegate* unmanaged<IntPtr, IntPtr, void> callback, IntPtr user);
    [LibraryImport(Library, EntryPoint = "pa_context_get_state")] public static partial int ContextState(IntPtr context);
    [LibraryImport(Library, EntryPoint = "pa_context_disconnect")] public static partial void ContextDisconnect(IntPtr context);
    [LibraryImport(Library, EntryPoint = "pa_context_unref")] public static partial void ContextUnref(IntPtr context);

    [LibraryImport(Library, EntryPoint = "pa_stream_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr StreamNew(IntPtr context, string name, in SampleFormat format, IntPtr channelMap);
    [LibraryImport(Library, EntryPoint = "pa_stream_set_write_callback")]
    public static partial void StreamSetWriteCallback(IntPtr stream, delegate* unmanaged<IntPtr, nuint, IntPtr, void> callback, IntPtr user);
    [LibraryImport(Library, EntryPoint = "pa_stream_set_underflow_callback")]
    public static partial void StreamSetUnderflowCallback(IntPtr stream, delegate* unmanaged<IntPtr, IntPtr, void> callback, IntPtr user);
    [LibraryImport(Library, EntryPoint = "pa_stream_set_state_callback")]
    public static partial void StreamSetStateCallback(IntPtr stream, delegate* unmanaged<IntPtr, IntPtr, void> callback, IntPtr user);
    [LibraryImport(Library, EntryPoint = "pa_stream_set_latency_update_callback")]
    public static partial void StreamSetLatencyUpdateCallback(IntPtr stream, delegate* unmanaged<IntPtr, IntPtr, void> callback, IntPtr user);
    [LibraryImport(Library, EntryPoint = "pa_stream_update_timing_info")]
    public static partial IntPtr StreamUpdateTimingInfo(IntPtr stream, IntPtr callback, IntPtr user);
    [LibraryImport(Library, EntryPoint = "pa_stream_set_buffer_attr")]
    public static partial IntPtr StreamSetBufferAttr(IntPtr stream, in BufferAttr attr, IntPtr callback, IntPtr user);
    [LibraryImport(Library, EntryPoint = "pa_stream_connect_playback")]
    public static partial int StreamConnectPlayback(IntPtr stream, IntPtr device, in BufferAttr attr, int flags, IntPtr volume, IntPtr syncStream);
    [LibraryImport(Library, EntryPoint = "pa_stream_get_state")] public static partial int StreamState(IntPtr stream);
    /// <summary>
    /// Returns the largest nuint on failure, which becomes -1 when cast to int, so Pump's room
    /// check rejects it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_writable_size")] public static partial nuint StreamWritableSize(IntPtr stream);
    /// <summary>
    /// With no free callback libpulse copies the data before returning, so the caller may unpin and
    /// reuse its buffer at once.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_write")]
    public static partial int StreamWrite(IntPtr stream, void* data, nuint bytes, IntPtr freeCallback, long offset, int seekMode);
    [LibraryImport(Library, EntryPoint = "pa_stream_cork")]
    public static partial IntPtr StreamCork(IntPtr stream, int corked, IntPtr callback, IntPtr user);
    [LibraryImport(Library, EntryPoint = "pa_stream_flush")]
    public static partial IntPtr StreamFlush(IntPtr stream, IntPtr callback, IntPtr user);
    /// <summary>pa_timing_info: the server's last word on a stream's position (its indexes in bytes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TimingInfo
    {
        /// <summary>
        /// The two fields stand for a timeval with 64-bit members; a narrower one would shift every
        /// field after it.
        /// </summary>
        public long TimestampSeconds, TimestampMicroseconds;
        public int SynchronizedClocks;
        public ulong SinkUsec, SourceUsec, TransportUsec;
        public int Playing, WriteIndexCorrupt;
        /// <summary>
        /// Write index less read index is what is queued: 38400 - 19200 = 19200 bytes, or 100 ms at
        /// 48000 Hz stereo. A negative result means playback has passed the last write.
        /// </summary>
        public long WriteIndex;
        public int ReadIndexCorrupt;
        public long ReadIndex;
        public ulong ConfiguredSinkUsec, ConfiguredSourceUsec;
        public long SinceUnderrun;
    }

    /// <summary>
    /// Null until the first timing answer. The memory belongs to the stream, so read it under the
    /// lock and don't keep the pointer.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_get_timing_info")] public static partial TimingInfo* StreamTimingInfo(IntPtr stream);
    [LibraryImport(Library, EntryPoint = "pa_stream_disconnect")] public static partial int StreamDisconnect(IntPtr stream);
    [LibraryImport(Library, EntryPoint = "pa_stream_unref")] public static partial void StreamUnref(IntPtr stream);

    [LibraryImport(Library, EntryPoint = "pa_operation_unref")] public static partial void OperationUnref(IntPtr operation);

    /// <summary>Fire and forget: what an operation reports is not needed.</summary>
    public static void Drop(IntPtr operation)
    {
        // A failed request returns null, which must not be unreferenced. Releasing the reference
        // does not cancel the operation.
        if (operation != IntPtr.Zero) OperationUnref(operation);
    }
}
