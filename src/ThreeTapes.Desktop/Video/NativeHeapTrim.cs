using System.Runtime.InteropServices;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// Gives memory freed by stopped and released libVLC players back to the system. Every stop tears down a
/// decoder whose threads allocated from many glibc heaps; without a trim that freed memory stays resident
/// and a session of clip switches grows by hundreds of MB. At most one trim a second, on the worker; and
/// a trim still due runs at once before a new clip is opened, so a scene load gives back what the old
/// scene's players held before the new scene's players take their own.
/// </summary>
internal static class NativeHeapTrim
{
    private static readonly TimeSpan Delay = TimeSpan.FromSeconds(1);
    private static readonly bool Supported = OperatingSystem.IsLinux();
    private static int _pending;
    private static bool _unavailable;
    private static Timer? _timer;

    /// <summary>Asks for a trim a moment from now (players released together share one).</summary>
    public static void Request()
    {
        if (!Supported || _unavailable || Interlocked.Exchange(ref _pending, 1) == 1) return;
        _timer ??= new Timer(_ => VlcWorker.Shared.Post(Run));
        _timer.Change(Delay, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Runs a requested trim now, on the worker, before memory is taken again.</summary>
    public static void RunIfDue()
    {
        if (Volatile.Read(ref _pending) == 1) Run();
    }

    private static void Run()
    {
        Volatile.Write(ref _pending, 0);
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true; // not glibc: its allocator manages this on its own
        }
    }

    /// <summary>Caps glibc's per-thread heaps before libVLC starts its threads. Each decoder, demuxer and
    /// picture thread otherwise gets a heap of its own, and freed memory scattered over many heaps is what
    /// keeps the resident size high between trims. And keeps every block of a picture's size (a frame buffer,
    /// a decoder's reference frame) in a mapping of its own, returned to the system the moment it is freed:
    /// glibc otherwise raises that threshold to the size of each such block freed, after which pictures come
    /// from the heaps, and the holes they leave between a switch's players grew the peak by about 20 MB.</summary>
    public static void LimitArenas()
    {
        if (!Supported || _unavailable) return;
        try
        {
            mallopt(MallocArenaMax, ArenaLimit);
            mallopt(MallocMmapThreshold, MappedFrom);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
    }

    private const int MallocArenaMax = -8; // M_ARENA_MAX
    private const int ArenaLimit = 2;
    private const int MallocMmapThreshold = -3; // M_MMAP_THRESHOLD; setting it also ends its adjustment
    private const int MappedFrom = 256 * 1024;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
