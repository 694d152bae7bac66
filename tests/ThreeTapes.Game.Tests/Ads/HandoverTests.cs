/*
 * Checks that ad events raised on the SDK's thread have no effect until the game steps a frame,
 * and that their handlers then run on the test's own thread in the order of raising. Each test
 * raises events through the fake mediation SDK, waits for the callback thread to go idle, checks
 * that nothing has happened yet, and only then steps one frame. The shared timeline supplies both
 * the order and the thread id of each entry.
 */
namespace ThreeTapes.Game.Tests.Ads;

[Collection(GameStatics.Name)]
public class HandoverTests
{
    [Fact]
    public void EventsRaisedOnTheSdkThreadRunOnTheMainThreadInTheirOrder()
    {
        using var world = new AdsWorld().Started();
        world.Manager.InitializeInterstitialAds();
        world.Manager.InitializeRewardedAds();
        // Log lines join the SDK calls on one timeline, so the order between the two kinds can be
        // compared.
        world.Runtime.Log.AddSink(new TimelineLogSink(world.Timeline));
        world.Timeline.Clear();
        var mainThread = Environment.CurrentManagedThreadId;

        var sdk = world.Mediation;
        sdk.RaiseInterstitialDisplayed("first");
        sdk.RaiseInterstitialDisplayFailed("a-inter3");
        sdk.RaiseRewardedDisplayFailed("a-rewarded");
        sdk.RaiseInterstitialLoadFailed("a-inter1");
        for (var i = 0; i < 50; i++) sdk.RaiseInterstitialDisplayed($"u{i}");
        sdk.RaiseInterstitialHidden("a-inter2");
        // Without this wait the empty check could pass merely because the events had not been
        // raised yet.
        world.Callbacks.WaitIdle();
        Assert.Empty(world.Calls); // raised, but nothing has run on the SDK's thread

        world.Frames(1);
        Assert.Empty(world.Callbacks.Faults);
        // The failed a-inter3 gives a show of a-inter2 and three loads; the load failure of
        // a-inter1 adds no entry, since its reload is still waiting; the last three loads come
        // from the hidden event.
        string[] expected =
        [
            "log: Dispayeeedfirst",
            "ShowInterstitial(a-inter2)", "LoadInterstitial(a-inter3)", "LoadInterstitial(a-inter2)", "LoadInterstitial(a-inter1)",
            "LoadRewardedAd(a-rewarded)",
            .. Enumerable.Range(0, 50).Select(i => $"log: Dispayeeedu{i}"),
            "LoadInterstitial(a-inter3)", "LoadInterstitial(a-inter2)", "LoadInterstitial(a-inter1)",
        ];
        Assert.Equal(expected, world.Calls);
        Assert.All(world.Timeline.Entries, e => Assert.Equal(mainThread, e.ThreadId));
        Assert.Equal(1, world.Manager.PendingInterstitialReloads); // the load failure's back-off ran too
        Assert.Equal(0, world.Runtime.FaultCount);
    }

    [Fact]
    public void InitializedEventFromTheSdkThreadSubscribesOnTheMainThread()
    {
        using var world = new AdsWorld().Started();
        world.Timeline.Clear();
        var mainThread = Environment.CurrentManagedThreadId;
        world.Mediation.RaiseSdkInitialized();
        world.Callbacks.WaitIdle();
        Assert.Equal(0, world.Mediation.Handlers("InterstitialLoaded"));
        world.Frames(1);
        Assert.Equal(1, world.Mediation.Handlers("InterstitialLoaded"));
        // One load for each of the three interstitial units.
        Assert.Equal(3, world.Calls.Count);
        Assert.All(world.Timeline.Entries, e => Assert.Equal(mainThread, e.ThreadId));
    }
}
