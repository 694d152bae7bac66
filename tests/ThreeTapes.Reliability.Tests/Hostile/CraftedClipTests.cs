using System.Text.Json;
using ThreeTapes.Testing.Clips;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;
using ThreeTapes.Testing.Timing;

namespace ThreeTapes.Reliability.Tests.Hostile;

/// <summary>
/// Crafted clips in place of the first clip of episode 1, each the test clip rebuilt by <see cref="ClipForge"/>
/// with one thing changed, through all three ways the game opens a clip: <c>check</c>, a headless run and the
/// window. All three give the same verdict: the clip plays for its length, or each says in one line why it cannot
/// (and the episode goes on after the card's two seconds). Before, a header of 2,500 nested tags crashed check and
/// the window inside libVLC (139, no line), and the three disagreed on every other row.
/// </summary>
public sealed class CraftedClipTests : IDisposable
{
    private const string Clip = "clips/ep1/Tape1Scene1.webm";
    private static readonly ClipForge Bars = ClipForge.From(Path.Combine(Support.Repo.Content, "clips", "test", "bars.webm"));
    private readonly HostileRig _rig = new();

    /// <summary>The row's clip, and "plays" or the words all three refusals share.</summary>
    public static TheoryData<string, string> Rows => new()
    {
        { "2,500 nested SimpleTags between Tracks and the first cluster", "nested more than 16 deep (SimpleTag at byte" },
        { "duration 1.7e308", "more than the 6 hours a clip may run" },
        { "duration 1e300", "more than the 6 hours a clip may run" },
        { "timestamp scale 0xFFFFFF", "(a damaged timestamp scale?)" },
        { "duration 1 ms", "less than one frame" },
        { "duration 1e-300", "less than one frame" },
        { "80 KB of Void before Info", "plays" },
        { "header only (cut at 1000 bytes)", "it is cut short" },
        { "a PNG named .webm", "it is a PNG picture, not a WebM clip" },
    };

    public static byte[] Forge(string row) => row switch
    {
        "2,500 nested SimpleTags between Tracks and the first cluster" => Bars.Build(Bars.Plain with { BeforeClusters = ClipForge.NestedSimpleTags(2500) }),
        "duration 1.7e308" => Bars.Build(Bars.Plain with { Duration = 1.7e308 }),
        "duration 1e300" => Bars.Build(Bars.Plain with { Duration = 1e300 }),
        "timestamp scale 0xFFFFFF" => Bars.Build(Bars.Plain with { TimestampScale = 0xFFFFFF }),
        "duration 1 ms" => Bars.Build(Bars.Plain with { Duration = 1 }),
        "duration 1e-300" => Bars.Build(Bars.Plain with { Duration = 1e-300 }),
        "80 KB of Void before Info" => Bars.Build(Bars.Plain with { BeforeInfo = ClipForge.Voids(80) }),
        "header only (cut at 1000 bytes)" => Bars.Build(Bars.Plain with { CutAt = 1000 }),
        "a PNG named .webm" => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 1, 0, 8, 6, 0, 0, 0],
        _ => throw new ArgumentException(row),
    };

    // Holds the window's play to the clip's length within half a second: alone, not beside the other tests.
    [WindowTheory]
    [MemberData(nameof(Rows))]
    [Trait(WallClock.Trait, WallClock.Alone)]
    public void CheckHeadlessAndTheWindowGiveACraftedClipTheSameVerdict(string row, string verdict)
    {
        var clip = Path.Combine(_rig.Content, Clip);
        File.Delete(clip); // the copy is a link to the real clip: replace it, never write through it
        File.WriteAllBytes(clip, Forge(row));
        var plays = verdict == "plays";

        var check = AppProcess.Run(["check", "--content", _rig.Content], timeout: TimeSpan.FromSeconds(60));
        Records.NoCrash(check);
        var refusals = check.Stdout.Split('\n').Where(l => l.Contains("Tape1Scene1.webm")).ToList();
        if (plays) Assert.True(check.ExitCode == 0 && refusals.Count == 0, $"{row}, check: {check}");
        else
        {
            Assert.True(check.ExitCode == 1, $"{row}, check: {check}");
            Assert.Contains($"clip 'ep1/Tape1Scene1.webm' cannot be played: ", Assert.Single(refusals));
            Assert.Contains(verdict, refusals[0]);
        }

        foreach (var display in (string?[])[null, "window"])
        {
            using var screen = display is null ? null : Xvfb.TryStart();
            var how = display ?? "headless";
            var (run, lines, seconds) = Play(screen?.Display);
            Records.NoCrash(run);
            Assert.True(run.ExitCode == 0, $"{row}, {how}: {run}");
            if (plays)
            {
                Assert.True(lines.Count == 0, $"{row}, {how}: {string.Join(" | ", lines)}");
                // Headless plays the header's length exactly; the window, as libVLC plays it, within its timing.
                Assert.InRange(seconds, 3.008 - 0.05, 3.008 + (display is null ? 0.05 : 0.5));
            }
            else
            {
                Assert.True(lines.Count == 1, $"{row}, {how}: {lines.Count} lines: {string.Join(" | ", lines)}");
                Assert.Contains("Tape1Scene1.webm' cannot be played: ", lines[0]);
                Assert.Contains(verdict, lines[0]);
                // The card's two seconds, and the episode goes on.
                Assert.InRange(seconds, 1.95, 2.6);
            }
        }
    }

    /// <summary>Episode 1 to the end of its first clip: the run, the clip's error lines, and the game seconds it lasted.</summary>
    private (AppRun Run, List<string> Lines, double Seconds) Play(string? display)
    {
        var script = _rig.Script("click Title/Play", "expect-scene 1", "press MainMenu.LoadEpisode1", "expect-scene 2",
            "wait-end Episode/Tape1Scene1", "quit");
        File.Delete(_rig.Trace);
        File.Delete(_rig.Log);
        string[] args = ["--ads", "none", "--content", _rig.Content, "--log", _rig.Log, "--trace", _rig.Trace, "--script", script];
        var run = AppProcess.Run(display is null ? ["--headless", .. args] : args, display: display,
            timeout: TimeSpan.FromSeconds(60), configHome: _rig.Config);
        var lines = File.Exists(_rig.Log)
            ? File.ReadAllLines(_rig.Log).Where(l => l.Contains("Tape1Scene1.webm") && l.Contains("cannot be played")).ToList()
            : [];
        double? started = null, ended = null;
        foreach (var line in File.Exists(_rig.Trace) ? Records.Whole(_rig.Trace) : [])
        {
            using var record = JsonDocument.Parse(line);
            var root = record.RootElement;
            if (!root.TryGetProperty("object", out var obj) || obj.GetString() != "Episode/Tape1Scene1") continue;
            var kind = root.GetProperty("kind").GetString();
            if (kind == "clip-started") started ??= root.GetProperty("t").GetDouble();
            if (kind == "clip-ended") ended ??= root.GetProperty("t").GetDouble();
        }
        return (run, lines, started is { } s && ended is { } e ? e - s : -1);
    }

    public void Dispose() => _rig.Dispose();
}
