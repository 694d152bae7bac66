using ThreeTapes.Engine;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Reliability.Tests.Ads;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Guards;

namespace ThreeTapes.Reliability.Tests.Faults;

/// <summary>
/// Every SDK call site the story reaches, stalled once for 120 ms: the game goes on with the same calls and the same
/// events as a run without the stall (in an order the stall may shift: the frame that made the call took 120 ms
/// longer, and the SDKs' latencies run on). The stall moves the host's stepped clock, which the guards time by, so
/// each one is a slow call to its guard, and reported as one. A subscription or the second network's start that
/// throws once is made again at the next chance and then works.
/// </summary>
[Collection(GameStatics.Name)]
public class StalledCallTests
{
    public enum Story
    {
        /// <summary>Under instant ads: the title, the rewarded button pressed twice, three moves to an episode and back.</summary>
        MediationShows,

        /// <summary>The mediation units never fill and the second network always does, with one of its placements
        /// capped: the second network's shows and its answered failure.</summary>
        SecondNetworkShows,
    }

    private static readonly TimeSpan Stall = TimeSpan.FromMilliseconds(120);

    private sealed record Run(List<string> Calls, List<string> Handled, int Displayed, int Inits, List<LogLine> Lines, int Faulted,
                              List<(string Kind, IReadOnlyDictionary<string, object?> Fields)> Records, GameSettings Settings);

    // A run depends only on its seed and inputs: the unstalled one is played once per story.
    private static readonly Dictionary<Story, Lazy<Run>> Plain = Enum.GetValues<Story>()
        .ToDictionary(story => story, story => new Lazy<Run>(() => Play(story, null, null, FaultKind.None)));

    public static TheoryData<Story, string, string> StallSites()
    {
        var data = new TheoryData<Story, string, string>();
        foreach (var call in new[]
                 {
                     "SetSdkKey", "SetIsAgeRestrictedUser", "SetDoNotSell", "InitializeSdk", "IsInterstitialReady", "LoadInterstitial",
                     "ShowInterstitial", "IsRewardedAdReady", "LoadRewardedAd", "ShowRewardedAd",
                     "subscribe SdkInitialized", "subscribe InterstitialLoaded", "subscribe InterstitialLoadFailed",
                     "subscribe InterstitialDisplayed", "subscribe InterstitialDisplayFailed", "subscribe InterstitialHidden",
                     // The rewarded handlers are subscribed only by the developer panel's InitializeRewardedAds, which
                     // this story does not reach.
                 })
            data.Add(Story.MediationShows, "mediation", call);
        foreach (var call in new[] { "StartInit", "HandleNotificationOpened", "EndInit", "InFocusDisplaying" })
            data.Add(Story.MediationShows, "push", call);
        foreach (var call in new[] { "Init", "IsInterstitialReady", "LoadInterstitial", "ShowInterstitial", "subscribe InterstitialAdShowFailed" })
            data.Add(Story.SecondNetworkShows, "second network", call);
        return data;
    }

    [Theory]
    [MemberData(nameof(StallSites))]
    public void ACallThatStallsIsFollowedByTheSameCallsAndEventsAsAnUnstalledRun(Story story, string sdk, string call)
    {
        var plain = Plain[story].Value;
        var stalled = Play(story, sdk, call, FaultKind.Hang);

        Assert.Equal(1, stalled.Faulted); // the call site was reached, and stalled
        Assert.Equal([$"{sdk}: {call} took 120 ms, over the 50 ms limit."], stalled.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        Assert.Equal(plain.Calls.Order(), stalled.Calls.Order());
        Assert.Equal(plain.Handled.Order(), stalled.Handled.Order());
        Assert.Equal(plain.Displayed, stalled.Displayed);
        Assert.Equal(1, stalled.Inits);
        new AdEventCheck(stalled.Records, stalled.Settings).EveryEventHandledOnce();
    }

    /// <summary>The session's listeners are made again at the next show, before its ad can raise anything, so every
    /// event is handled as without the fault. The second network's start is made again by the next start routine:
    /// the scene it failed in has no second-network ad, and from the next one on the network works.</summary>
    public static TheoryData<Story, string, string> BreakOnceSites() => new()
    {
        { Story.MediationShows, "mediation", "subscribe InterstitialDisplayed" },
        { Story.MediationShows, "mediation", "subscribe InterstitialHidden" },
        { Story.SecondNetworkShows, "second network", "subscribe InterstitialAdShowFailed" },
        { Story.SecondNetworkShows, "second network", "Init" },
    };

    [Theory]
    [MemberData(nameof(BreakOnceSites))]
    public void ASubscriptionOrStartThatThrowsOnceIsMadeAgainAndThenWorks(Story story, string sdk, string call)
    {
        var plain = Plain[story].Value;
        var broken = Play(story, sdk, call, FaultKind.Throw);

        Assert.Equal(1, broken.Faulted);
        var line = Assert.Single(broken.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal((SdkCallGuard.FaultSource, $"{sdk}: {call} failed: InvalidOperationException: injected fault in {call}"), (line.Source, line.Text));
        Assert.Equal(1, broken.Inits);
        new AdEventCheck(broken.Records, broken.Settings).EveryEventHandledOnce();
        if (call == "Init")
        {
            // Started by the menu's start routine instead of the title's: the move out of the menu shows its ad.
            var init = broken.Calls.FindIndex(c => c.StartsWith("second-network Init(", StringComparison.Ordinal));
            Assert.Contains(broken.Calls.Skip(init), c => c.StartsWith("second-network ShowInterstitial(", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(plain.Handled.Order(), broken.Handled.Order());
            Assert.Equal(plain.Displayed, broken.Displayed);
        }
    }

    private static Run Play(Story story, string? sdk, string? call, FaultKind kind)
    {
        List<KeyValuePair<string, string?>> settings = story == Story.SecondNetworkShows
            ?
            [
                new("AdSimulation:FillChance", "0"),
                new("AdSimulation:Units:0eb53f16947ccf25:FillChance", "0"),
                new("AdSimulation:Units:SecondNetwork:FillChance", "1"),
                new("AdSimulation:Capping:Units:DefaultInterstitial", "1"),
                new("AdSimulation:Pacing:SecondNetwork", "0"),
            // Ads from the first move on: no frequency cap across the networks in this run.
            new("AdSimulation:InterstitialPacingSeconds", "0"),
            new("AdSimulation:FirstInterstitialAfterSeconds", "0"),
            ]
            : [];
        using var game = GameRig.Create(story == Story.MediationShows ? "instant" : "normal", seed: 5, settings: settings);
        FaultPlan PlanFor(string name) => name == sdk
            ? new FaultPlan(1, 0, 0, 0) { Always = kind, OnlyFirst = call, HangFor = Stall, Spend = t => game.Host.Clock.Advance(t.TotalSeconds) }
            : FaultPlan.Never;
        var plans = new[] { PlanFor("mediation"), PlanFor("second network"), PlanFor("push") };
        var set = game.Services!;
        var timing = SdkCallTiming.By(game.Host.Clock);
        using var mediation = new GuardedMediationSdk(new FaultyMediationSdk(set.Mediation, plans[0]), game.Runtime.Log, timing);
        using var second = new GuardedSecondNetwork(new FaultySecondNetwork(set.SecondNetwork, plans[1]), game.Runtime.Log, timing);
        using var push = new GuardedPushService(new FaultyPushService(set.Push, plans[2]), game.Runtime.Log, timing);
        game.Runtime.Services.Add<IMediationSdk>(mediation);
        game.Runtime.Services.Add<ISecondNetwork>(second);
        game.Runtime.Services.Add<IPushService>(push);
        var records = new List<(string Kind, IReadOnlyDictionary<string, object?> Fields)>();
        game.Runtime.Trace.Recorded += (k, fields) =>
        {
            lock (records) records.Add((k, new Dictionary<string, object?>(fields)));
        };

        game.Runtime.Boot();
        game.Step(3);
        var walker = new StoryWalker(game);
        if (story == Story.MediationShows)
        {
            walker.ToMenu();
            for (var press = 0; press < 2; press++)
            {
                walker.Press("WatchVideo");
                game.Step(60);
                walker.DismissOverlays();
            }
            for (var move = 0; move < 3; move++)
            {
                walker.Press($"Menu/Episode{move + 1}/Play");
                game.Step(60);
                walker.ToMenu();
                game.Step(60);
            }
        }
        else
        {
            game.Step(300); // the second network has loaded
            walker.ToMenu(); // a second-network show of its first placement
            game.Step(300);
            walker.DismissOverlays();
            walker.Press("Menu/Episode1/Play"); // that placement is capped now: its failure is answered
            game.Step(300);
            walker.DismissOverlays();
        }
        game.Step(30);
        Assert.Equal(0, game.Runtime.FaultCount);

        List<(string Kind, IReadOnlyDictionary<string, object?> Fields)> seen;
        lock (records) seen = records.ToList();
        static string Text(IReadOnlyDictionary<string, object?> r, string key) => r[key]?.ToString() ?? "";
        var calls = seen.Where(r => r.Kind == "sdk-call")
            .Select(r => $"{Text(r.Fields, "sdk")} {Text(r.Fields, "name")}({string.Join(",", r.Fields["args"] as string[] ?? [])})").ToList();
        var handled = seen.Where(r => r.Kind == "ad-event")
            .Select(r => $"{Text(r.Fields, "handler")}:{Text(r.Fields, "unit")}:{Text(r.Fields, "handled")}").ToList();
        var lines = game.Host.LogCapture.Lines.ToList();
        return new Run(calls, handled, lines.Count(l => l.Text.StartsWith("Dispayeeed", StringComparison.Ordinal)),
                       calls.Count(c => c.StartsWith("second-network Init(", StringComparison.Ordinal)), lines,
                       plans.Sum(p => p.Thrown + p.Hung), seen, game.Runtime.Settings);
    }
}
