using System.Collections.Concurrent;
using System.Diagnostics;

namespace ThreeTapes.Testing.Sound;

/// <summary>A clip made for a sound test: its file, its length as its header gives it, and its own sound as a decoder
/// gives it (mono, 48 kHz).</summary>
public sealed record FixtureClip(string Path, double Length, float[] Sound);

/// <summary>
/// Short clips made with ffmpeg at test time: a small moving test picture at 30 fps and a sound that is like
/// no other stretch of itself or of another clip (a glide to a new pitch every 0.25 s, the pitches drawn from
/// the clip's own seed), at full level from its first sample, so that any stretch, the opening included,
/// lines up with a recording in one place only. Made once per run and length, in a folder of their own.
/// </summary>
public static class FixtureClips
{
    public const double Level = 0.3;
    private static readonly ConcurrentDictionary<string, Lazy<FixtureClip>> Made = new();
    private static readonly string Folder = Directory.CreateTempSubdirectory("three-tapes-fixture-clips-").FullName;

    public static bool IsAvailable => SystemTools.OnPath("ffmpeg");

    static FixtureClips() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    };

    /// <summary>The clip of this seed and length (made on first use).</summary>
    public static FixtureClip Get(int seed, double seconds) =>
        Made.GetOrAdd($"{seed}-{seconds}", _ => new Lazy<FixtureClip>(() => Make(seed, seconds))).Value;

    private static FixtureClip Make(int seed, double seconds)
    {
        var name = System.IO.Path.Combine(Folder, $"clip-{seed}-{seconds:0.###}");
        var raw = name + ".f32";
        var file = name + ".webm";
        using (var output = File.Create(raw))
        using (var writer = new BinaryWriter(output))
            foreach (var sample in Glides(seed, seconds)) writer.Write(sample);
        Ffmpeg("-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size=320x180:rate=30:duration={seconds}",
            "-f", "f32le", "-ar", "48000", "-ac", "1", "-i", raw,
            "-c:v", "libvpx-vp9", "-deadline", "realtime", "-cpu-used", "8", "-b:v", "300k", "-g", "30",
            "-c:a", "libopus", "-b:a", "96k", "-shortest", file);
        File.Delete(raw);
        return new FixtureClip(file, Duration(file), Decode(file));
    }

    /// <summary>A clip's sound as a decoder gives it: mono, 48 kHz, float.</summary>
    public static float[] Decode(string file)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-v", "error", "-i", file, "-vn", "-f", "f32le", "-ac", "1", "-ar", "48000", "-" }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not decode {file}: {errors.Result}");
        var raw = bytes.ToArray();
        var samples = new float[raw.Length / 4];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 4);
        return samples;
    }

    /// <summary>The length the file's header gives, which is what the game plays.</summary>
    private static double Duration(string file)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", file }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return double.Parse(text.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static IEnumerable<float> Glides(int seed, double seconds)
    {
        var random = new Random(seed);
        const int rate = PrivateSoundServer.Rate;
        const int step = rate / 4;
        var total = (int)(seconds * rate);
        var phase = 0.0;
        var from = Pitch(random);
        for (var i = 0; i < total; i += step)
        {
            var to = Pitch(random);
            for (var k = 0; k < step && i + k < total; k++)
            {
                phase += 2 * Math.PI * (from + (to - from) * k / step) / rate;
                yield return (float)(Level * Math.Sin(phase));
            }
            from = to;
        }
    }

    private static double Pitch(Random random) => 300 * Math.Pow(2, random.NextDouble() * 2.7); // 300 Hz to about 2 kHz

    private static void Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in arguments) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make a test clip: {errors.Result}");
    }
}

/// <summary>A test that needs ffmpeg to make its clips (./test installs it); skipped where it is missing.</summary>
public sealed class FixtureClipFactAttribute : Xunit.FactAttribute
{
    public FixtureClipFactAttribute()
    {
        if (!FixtureClips.IsAvailable) Skip = "ffmpeg is not installed";
    }
}
