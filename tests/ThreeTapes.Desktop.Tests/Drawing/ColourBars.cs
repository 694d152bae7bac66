using System.Diagnostics;
using ThreeTapes.Testing.Sound;

namespace ThreeTapes.Desktop.Tests.Drawing;

/// <summary>
/// A 1280x720 colour-bar clip made with ffmpeg at test time, in one matrix and range: two rows of eight 160x360
/// blocks (the 75 % bars, then colours away from the primaries: orange, skin, dark blue, ...), the last block one-pixel
/// black and white stripes, which a 1:1 window must show exactly. Encoded losslessly (VP9), tagged with its colours, and
/// beside it ffmpeg's own RGB conversion (exactly rounded) of its first frame, which the screen is compared with.
/// </summary>
public sealed record ColourBars(string Clip, byte[] Expected, string Name)
{
    public const int Width = 1280, Height = 720, Block = 160;

    public static bool CanMake => FixtureClips.IsAvailable;

    private static readonly (byte R, byte G, byte B)?[] Blocks =
    [
        (191, 191, 191), (191, 191, 0), (0, 191, 191), (0, 191, 0), (191, 0, 191), (191, 0, 0), (0, 0, 191), (16, 16, 16),
        (255, 128, 0), (30, 60, 200), (200, 150, 120), (90, 30, 120), (20, 120, 60), (250, 250, 250), (5, 5, 5), null,
    ];

    /// <summary>True for the block of one-pixel stripes (bottom right).</summary>
    public static bool IsStripes(int x, int y) => x >= 7 * Block && y >= Height / 2;

    /// <param name="matrix">ffmpeg's name of the matrix: bt601 or bt709.</param>
    /// <param name="range">tv (broadcast) or pc (full).</param>
    public static ColourBars Make(string folder, string matrix, string range)
    {
        var name = $"bars-{matrix}-{range}";
        var raw = Path.Combine(folder, name + ".rgb");
        var clip = Path.Combine(folder, name + ".webm");
        var frame = new byte[Width * Height * 3];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var colour = Blocks[x / Block + (y < Height / 2 ? 0 : 8)] ?? (x % 2 == 0 ? ((byte)0, (byte)0, (byte)0) : ((byte)255, (byte)255, (byte)255));
                (frame[(y * Width + x) * 3], frame[(y * Width + x) * 3 + 1], frame[(y * Width + x) * 3 + 2]) = colour;
            }
        using (var file = File.Create(raw))
            for (var i = 0; i < 3; i++) file.Write(frame);
        var tag = matrix == "bt709" ? "bt709" : "smpte170m";
        Ffmpeg(null, "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{Width}x{Height}", "-r", "30", "-i", raw,
            "-vf", $"scale=out_color_matrix={matrix}:out_range={range},format=yuv420p", "-c:v", "libvpx-vp9", "-lossless", "1",
            "-colorspace", tag, "-color_range", range, "-an", clip);
        File.Delete(raw);
        using var expected = new MemoryStream();
        // With exact rounding: ffmpeg's default fast path is itself up to 3 levels off in broadcast range (green of the
        // 75 % bars 188 for 191), which is not the conversion a player should be held to.
        Ffmpeg(expected, "-v", "error", "-i", clip, "-frames:v", "1", "-sws_flags", "bicubic+accurate_rnd+full_chroma_int",
            "-f", "rawvideo", "-pix_fmt", "rgb24", "-");
        return new ColourBars(clip, expected.ToArray(), name);
    }

    public (byte R, byte G, byte B) ExpectedAt(int x, int y)
    {
        var at = (y * Width + x) * 3;
        return (Expected[at], Expected[at + 1], Expected[at + 2]);
    }

    /// <summary>Pixels away from the blocks' edges, where the chroma of two blocks mixes differently in every
    /// upsampler; every fourth row and column of them, and every pixel of a stretch of the stripes.</summary>
    public static IEnumerable<(int X, int Y)> Compared()
    {
        for (var y = 0; y < Height; y += 4)
            for (var x = 0; x < Width; x++)
            {
                var (inX, inY) = (x % Block, y % (Height / 2));
                if (inX < 6 || inX >= Block - 6 || inY < 6 || inY >= Height / 2 - 6) continue;
                if (IsStripes(x, y) || x % 4 == 0) yield return (x, y);
            }
    }

    private static void Ffmpeg(Stream? output, params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = output is not null, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        if (output is not null) process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {errors.Result}");
    }
}

/// <summary>A window theory that needs ffmpeg too, to make the bars; skipped where either is missing.</summary>
public sealed class ColourBarsTheoryAttribute : TheoryAttribute
{
    public ColourBarsTheoryAttribute()
    {
        if (ThreeTapes.Testing.Screen.Xvfb.SkipReason is { } reason) Skip = reason;
        else if (!ColourBars.CanMake) Skip = "ffmpeg is not installed (tools/install-deps.sh --with-sound-server installs it)";
    }
}
