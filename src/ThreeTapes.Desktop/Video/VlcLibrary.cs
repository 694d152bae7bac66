using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using ThreeTapes.Desktop.Sound;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// The process's single LibVLC instance, created on the worker at first need and kept until the process
/// ends (a second instance, or one torn down and made again, is a known source of native crashes).
/// Its start-up must never race the process's exit: libVLC loads plugins and registers GLib types on
/// the worker, and an exit in the middle of that aborts in native code. <see cref="Shutdown"/> waits for
/// it, then releases the instance and ends the worker, once, as the last use of libVLC.
/// </summary>
internal static class VlcLibrary
{
    /// <summary>Set to any value to let libVLC write its own messages to the console.</summary>
    public const string VerboseVariable = "THREE_TAPES_VLC_LOG";

    private static readonly object _gate = new();
    private static bool _resolverSet;
    private static bool _attempted;
    private static LibVLC? _instance;
    private static Task? _started;
    private static bool _shutDown;

    /// <summary>Why libVLC could not be started, when it could not.</summary>
    public static string? Failure { get; private set; }

    /// <summary>How long creating the instance took (the first run on a machine also builds libVLC's plugin cache).</summary>
    public static TimeSpan CreationTime { get; private set; }

    /// <summary>The instance, or null when libVLC is missing or broken. Worker thread only.</summary>
    public static LibVLC? Instance
    {
        get
        {
            Debug.Assert(VlcWorker.Shared.IsCurrentThread, "libVLC is used from its worker thread only");
            if (_attempted) return _instance;
            _attempted = true;
            if (Volatile.Read(ref _shutDown))
            {
                Failure = "libVLC was already shut down";
                return null;
            }
            var watch = Stopwatch.StartNew();
            try
            {
                UseSystemLibrary();
                NativeHeapTrim.LimitArenas(); // before libVLC starts any thread of its own
                Core.Initialize();
                _instance = new LibVLC(Options().ToArray());
            }
            catch (Exception e) when (e is DllNotFoundException or VLCException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
            {
                Failure = $"libVLC could not be started ({e.Message.Split('\n')[0].Trim()})";
            }
            CreationTime = watch.Elapsed;
            return _instance;
        }
    }

    /// <summary>Starts creating the instance on the worker, once; the task ends when it exists or failed.</summary>
    public static Task Start()
    {
        lock (_gate) return _started ??= VlcWorker.Shared.Run(() => _ = Instance);
    }

    /// <summary>
    /// The end of libVLC in this process: waits for a start still under way, releases the instance and
    /// ends the worker. Players must be released first. Null when it all ended within the time, otherwise
    /// what is left behind (the process may still end: the worker is a background thread).
    /// </summary>
    public static string? Shutdown(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (_shutDown) return null;
            _shutDown = true;
            if (!VlcWorker.Exists) return null;
        }
        var worker = VlcWorker.Shared;
        // Behind every player release still queued: the instance goes last.
        var released = worker.Run(() =>
        {
            _instance?.Dispose();
            _instance = null;
            _attempted = true;
        }, afterReleases: true);
        var watch = Stopwatch.StartNew();
        try
        {
            if (!released.Wait(timeout)) return $"libVLC did not shut down within {timeout.TotalSeconds:0} s";
        }
        catch (AggregateException e) { return $"libVLC could not be released ({e.InnerException?.Message})"; }
        var left = timeout - watch.Elapsed;
        return worker.Finish(left > TimeSpan.Zero ? left : TimeSpan.Zero) ? null : "the libVLC worker did not end in time";
    }

    private static IEnumerable<string> Options()
    {
        yield return "--no-video-title-show";
        yield return "--no-sub-autodetect-file";
        yield return "--no-snapshot-preview";
        yield return "--no-osd";
        yield return "--no-stats";
        // Decoding goes to memory buffers; libVLC's X11 outputs would race the window's own X connection.
        yield return "--no-xlib";
        // A paused libVLC player re-renders its picture every 80 ms; with the default bicubic scaler six
        // held clips cost most of a core, with the fast one about a third (same size, so only chroma is filtered).
        yield return "--swscale-mode=0";
        // libavcodec starts a decoding thread per core for each clip, each with its own frames: on a machine of
        // many cores several clips held ready cost tens of megabytes. Two threads decode a 720p clip in time.
        yield return "--avcodec-threads=2";
        // libVLC 3 makes each player's sound output with the player. Where the game plays the sound itself, or there is
        // none, it gets the silent one: libVLC then never waits on a sound server that stands still (it would hold
        // every new player and its release) and never tries ALSA by itself (thousands of console lines without a card).
        if (SoundRoute.Way != SoundWay.LibVlc) yield return "--aout=adummy";
        if (Environment.GetEnvironmentVariable(VerboseVariable) is null) yield return "--quiet";
    }

    /// <summary>Debian ships libvlc.so.5 without the unversioned name LibVLCSharp asks for.</summary>
    private static void UseSystemLibrary()
    {
        lock (_gate)
        {
            if (_resolverSet || !OperatingSystem.IsLinux()) return;
            _resolverSet = true;
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        string[] candidates = name switch
        {
            "libvlc" => ["libvlc.so.5", "libvlc.so"],
            "libvlccore" => ["libvlccore.so.9", "libvlccore.so"],
            _ => [],
        };
        foreach (var candidate in candidates)
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }
}
