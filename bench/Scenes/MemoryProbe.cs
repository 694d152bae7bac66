using System.Diagnostics;
using ThreeTapes.Engine;

namespace ThreeTapes.Bench.Scenes;

/// <summary>Records the process's resident memory (now and its peak) and the CPU time it used so far (both
/// from /proc), a few times a second, with the scene's clip count; and, whenever the peak has grown by a megabyte
/// (at most once a second, so that reading the process's maps costs nothing while a clip plays), what that memory
/// is made of.</summary>
public sealed class MemoryProbe : Component, IFrameUpdate
{
    private readonly Process _self = Process.GetCurrentProcess();
    private int _frames;
    private double _partsAtPeakMb;
    private long _partsAt;

    public int EveryFrames { get; set; } = 15;

    protected override void OnDestroyed() => _self.Dispose();

    // Once a scene: how much of the resident memory is software OpenGL (a virtual screen has no GPU driver).
    protected override void OnStarted() =>
        Runtime.Trace.Record("memory-gl", ("softwareGlMb", Math.Round(SoftwareGlKb() / 1024.0, 1)));

    private static long SoftwareGlKb()
    {
        try
        {
            long total = 0;
            var inGl = false;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                    inGl = line.Contains("libLLVM") || line.Contains("/dri/") || line.Contains("libgallium");
                else if (inGl && line.StartsWith("Rss:", StringComparison.Ordinal))
                    total += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            }
            return total;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }

    public void OnFrame()
    {
        if (++_frames % Math.Max(1, EveryFrames) != 0) return;
        _self.Refresh();
        var clips = Runtime.World.All<ThreeTapes.Engine.Video.VideoPlayer>().Count(p => p.Clip is not null);
        Runtime.Trace.Record("memory", ("rssMb", Math.Round(_self.WorkingSet64 / 1048576.0, 1)),
            ("peakRssMb", Math.Round(_self.PeakWorkingSet64 / 1048576.0, 1)), ("clips", clips), ("scene", Runtime.Scenes.CurrentIndex),
            ("cpuMs", Math.Round(_self.TotalProcessorTime.TotalMilliseconds, 1)));
        var peak = _self.PeakWorkingSet64 / 1048576.0;
        if (peak < _partsAtPeakMb + 1 || Stopwatch.GetElapsedTime(_partsAt).TotalSeconds < 1) return;
        _partsAtPeakMb = peak;
        _partsAt = Stopwatch.GetTimestamp();
        RecordParts(peak);
    }

    /// <summary>The resident memory by what holds it: each mapped file by its kind, and the anonymous memory split into
    /// the .NET heap (what the collector has committed) and the rest (glibc's heaps: libVLC's decoders, software
    /// OpenGL's textures and bins, the clips' frame buffers).</summary>
    private void RecordParts(double peakMb)
    {
        var parts = new Dictionary<string, long> { ["softwareGl"] = 0, ["libVlc"] = 0, ["dotnetFiles"] = 0, ["otherFiles"] = 0, ["anonymous"] = 0 };
        try
        {
            var part = "anonymous";
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-')) part = PartOf(line);
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    parts[part] += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return; }
        static double Mb(long kb) => Math.Round(kb / 1024.0, 1);
        var dotnetHeap = GC.GetGCMemoryInfo().TotalCommittedBytes / 1024;
        Runtime.Trace.Record("memory-parts", ("peakRssMb", Math.Round(peakMb, 1)), ("rssMb", Mb(parts.Values.Sum())),
            ("softwareGlMb", Mb(parts["softwareGl"])), ("libVlcFilesMb", Mb(parts["libVlc"])), ("dotnetFilesMb", Mb(parts["dotnetFiles"])),
            ("otherFilesMb", Mb(parts["otherFiles"])), ("dotnetHeapMb", Mb(Math.Min(dotnetHeap, parts["anonymous"]))),
            ("nativeHeapMb", Mb(Math.Max(0, parts["anonymous"] - dotnetHeap))),
            ("clips", Runtime.World.All<ThreeTapes.Engine.Video.VideoPlayer>().Count(p => p.Clip is not null)));
    }

    // What software OpenGL maps (llvmpipe, its LLVM and their own libraries; the X shared memory it presents through),
    // and what libVLC's codecs pull in (libavcodec links some forty codec and picture libraries).
    private static readonly string[] SoftwareGl = ["libLLVM", "/dri/", "libgallium", "libz3", "libGL", "libglapi", "libEGL", "libgbm",
        "libdrm", "libsensors", "libedit", "libelf", "libtinfo", "/SYSV"];
    private static readonly string[] LibVlc = ["vlc", "libav", "libsw", "libpostproc", "libvpx", "libwebp", "libdav1d", "librsvg", "libcairo",
        "libzvbi", "libsnappy", "libaom", "libcodec2", "libgsm", "libjxl", "libmp3lame", "libopenjp2", "libopus", "librav1e", "libshine",
        "libspeex", "libSvtAv1", "libtheora", "libtwolame", "libvorbis", "libx264", "libx265", "libxvidcore", "libva", "libmfx", "libsoxr",
        "libvdpau", "libOpenCL", "libtag", "libmatroska", "libebml", "libgdk_pixbuf", "libpango", "libharfbuzz", "libgomp", "libhwy",
        "libogg", "libxml2", "libgio", "libgobject", "libglib", "libpixman", "libfontconfig", "libgraphite2", "libthai", "libfribidi"];

    private static string PartOf(string mapping)
    {
        var fields = mapping.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        var path = fields.Length >= 6 ? fields[5] : "";
        if (SoftwareGl.Any(path.Contains)) return "softwareGl";
        if (path.Contains("dotnet") || path.EndsWith(".dll", StringComparison.Ordinal) || path.Contains("doublemapper") || path.Contains("ThreeTapes"))
            return "dotnetFiles"; // the runtime, the assemblies, and the code it compiled (mapped twice, written and run)
        if (path.Length == 0 || path.StartsWith('[')) return "anonymous";
        if (LibVlc.Any(path.Contains)) return "libVlc";
        return "otherFiles";
    }
}
