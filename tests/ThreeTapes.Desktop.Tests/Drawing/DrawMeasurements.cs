/*
 * Measures the processor and wall time of uploading and drawing clip frames, for every pairing of
 * window size and drawing way. DecodedFrames first copies a few frames out of libVLC, and
 * FixedFrame then replays them from memory, so decoding stays out of the figures. Run times a loop
 * of such draws, and Report writes the averages to the test output and to a text file in the temp
 * folder. The filters are forced through the static VideoPicture.ForcedFilters, which is set anew
 * for each way and cleared after the last.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ThreeTapes.Desktop.Drawing;
using ThreeTapes.Desktop.Tests.Fixtures;
using ThreeTapes.Desktop.Tests.Video;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Screen;
using Xunit.Abstractions;

namespace ThreeTapes.Desktop.Tests.Drawing;

/// <summary>Runs only when THREE_TAPES_MEASURE is set: what one clip frame costs the process to upload and draw at the
/// bench's window sizes, for each way of drawing it (docs/video-notes.md), on a 1920x1080 virtual screen.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Measure")]
public sealed class DrawMeasurements(ITestOutputHelper output)
{
    /// <summary>
    /// Draws per measurement, by which the totals are divided: 600 ms over 300 frames is reported
    /// as 2.00.
    /// </summary>
    private const int Frames = 300;

    /// <summary>
    /// Called directly because on Unix .NET's Environment.SetEnvironmentVariable changes only the
    /// runtime's own copy, which native code does not see.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [MeasureFact]
    public void Measure_upload_and_draw_of_a_clip_frame_at_each_size_and_sampling()
    {
        var frames = DecodedFrames(Path.Combine(TestClips.RepositoryRoot, "content", "clips", "ep2", "Tape2Scene1.webm"));
        using var screen = Xvfb.TryStartScreen(1920, 1080) ?? throw new InvalidOperationException("no virtual screen");
        // Has to come before InitWindow, which connects to the screen that DISPLAY names.
        setenv("DISPLAY", screen.Display, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, "measure");
        try
        {
            // Filters holds luma first, then chroma; null forces nothing and leaves the choice to
            // the picture.
            var ways = new (string Name, bool Shader, (TextureFilter, TextureFilter)? Filters)[]
            {
                ("RGBA converted on the processor, bilinear", false, (TextureFilter.Bilinear, TextureFilter.Bilinear)),
                ("RGBA converted on the processor, nearest", false, (TextureFilter.Point, TextureFilter.Point)),
                ("NV12 shader, bilinear luma and chroma", true, (TextureFilter.Bilinear, TextureFilter.Bilinear)),
                ("NV12 shader, nearest luma, bilinear chroma", true, (TextureFilter.Point, TextureFilter.Bilinear)),
                ("NV12 shader, nearest luma and chroma", true, (TextureFilter.Point, TextureFilter.Point)),
                ("NV12 shader, bilinear luma, nearest chroma", true, (TextureFilter.Bilinear, TextureFilter.Point)),
                ("NV12 shader, as drawn (nearest at 1:1, else bilinear)", true, null),
                ("RGBA converted on the processor, as drawn", false, null),
            };
            foreach (var (width, height) in new[] { (1280, 720), (1920, 1080), (1216, 684) })
            {
                Raylib.SetWindowSize(width, height);
                // Empty frames let the window take its new size before any timing starts.
                for (var i = 0; i < 30; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
                foreach (var (name, shader, filters) in ways)
                {
                    // New surfaces for each way, so that nothing uploaded under the previous one
                    // is carried over.
                    using var surfaces = new VideoSurfaces { ShaderAllowed = shader };
                    VideoPicture.ForcedFilters = filters;
                    var sources = frames.Select(f => new FixedFrame(f)).ToArray();
                    var clips = new IVideoClip[] { new NoClip() };
                    var (cpu, wall) = Run(() =>
                    {
                        for (var i = 0; i < Frames; i++)
                        {
                            // The sources are used in rotation: with four frames, draw 5 takes
                            // source 1. Ready must be raised each time because taking a frame
                            // lowers it, and a source left lowered would have nothing to upload.
                            var source = sources[i % sources.Length];
                            source.Ready = true;
                            Raylib.BeginDrawing();
                            var picture = surfaces.Current(clips[0], source)!;
                            // raylib collects draw calls and sends them later, under the blend
                            // state of that moment. The batch is therefore flushed before blending
                            // goes off and again before it comes back on.
                            Rlgl.DrawRenderBatchActive();
                            Rlgl.DisableColorBlend();
                            picture.Draw(new Rectangle(0, 0, width, height));
                            Rlgl.DrawRenderBatchActive();
                            Rlgl.EnableColorBlend();
                            Raylib.EndDrawing();
                        }
                    });
                    Report($"{Threads}{width}x{height}, {name}: {cpu / Frames:0.00} ms of CPU, {wall / Frames:0.00} ms a frame; load {Load()}");
                }
            }
            VideoPicture.ForcedFilters = null;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Processor time is summed over all threads of the process, so it can exceed the wall time:
    /// four threads busy for 10 ms count as 40 ms. Refresh drops the values Process has cached.
    /// </summary>
    private static (double CpuMs, double WallMs) Run(Action work)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        work();
        process.Refresh();
        return ((process.TotalProcessorTime - cpu).TotalMilliseconds, watch.Elapsed.TotalMilliseconds);
    }

    private static string Threads => Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { } n ? $"LP_NUM_THREADS={n}, " : "";

    /// <summary>
    /// The first field is the one-minute load average, so "0.52 0.48 0.40 ..." gives 0.52; it shows
    /// whether other work disturbed a figure.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>A few consecutive frames of a clip as libVLC hands them over.</summary>
    private static List<(byte[] Bytes, int Width, int Height, ClipColours Colours)> DecodedFrames(string path)
    {
        var copies = new List<(byte[], int, int, ClipColours)>();
        using var driver = new VideoDriver();
        var clip = driver.Open(path);
        clip.Play();
        driver.RunUntil(() =>
        {
            clip.TryTakeNewFrame((in VideoFrame frame) =>
            {
                // One array holds the luma rows followed by the chroma rows, so the copy outlives
                // the callback. At 1280x720 with both pitches 1280 and 360 chroma rows, that is
                // 921600 + 460800 bytes.
                var bytes = new byte[frame.Pitch * frame.Height + frame.ChromaPitch * frame.ChromaRows];
                unsafe
                {
                    new ReadOnlySpan<byte>((void*)frame.Pixels, frame.Pitch * frame.Height).CopyTo(bytes);
                    new ReadOnlySpan<byte>((void*)frame.Chroma, frame.ChromaPitch * frame.ChromaRows).CopyTo(bytes.AsSpan(frame.Pitch * frame.Height));
                }
                copies.Add((bytes, frame.Width, frame.Height, frame.Colours));
            });
            return copies.Count >= 4;
        }, 10);
        return copies;
    }

    /// <summary>
    /// Offers the same stored bytes again whenever Ready is raised, and reports no new frame in
    /// between.
    /// </summary>
    private sealed class FixedFrame((byte[] Bytes, int Width, int Height, ClipColours Colours) frame) : IFrameSource
    {
        public bool Ready;
        public int FrameWidth => frame.Width;
        public int FrameHeight => frame.Height;
        public bool IsFailed => false;
        public bool HasNewFrame => Ready;

        public unsafe bool TryTakeNewFrame(FrameUpload upload)
        {
            if (!Ready) return false;
            Ready = false;
            // The array is pinned only during this call, so the pointers must not be kept after
            // upload returns. Chroma starts at Width * Height, byte 921600 for 1280x720.
            fixed (byte* p = frame.Bytes)
                upload(new VideoFrame(FrameLayout.Nv12, frame.Width, frame.Height, (IntPtr)p, (IntPtr)(p + frame.Width * frame.Height), frame.Colours));
            return true;
        }
    }

    /// <summary>
    /// Only gives the surfaces a clip to go with the frames; the pictures come from FixedFrame.
    /// Nothing raises Ended, so its accessors are empty.
    /// </summary>
    private sealed class NoClip : IVideoClip
    {
        public string Path => "measure";
        public bool IsPlaying => true;
        public event Action? Ended { add { } remove { } }
        public void Play() { }
        public void Stop() { }
        public void Dispose() { }
    }

    /// <summary>
    /// The file is appended to, so the lines of successive runs gather in it.
    /// </summary>
    private void Report(string line)
    {
        output.WriteLine(line);
        File.AppendAllText(Path.Combine(Path.GetTempPath(), "threetapes-draw-measure.txt"), line + Environment.NewLine);
    }
}
