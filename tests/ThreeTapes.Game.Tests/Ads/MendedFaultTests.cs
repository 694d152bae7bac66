using ThreeTapes.Game.Ads;
using ThreeTapes.Testing.Sdk;

namespace ThreeTapes.Game.Tests.Ads;

/// <summary>Faults the ad manager would have if its subscriptions, reloads and replacement shows were left
/// unbounded: handlers of ended scenes, reloads that triple, and shows that fail forever.</summary>
[Collection(GameStatics.Name)]
public class MendedFaultTests
{
    private static IEnumerable<string> CallsOf(AdsWorld world, string scenePrefix) =>
        world.Calls.Where(c => c.Contains($"({scenePrefix}-"));

    [Fact]
    public void AnEndedManagerTakesBackEverySubscription()
    {
        using var world = new AdsWorld();
        world.Mediation.AnswerInitialize = true;
        world.Started();
        world.Frames(2);
        world.Manager.InitializeRewardedAds();
        Assert.All(FakeMediationSdk.EventNames, name => Assert.Equal(1, world.Mediation.Handlers(name)));

        world.Mediation.AnswerInitialize = false;
        world.LoadScene(1); // the new manager subscribes its initialized handler only
        Assert.Equal(1, world.Mediation.Handlers("SdkInitialized"));
        string[] displayEvents = ["InterstitialDisplayed", "InterstitialDisplayFailed", "InterstitialHidden"];
        Assert.All(FakeMediationSdk.EventNames.Skip(1).Except(displayEvents), name => Assert.Equal(0, world.Mediation.Handlers(name)));
        Assert.All(displayEvents, name => Assert.Equal(1, world.Mediation.Handlers(name))); // the game's one listener
        Assert.Equal(1, world.SecondNetwork.ShowFailedHandlers);
    }

    [Fact]
    public void AMoveWhileTheSdkStillInitialisesLeavesTheNextManagerOneSetPerInitializedAnswer()
    {
        // Each start asks the SDK to initialise, and each request is answered with an initialized event. A move
        // made before the first answer came leaves two answers for the next scene: its manager takes a set for
        // each, as every live manager does for every initialized event, and one load failure then runs two back-offs.
        using var world = new AdsWorld().Started();
        world.LoadScene(1);
        Assert.Equal(1, world.Mediation.Handlers("SdkInitialized")); // the ended manager's is gone
        world.Mediation.RaiseSdkInitialized(); // the answer to the first scene's request
        world.Mediation.RaiseSdkInitialized(); // and to this scene's
        world.Frames(2);
        Assert.Equal(2, world.Mediation.Handlers("InterstitialLoadFailed"));

        world.Mediation.RaiseInterstitialLoadFailed("b-inter3");
        world.Frames(1);
        Assert.Equal(2, world.Manager.InterstitialRetryAttempt);
        Assert.Equal(2, world.Manager.PendingInterstitialReloads);

        world.LoadScene(0); // and the sets end with their scene
        Assert.Equal(0, world.Mediation.Handlers("InterstitialLoadFailed"));
    }

    [Fact]
    public void AfterManySceneLoadsOneInitializedEventRunsOneHandler()
    {
        using var world = new AdsWorld().Started();
        for (var i = 1; i <= 10; i++) world.LoadScene(i % 2);
        world.Timeline.Clear();
        world.Mediation.RaiseSdkInitialized();
        world.Frames(2);
        Assert.Equal(["LoadInterstitial(a-inter3)", "LoadInterstitial(a-inter2)", "LoadInterstitial(a-inter1)"], world.Calls);
        Assert.Equal(1, world.Mediation.Handlers("InterstitialLoadFailed"));

        world.Timeline.Clear();
        world.SecondNetwork.RaiseShowFailed();
        world.Frames(1);
        Assert.Equal(["SN.ShowInterstitial(a-place2)"], world.Calls);
    }

    [Fact]
    public void DelayedReloadsOfAnEndedManagerNeverRun()
    {
        using var world = new AdsWorld().Started();
        world.Manager.InitializeInterstitialAds();
        world.Manager.InitializeRewardedAds();
        foreach (var unit in new[] { "a-inter3", "a-inter2", "a-inter1" }) world.Mediation.RaiseInterstitialLoadFailed(unit);
        world.Mediation.RaiseRewardedLoadFailed("a-rewarded");
        world.Frames(1);
        var ended = world.Manager;
        Assert.Equal(3, ended.PendingInterstitialReloads);
        Assert.Equal(1, ended.PendingRewardedReloads);

        world.Timeline.Clear();
        world.LoadScene(1);
        world.RunFor(200);
        Assert.Empty(CallsOf(world, "a"));
        Assert.Equal(0, world.Runtime.Scheduler.PendingCalls(ended));
    }

    [Fact]
    public void LoadEventsStillOnTheirWayWhenTheManagerEndsAreDropped()
    {
        using var world = new AdsWorld().Started();
        world.Manager.InitializeInterstitialAds();
        world.Mediation.RaiseInterstitialLoadFailed("a-inter3");
        world.Callbacks.WaitIdle(); // handed to the dispatcher, not yet run
        world.Timeline.Clear();
        world.Runtime.Scenes.LoadNow(1);
        world.Frames(3);
        world.RunFor(10);
        Assert.Empty(CallsOf(world, "a"));
        Assert.Equal(0, world.Runtime.FaultCount);
    }

    [Fact]
    public void PendingReloadsStayBoundedThroughAnHourOfFailingLoads()
    {
        using var world = new AdsWorld();
        world.Mediation.AnswerInitialize = true;
        world.Mediation.InterstitialLoads = FakeAnswer.Fail;
        world.Mediation.RewardedLoads = FakeAnswer.Fail;
        world.Started();
        var manager = world.Manager;
        manager.InitializeRewardedAds();
        int maxInterstitial = 0, maxRewarded = 0;
        world.RunFor(3600, () =>
        {
            maxInterstitial = Math.Max(maxInterstitial, manager.PendingInterstitialReloads);
            maxRewarded = Math.Max(maxRewarded, manager.PendingRewardedReloads);
        });
        Assert.Equal(3, maxInterstitial); // one per interstitial unit, never more
        Assert.Equal(1, maxRewarded);

        // Retrying never gives up: the last ten minutes still asked for every unit.
        var lastTenMinutes = world.Timeline.Entries.Where(e => e.Time > world.Runtime.Time.Now - 600).Select(e => e.Text).ToList();
        Assert.Contains("LoadInterstitial(a-inter1)", lastTenMinutes);
        Assert.Contains("LoadRewardedAd(a-rewarded)", lastTenMinutes);
        Assert.True(manager.InterstitialRetryAttempt > 6);
        Assert.Equal(64f, AdsManger.BackOffDelay(manager.InterstitialRetryAttempt));
    }

    // The last unit replaces itself: it gets one more try, and only its second failure ends the chain.
    [Theory]
    [InlineData(new[] { "a-inter3", "a-inter2", "a-inter1" }, new[] { "a-inter3", "a-inter2", "a-inter1", "a-inter1" })]
    [InlineData(new[] { "a-inter2", "a-inter1" }, new[] { "a-inter2", "a-inter1", "a-inter1" })]
    [InlineData(new[] { "a-inter1" }, new[] { "a-inter1", "a-inter1" })]
    public void AMediationNetworkFailingEveryShowEndsAtTheLastUnitsSecondFailure(string[] ready, string[] expectedShows)
    {
        using var world = new AdsWorld().Started();
        world.Manager.InitializeInterstitialAds();
        world.Manager.InitializeInterstitialAds(); // a second set must not widen the chain
        world.Mediation.FailEveryShow = true;
        for (var round = 0; round < 2; round++) // a new show request begins a new chain
        {
            foreach (var unit in ready) world.Mediation.ReadyInterstitials.Add(unit);
            world.Timeline.Clear();
            world.Manager.showInterstitial();
            world.Frames(20);
            Assert.Equal(expectedShows.Select(u => $"ShowInterstitial({u})"), world.Calls.Where(c => c.StartsWith("ShowInterstitial")));
        }
    }

    [Fact]
    public void ASecondNetworkFailingEveryShowIsAskedForItsSecondPlacementOnce()
    {
        using var world = new AdsWorld().Started();
        world.SecondNetwork.Ready = true;
        world.SecondNetwork.FailEveryShow = true;
        for (var round = 0; round < 2; round++)
        {
            world.Timeline.Clear();
            world.Manager.showInterstitial();
            world.Frames(20);
            Assert.Equal(["SN.ShowInterstitial(a-place1)", "SN.ShowInterstitial(a-place2)"], world.Calls.Where(c => c.StartsWith("SN.Show")));
        }
    }

    [Fact]
    public void TwoHundredSceneLoadsWithEveryLoadFailingKeepHandlersAndReloadsFlat()
    {
        using var world = new AdsWorld();
        world.Mediation.AnswerInitialize = true;
        world.Mediation.InterstitialLoads = FakeAnswer.Fail;
        world.Mediation.RewardedLoads = FakeAnswer.Fail;
        world.Started();
        var state = AdsStateTrace.Of(world.Runtime);
        var during = new List<(int Sets, int Reloads)>();
        for (var i = 1; i <= 200; i++)
        {
            world.LoadScene(i % 2);
            world.Manager.InitializeRewardedAds(); // as the developer panel's button would
            world.RunFor(3); // initialized, loads fail, the first reloads run and fail again
            during.Add((state.HandlerSets, state.PendingReloads));
        }

        Assert.All(during, d => Assert.Equal((2, 4), d));
        var records = world.AdsStates;
        Assert.Equal(201, records.Count); // the first scene and 200 loads
        Assert.All(records, r => Assert.Equal((0, 0), ((int)r["handlerSets"]!, (int)r["pendingReloads"]!)));
        Assert.All(records, r => Assert.Equal(1, (int)r["adManagers"]!));
        Assert.All(FakeMediationSdk.EventNames, name => Assert.Equal(1, world.Mediation.Handlers(name)));
        Assert.Equal(1, world.SecondNetwork.ShowFailedHandlers);
        Assert.Equal(0, world.Runtime.FaultCount);
    }
}
