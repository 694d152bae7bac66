using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// The process's single LibVLC instance, created on the worker at first need and kept for the life of
/// the process (a second instance, or one torn down and made again, is a known source of native crashes).
/// </summary>
internal static class VlcLibrary
{
    /// <summary>Set to any value to let libVLC write its own messages to the console.</summary>
    public const string VerboseVariable = "THREE_TAPES_VLC_LOG";

    private static readonly object _gate = new();
    private static bool _resolverSet;
    private static bool _attempted;
    private static LibVLC? _instance;

    /// <summary>Why libVLC could not be started, when it could not.</summary>
    public static string? Failure { get; private set; }

    public static bool HasSoundDevice { get; } = SoundDeviceProbe.HasSoundDevice();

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
            var watch = Stopwatch.StartNew();
            try
            {
                UseSystemLibrary();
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
        if (!HasSoundDevice) yield return "--aout=adummy";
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
