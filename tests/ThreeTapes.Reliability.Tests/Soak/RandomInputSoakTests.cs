/*
 * Plays long lists of random events against the headless game and, when one breaks it, cuts the
 * list down to a short one that still does. SoakEventSource makes the list from a seed, SoakRunner
 * replays it and returns the first failure or null, and Shrinker calls SoakRunner again on smaller
 * lists. That works because a run depends on its preset, seed and events, which the two same-seed
 * tests check; the remaining test checks Shrinker on plain numbers.
 */
using System.Text;
using ThreeTapes.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace ThreeTapes.Reliability.Tests.Soak;

/// <summary>Random input on the whole game, in every ad preset: nothing escapes, nothing is caught as a fault,
/// the invariants hold after every event. A failure names its seed and the shortest events that repeat it.</summary>
[Collection(GameStatics.Name)]
public class RandomInputSoakTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("normal", 1001)]
    [InlineData("instant", 1002)]
    [InlineData("none", 1003)]
    [InlineData("fail", 1004)]
    [InlineData("throwing", 1005)]
    public void RandomEventsNeverBreakTheGame(string preset, int defaultSeed)
    {
        // A seed set in the environment replaces the default of all five presets, so a reported
        // failure is repeated under the preset its report names.
        var seed = SoakOptions.Seed(defaultSeed);
        var count = SoakOptions.Pick(ci: 5_000, full: 100_000);
        var events = SoakEventSource.Generate(seed, count);

        var failure = SoakRunner.Run(preset, seed, events, out var figures);

        var line = $"soak | {preset} | seed {seed} | {figures.Events} events | {figures.Frames} frames | scene visits {string.Join("/", figures.SceneVisits)} " +
                   $"| {figures.AdsShown} ad show requests | {figures.ErrorLines} error lines | {figures.GuardFaults} guarded SDK faults | {figures.Seconds:0.0} s";
        output.WriteLine(line);
        if (failure is null)
        {
            SoakOptions.Report(line);
            // Each fault of an SDK that always throws left exactly one line, and nothing else did.
            if (preset == "throwing") Assert.True(figures.GuardFaults > 0 && figures.ErrorLines == figures.GuardFaults, line);
            // A run that got stuck in one scene would break no invariant, so a pass also requires
            // that all five scenes were entered.
            Assert.All(figures.SceneVisits, v => Assert.True(v > 0, $"a scene was never visited: {string.Join("/", figures.SceneVisits)}"));
            return;
        }

        // Events after the failing one cannot matter, so they go first: a failure at event 41
        // leaves 42 events. A start-up failure has index -1, which leaves an empty list that
        // Shrinker returns as it is.
        var prefix = events.Take(failure.EventIndex + 1).ToList();
        // Any failure keeps a candidate, not just the first one's problem, so the shortest list is
        // run once more to report what it fails with.
        var shortest = Shrinker.Shrink(prefix, candidate => SoakRunner.Run(preset, seed, candidate, out _) is not null, TimeSpan.FromSeconds(90));
        var again = SoakRunner.Run(preset, seed, shortest, out _);
        var report = new StringBuilder()
            .AppendLine($"Soak failed: preset {preset}, seed {seed}, at event {failure.EventIndex} of {count}: {failure.Problem}")
            .AppendLine($"Repeat with THREETAPES_SOAK_SEED={seed}. Shortest list that repeats it ({shortest.Count} events; it fails with: {again?.Problem}):");
        foreach (var e in shortest) report.AppendLine("  " + e);
        output.WriteLine(report.ToString());
        Assert.Fail(report.ToString());
    }

    [Fact]
    public void ShrinkerFindsTheEventsThatMatter()
    {
        // Fails when both 13 and 77 are present, in that order: the shortest is exactly those two.
        var list = Enumerable.Range(0, 200).ToList();
        // With 77 missing its index is -1, which is never above a, so both numbers are needed.
        static bool Fails(IReadOnlyList<int> l) => l.ToList().IndexOf(13) is >= 0 and var a && l.ToList().IndexOf(77) > a;

        var shortest = Shrinker.Shrink(list, Fails, TimeSpan.FromSeconds(10));

        Assert.Equal([13, 77], shortest);
    }

    [Fact]
    public void SameSeedPlaysTheSameGame()
    {
        var events = SoakEventSource.Generate(42, 1500);
        SoakRunner.Run("normal", 42, events, out var first);
        SoakRunner.Run("normal", 42, events, out var second);
        // Picked fields are compared because Seconds differs between runs and record equality
        // would compare the SceneVisits arrays by reference; their elements are compared next.
        Assert.Equal((first.Frames, first.AdsShown, first.ErrorLines), (second.Frames, second.AdsShown, second.ErrorLines));
        Assert.Equal(first.SceneVisits, second.SceneVisits);
    }

    [Fact]
    public void SameSeedGivesTheSameEvents()
    {
        Assert.Equal(SoakEventSource.Generate(5, 2000).Select(e => e.ToString()), SoakEventSource.Generate(5, 2000).Select(e => e.ToString()));
        Assert.NotEqual(SoakEventSource.Generate(5, 200).Select(e => e.ToString()), SoakEventSource.Generate(6, 200).Select(e => e.ToString()));
    }
}
