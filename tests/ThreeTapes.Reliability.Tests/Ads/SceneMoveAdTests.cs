using ThreeTapes.Engine;
using ThreeTapes.Game.Ads;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Reliability.Tests.Ads;

/// <summary>Ads around scene moves over whole play sessions: every displayed ad logged, a capped show answered,
/// the second network started once however early the first move, and the ads' state flat over 500 loads.</summary>
[Collection(GameStatics.Name)]
public class SceneMoveAdTests
{
    private static List<(string Kind, IReadOnlyDictionary<string, object?> Fields)> Recording(GameRig game)
    {
        var records = new List<(string Kind, IReadOnlyDictionary<string, object?> Fields)>();
        game.Runtime.Trace.Recorded += (kind, fields) =>
        {
            lock (records) records.Add((kind, new Dictionary<string, object?>(fields)));
        };
        return records;
    }

    private static int Count(List<(string Kind, IReadOnlyDictionary<string, object?> Fields)> records, string kind, string sdk, string name)
    {
        lock (records) return records.Count(r => r.Kind == kind && r.Fields["sdk"] as string == sdk && r.Fields["name"] as string == name);
    }

    [Fact]
    public void TwelveMovesThroughThePausePanelLogEveryDisplayedInterstitial()
    {
        using var game = GameRig.Create("instant", seed: 3);
        var records = Recording(game);
        game.Runtime.Boot();
        game.Step(3);
        var walker = new StoryWalker(game);
        walker.ToMenu();
        for (var move = 0; move < 6; move++)
        {
            walker.Press($"Menu/Episode{move % 3 + 1}/Play");
            game.Step(60); // the ad shows and closes itself
            walker.ToMenu();
            game.Step(60);
        }
        var displayed = Count(records, "sdk-event", "mediation", "InterstitialDisplayed");
        Assert.True(displayed >= 12, $"{displayed} interstitials displayed");
        Assert.Equal(displayed, game.LogLines().Count(l => l.StartsWith("Dispayeeed", StringComparison.Ordinal)));
        Assert.Equal(Count(records, "sdk-event", "mediation", "InterstitialHidden"),
                     records.Count(r => r.Kind == "ad-event" && r.Fields["handler"] as string == "AdsManger.OnInterstitialHidden"));
    }

    [Fact]
    public void ACappedSecondNetworkShowAtTheSecondMoveIsAnsweredWithItsSecondPlacement()
    {
        using var game = GameRig.Create("normal", seed: 8, settings:
        [
            new("AdSimulation:FillChance", "0"),
            new("AdSimulation:Units:0eb53f16947ccf25:FillChance", "0"), // the shipped settings give this unit its own chance
            new("AdSimulation:Units:SecondNetwork:FillChance", "1"),
            new("AdSimulation:Capping:Units:DefaultInterstitial", "1"),
            new("AdSimulation:Pacing:SecondNetwork", "0"),
            // Ads from the first move on: no frequency cap across the networks in this run.
            new("AdSimulation:InterstitialPacingSeconds", "0"),
            new("AdSimulation:FirstInterstitialAfterSeconds", "0"),
        ]);
        var records = Recording(game);
        game.Runtime.Boot();
        game.Step(3);
        var walker = new StoryWalker(game);
        game.Step(300); // the second network has loaded
        walker.ToMenu(); // first move: the second network shows its first placement
        game.Step(300);
        walker.DismissOverlays();
        walker.Press("Menu/Episode1/Play"); // second move: that placement is capped
        game.Step(300);
        walker.DismissOverlays();

        var shows = records.Where(r => r.Kind == "sdk-call" && r.Fields["sdk"] as string == "second-network" && r.Fields["name"] as string == "ShowInterstitial")
            .Select(r => ((string[])r.Fields["args"]!)[0]).ToList();
        Assert.Equal(["DefaultInterstitial", "DefaultInterstitial", "Game_Screen"], shows);
        Assert.Equal(1, Count(records, "sdk-event", "second-network", "InterstitialAdShowFailed"));
        Assert.Single(records, r => r.Kind == "ad-event" && r.Fields["handler"] as string == "AdsManger.onInterstitialAdShowFailed");
    }

    [Fact]
    public void AMoveBeforeTheFirstStartUpStillInitializesTheSecondNetworkOnce()
    {
        using var game = GameRig.Create("normal", seed: 9);
        var records = Recording(game);
        game.Runtime.Boot();
        game.Runtime.World.FindByPath("Title/Play")!.Get<ThreeTapes.Engine.UI.Button>()!.Click.Invoke(); // before any frame ran
        game.Step(3);
        var walker = new StoryWalker(game);
        walker.PlayEpisode(2);
        Assert.Equal(1, Count(records, "sdk-call", "second-network", "Init"));
        lock (records)
            Assert.DoesNotContain(records, r => r.Kind == "sdk-note" && (r.Fields["text"] as string ?? "").Contains("Init was not called"));
    }

    /// <summary>The game keeps at most three interstitial reloads and one rewarded reload waiting.</summary>
    private const int MostPendingReloads = 4;

    [Theory]
    [InlineData("normal")]
    [InlineData("instant")]
    [InlineData("none")]
    [InlineData("fail")]
    public void AdsStateStaysFlatOverFiveHundredSceneLoads(string preset)
    {
        using var game = GameRig.Create(preset, seed: 5, keepTrace: false);
        var states = new List<IReadOnlyDictionary<string, object?>>();
        var handlerNames = new HashSet<string>();
        game.Runtime.Trace.Recorded += (kind, fields) =>
        {
            if (kind == "ads-state") lock (states) states.Add(new Dictionary<string, object?>(fields));
            if (kind == "sdk-call" && fields["name"] is string name && name.StartsWith("add_", StringComparison.Ordinal))
                lock (handlerNames) handlerNames.UnionWith((string[])fields["args"]!);
        };
        game.Runtime.Boot();
        game.Step(3);
        var walker = new StoryWalker(game);
        walker.ToMenu();
        var subscriptions = new List<int>();
        while (states.Count < 501)
        {
            walker.Press($"Menu/Episode{states.Count % 3 + 1}/Play");
            game.Step(20);
            walker.ToMenu();
            game.Step(20);
            subscriptions.Add(game.Services!.Mediation.SubscriptionCount);
        }

        Assert.Equal(0, game.Runtime.FaultCount);
        int Field(IReadOnlyDictionary<string, object?> r, string key) => (int)r[key]!;
        Assert.All(states, r => Assert.InRange(Field(r, "adManagers"), 0, 1));
        // A scene left quickly can pass the answer to its start's initialize on to the next manager, which then
        // subscribes a second set: a bound, not a pile.
        Assert.All(states, r => Assert.InRange(Field(r, "handlerSets"), 0, 2));
        Assert.All(states, r => Assert.InRange(Field(r, "endingHandlerSets"), 0, 2));
        Assert.True(states.TakeLast(100).Max(r => Field(r, "endingHandlerSets")) <= states.Take(100).Max(r => Field(r, "endingHandlerSets")));
        Assert.All(states, r => Assert.InRange(Field(r, "pendingReloads"), 0, MostPendingReloads));
        Assert.All(states, r => Assert.InRange(Field(r, "endingPendingReloads"), 0, MostPendingReloads));
        Assert.True(subscriptions.Skip(20).Max() <= subscriptions.Take(20).Max(), $"SDK subscriptions grew: {string.Join(",", subscriptions)}");
        // The trace names the game's handlers, not the wrappers they are subscribed through.
        Assert.Superset(new HashSet<string> { "AdsManger.OnSdkInitialized", "AdsManger.OnInterstitialLoaded", "AdSession.OnInterstitialDisplayed",
                                              "AdSession.OnSecondNetworkShowFailed" }, handlerNames);
        Assert.All(handlerNames, n => Assert.Matches(@"^\w+\.\w+$", n));
    }
}
