using System.Diagnostics;
using System.Globalization;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Hosting;
using Xunit.Abstractions;
using ThreeTapes.Testing.Timing;

namespace ThreeTapes.Reliability.Tests.Soak;

/// <summary>
/// Seeded mutations of a real clip's header (every byte before its first cluster: bit flips, bytes set, runs
/// overwritten, bytes put in or taken out), each read the three ways the game reads a clip: headless (the game's
/// own reading), <c>check</c> (that reading, then libVLC's parse through the probe) and, for some, the window's
/// backend playing it through libVLC. No crash, no hang, and the same verdict: refused by all, or played, with the
/// window's length the headless one within a frame and libVLC's timing. A crash takes the test process with it;
/// the folder of mutated files is then left behind, its newest file the one that did it.
/// </summary>
[Collection(Support.WallClockTimings.Name)]
[Trait(WallClock.Trait, WallClock.Alone)]
public class ClipHeaderFuzzTests(ITestOutputHelper output)
{
    private static readonly string Source = Path.Combine(Repository.Content, "clips", "test", "bars.webm");

    /// <summary>libVLC reports the end after the last frame was shown and the sound drained: up to this after the length.</summary>
    private const double WindowEndsWithin = 0.35;

    [Fact]
    public void HeaderMutationsGetTheSameVerdictFromHeadlessCheckAndTheWindow()
    {
        var seed = SoakOptions.Seed(3301);
        var (mutations, played) = (SoakOptions.Pick(60, 2000), SoakOptions.Pick(6, 200));
        var original = File.ReadAllBytes(Source);
        var header = FirstCluster(original);
        var folder = Directory.CreateTempSubdirectory("threetapes-clip-fuzz-").FullName;
        var random = new Random(seed);
        var probe = new VlcClipProbe();
        var (accepted, refused, disagreements) = (0, 0, new List<string>());
        var toPlay = new List<(int Index, string Path, double? Seconds)>();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < mutations; i++)
        {
            var path = Path.Combine(folder, $"m{i:0000}.webm");
            File.WriteAllBytes(path, Mutate(original, header, random));
            var (clip, problem) = ClipHeader.Inspect(path);
            if (clip is not null)
            {
                accepted++;
                // check: the same reading, then libVLC's parse of what the reading let through.
                var (facts, why) = probe.Probe(path);
                if (why is not null || facts is not { DurationSeconds: > 0, Width: > 0, Height: > 0 })
                    disagreements.Add($"mutation {i}: headless plays {clip.Seconds:0.###} s, check: {why ?? "no duration or size"}");
            }
            else
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(problem));
                Assert.DoesNotContain('\n', problem);
            }
            // The window plays half accepted and half refused ones, while there are.
            var wantAccepted = toPlay.Count(p => p.Seconds is not null) < played / 2;
            var wantRefused = toPlay.Count(p => p.Seconds is null) < played - played / 2;
            if ((clip is not null && wantAccepted) || (clip is null && wantRefused)) toPlay.Add((i, path, clip?.Seconds));
            else File.Delete(path);
        }
        var readSeconds = watch.Elapsed.TotalSeconds;

        var differences = new List<double>();
        foreach (var (index, path, seconds) in toPlay.Take(played))
        {
            var (window, lines) = PlayInWindow(path, seconds);
            if (seconds is null)
            {
                if (window is not null || lines.Count != 1) disagreements.Add($"mutation {index}: headless refuses it, the window: {window?.ToString() ?? "no end"}, {lines.Count} lines");
                continue;
            }
            if (window is null || lines.Count != 0)
            {
                disagreements.Add($"mutation {index}: headless plays {seconds:0.###} s, the window: {string.Join(" | ", lines)}");
                continue;
            }
            differences.Add(window.Value - seconds.Value);
            if (window < seconds - 1.0 / 30 || window > seconds + WindowEndsWithin)
                disagreements.Add($"mutation {index}: headless plays {seconds:0.###} s, the window {window:0.###} s");
            File.Delete(path);
        }

        var figures = string.Create(CultureInfo.InvariantCulture,
            $"clip header fuzz (seed {seed}): {mutations} mutations of bars.webm's {header}-byte header, {accepted} played and {refused} refused by headless and check alike ({readSeconds:0.0} s); " +
            $"{toPlay.Count} through the window's libVLC backend, window length minus headless length {(differences.Count > 0 ? $"{differences.Min():+0.000;-0.000} to {differences.Max():+0.000;-0.000} s" : "(none played)")}; {disagreements.Count} disagreements");
        output.WriteLine(figures);
        SoakOptions.Report(figures);
        Assert.True(disagreements.Count == 0, string.Join("\n", disagreements.Take(20)));
        Directory.Delete(folder, true);
    }

    /// <summary>The clip in the libVLC backend, prepared and played on game time that follows the wall clock: its
    /// length from play to end (null when it never ended on its own), and the error lines it left.</summary>
    private static (double? Seconds, List<string> Lines) PlayInWindow(string path, double? expected)
    {
        var log = new Log(new Engine.Secrets());
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var dispatcher = new MainThreadDispatcher(log);
        using var backend = new VlcVideoBackend(log, dispatcher);
        var clip = (VlcClip)backend.Open(path);
        var ended = false;
        clip.Ended += () => ended = true;
        var limit = Stopwatch.StartNew();
        void Frame(double delta)
        {
            dispatcher.Drain();
            backend.Update(delta, gamePaused: false);
            Thread.Sleep(2);
        }
        while (!clip.IsPrepared && limit.Elapsed.TotalSeconds < 10) Frame(0);
        clip.Play();
        var last = Stopwatch.GetTimestamp();
        var played = 0.0;
        while (!ended && limit.Elapsed.TotalSeconds < (expected ?? 0) + 15)
        {
            var now = Stopwatch.GetTimestamp();
            var delta = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            played += delta;
            Frame(delta);
        }
        dispatcher.Drain();
        var lines = capture.Texts(LogLevel.Error).ToList();
        return (ended && !clip.IsFailed ? played : null, lines);
    }

    internal static int FirstCluster(byte[] clip)
    {
        for (var i = 0; i + 4 <= clip.Length; i++)
            if (clip[i] == 0x1F && clip[i + 1] == 0x43 && clip[i + 2] == 0xB6 && clip[i + 3] == 0x75) return i;
        throw new InvalidDataException("no cluster");
    }

    private static readonly byte[] Extremes = [0x00, 0xFF, 0x80, 0x01, 0x7F];

    internal static byte[] Mutate(byte[] original, int header, Random random)
    {
        var bytes = original.ToList();
        var end = header;
        for (var op = random.Next(1, 4); op > 0; op--)
        {
            var at = random.Next(end);
            switch (random.Next(6))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1:
                    for (var k = random.Next(2, 9); k > 0; k--) bytes[random.Next(end)] ^= (byte)(1 << random.Next(8));
                    break;
                case 2: bytes[at] = (byte)random.Next(256); break;
                case 3: bytes[at] = Extremes[random.Next(Extremes.Length)]; break;
                case 4:
                    var put = new byte[random.Next(1, 17)];
                    random.NextBytes(put);
                    bytes.InsertRange(at, put);
                    end += put.Length;
                    break;
                default:
                    var count = Math.Min(random.Next(1, 17), end - at);
                    bytes.RemoveRange(at, count);
                    end -= count;
                    if (end <= 1) return [.. bytes];
                    break;
            }
        }
        return [.. bytes];
    }
}
