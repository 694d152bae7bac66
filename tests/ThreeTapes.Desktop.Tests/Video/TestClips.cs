using System.Diagnostics;

namespace ThreeTapes.Desktop.Tests.Video;

/// <summary>
/// The test clips: bars.webm (1280x720, 30 fps, 3 s: red, green, blue, one second each) and a damaged
/// corrupt.webm, from content/clips/test. Where they are not in the checkout yet they are made with ffmpeg.
/// </summary>
public static class TestClips
{
    private static readonly Lazy<string> _folder = new(Locate);

    public static string Bars => Path.Combine(_folder.Value, "bars.webm");
    public static string Corrupt => Path.Combine(_folder.Value, "corrupt.webm");
    public static string Missing => Path.Combine(_folder.Value, "no-such-clip.webm");

    private static string Locate()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "ThreeTapes.sln"))) dir = dir.Parent;
        if (dir is not null)
        {
            var committed = Path.Combine(dir.FullName, "content", "clips", "test");
            if (File.Exists(Path.Combine(committed, "bars.webm")) && File.Exists(Path.Combine(committed, "corrupt.webm")))
                return committed;
        }
        return Generate();
    }

    private static string Generate()
    {
        var folder = Path.Combine(Path.GetTempPath(), "threetapes-test-clips");
        Directory.CreateDirectory(folder);
        var bars = Path.Combine(folder, "bars.webm");
        if (!File.Exists(bars))
        {
            var partial = bars + ".part.webm";
            Run("ffmpeg", "-v", "error", "-y",
                "-f", "lavfi", "-i", "color=red:s=1280x720:r=30:d=1",
                "-f", "lavfi", "-i", "color=lime:s=1280x720:r=30:d=1",
                "-f", "lavfi", "-i", "color=blue:s=1280x720:r=30:d=1",
                "-f", "lavfi", "-i", "sine=frequency=440:duration=3",
                "-filter_complex", "[0][1][2]concat=n=3:v=1:a=0[v]", "-map", "[v]", "-map", "3",
                "-c:v", "libvpx-vp9", "-b:v", "200k", "-deadline", "realtime", "-cpu-used", "8", "-c:a", "libopus", partial);
            File.Move(partial, bars, overwrite: true);
        }
        var corrupt = Path.Combine(folder, "corrupt.webm");
        if (!File.Exists(corrupt))
        {
            // A real header followed by noise: it opens, but nothing in it decodes.
            var header = File.ReadAllBytes(bars).AsSpan(0, 64).ToArray();
            var noise = new byte[64 * 1024];
            new Random(7).NextBytes(noise);
            File.WriteAllBytes(corrupt, [.. header, .. noise]);
        }
        return folder;
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors}");
    }
}
