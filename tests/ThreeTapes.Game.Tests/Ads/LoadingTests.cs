/*
 * Checks how the ad manager answers load, display and hidden events: which units it loads again,
 * after what delay, and how its retry counters move. Tests set up a manager, clear the timeline so
 * that the first loads do not count, raise an event on the fake SDK and step a frame so that the
 * handler runs. Delays are measured in game time, from the frame that handled the failure to the
 * timeline entry of the reload.
 */
using ThreeTapes.Engine;
using ThreeTapes.Game.Ads;

namespace ThreeTapes.Game.Tests.Ads;

[Collection(GameStatics.Name)]
public class LoadingTests
{
    /// <summary>
    /// The order matters, because tests compare this list with the recorded calls item by item.
    /// </summary>
    private static readonly string[] LoadAllThree = ["LoadInterstitial(a-inter3)", "LoadInterstitial(a-inter2)", "LoadInterstitial(a-inter1)"];

    /// <summary>
    /// Clearing the timeline after set-up leaves only what the test's own events cause. The caller
    /// owns the world and must dispose of it.
    /// </summary>
    private static AdsWorld WithInterstitialSet()
    {
        var world = new AdsWorld().Started();
        world.Manager.InitializeInterstitialAds();
        world.Timeline.Clear();
        return world;
    }

    /// <summary>Delivers one load failure, then returns the game seconds until the reload it scheduled.</summary>
    private static double FailAndTimeReload(AdsWorld world, Action raiseFailure, string reloadCall)
    {
        raiseFailure();
        // The failure is handled, and its reload scheduled, during this frame, so the time is read
        // after it.
        world.Frames(1);
        var failedAt = world.Runtime.Time.Now;
        world.Timeline.Clear();
        // The limit is 4200 frames, 70 seconds at 60 frames a second, which is longer than the
        // longest delay of 64. A reload that never comes therefore ends the loop and fails at the
        // assertion below instead of hanging the test.
        for (var frame = 0; frame < 70 * 60 && world.Timeline.Count(reloadCall) == 0; frame++) world.Frames(1);
        var reload = Assert.Single(world.Timeline.Entries, e => e.Text == reloadCall);
        return reload.Time - failedAt;
    }

    /// <summary>
    /// A reload can only run on a frame, so it may come up to one frame late but not early: a delay
    /// of 2 passes from 2 to about 2.017 seconds. The 1e-6 absorbs rounding.
    /// </summary>
    private static void AssertDelay(double expected, double measured) =>
        Assert.InRange(measured, expected - 1e-6, expected + HeadlessHostFrame + 1e-6);

    private const double HeadlessHostFrame = 1.0 / 60.0;

    /// <summary>One kind of ad's loading: how it starts, a failure, a success (on another unit where there are
    /// several: any unit's success resets the one counter), the reload it asks for, and its counter.</summary>
    private sealed record BackOff(Action<AdsWorld> Initialize, Action<AdsWorld> Fail, Action<AdsWorld> Succeed,
                                  string ReloadCall, string[] ReloadCalls, Func<AdsManger, int> Attempt);

    /// <summary>
    /// The theory passes only the key, because attribute arguments cannot hold delegates. For
    /// interstitials the timed call is the first of the three loads, so one reload is matched once.
    /// </summary>
    private static readonly Dictionary<string, BackOff> BackOffs = new()
    {
        // Each interstitial reload asks for all three units, in order.
        ["interstitial"] = new(w => w.Manager.InitializeInterstitialAds(), w => w.Mediation.RaiseInterstitialLoadFailed("a-inter2"),
                               w => w.Mediation.RaiseInterstitialLoaded("a-inter1"), "LoadInterstitial(a-inter3)", LoadAllThree,
                               m => m.InterstitialRetryAttempt),
        ["rewarded"] = new(w => w.Manager.InitializeRewardedAds(), w => w.Mediation.RaiseRewardedLoadFailed("a-rewarded"),
                           w => w.Mediation.RaiseRewardedLoaded("a-rewarded"), "LoadRewardedAd(a-rewarded)", ["LoadRewardedAd(a-rewarded)"],
                           m => m.RewardedRetryAttempt),
    };

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void BackOffDoublesUpTo64SecondsAndResetsOnSuccess(string kind)
    {
        var ads = BackOffs[kind];
        using var world = new AdsWorld().Started();
        ads.Initialize(world);
        world.Timeline.Clear();
        var measured = new List<double>();
        for (var i = 0; i < 7; i++) measured.Add(FailAndTimeReload(world, () => ads.Fail(world), ads.ReloadCall));
        // The wait is 2 after the first failure and doubles to 64 at the sixth; the seventh stays
        // at 64 although the counter goes on to 7.
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        for (var i = 0; i < expected.Length; i++) AssertDelay(expected[i], measured[i]);
        Assert.Equal(7, ads.Attempt(world.Manager));
        // The helper clears the timeline after each failure, so only the calls of the last reload
        // are left here.
        Assert.Equal(ads.ReloadCalls, world.Calls);

        ads.Succeed(world);
        world.Frames(1);
        Assert.Equal(0, ads.Attempt(world.Manager));
        // With the counter back at zero the next failure waits 2 seconds again, not 64.
        AssertDelay(2, FailAndTimeReload(world, () => ads.Fail(world), ads.ReloadCall));
    }

    [Fact]
    public void ThreeUnitsFailingAfterOneLoadScheduleThreeReloadsAt2And4And8Seconds()
    {
        using var world = WithInterstitialSet();
        // All three failures are handled in the same frame, so their delays of 2, 4 and 8 seconds
        // count from one moment, and 9 seconds is enough to see the last.
        foreach (var unit in new[] { "a-inter3", "a-inter2", "a-inter1" }) world.Mediation.RaiseInterstitialLoadFailed(unit);
        world.Frames(1);
        var failedAt = world.Runtime.Time.Now;
        Assert.Equal(3, world.Manager.InterstitialRetryAttempt);
        Assert.Equal(3, world.Manager.PendingInterstitialReloads);
        world.RunFor(9);
        var reloads = world.Timeline.Entries.Where(e => e.Text == "LoadInterstitial(a-inter3)").Select(e => e.Time - failedAt).ToList();
        Assert.Equal(3, reloads.Count);
        double[] expected = [2, 4, 8];
        // A quarter of a second is looser than the one-frame limit used elsewhere, yet far below
        // the two seconds between the closest reloads, so they cannot be mistaken for each other.
        for (var i = 0; i < 3; i++) Assert.InRange(reloads[i], expected[i] - 1e-6, expected[i] + 0.25 + 1e-6);
        // Three reloads of three units each.
        Assert.Equal(9, world.Calls.Count);
    }

    /// <summary>
    /// Each unit is replaced by the next one down; a-inter1 has none below it and replaces itself,
    /// and an unknown unit also falls to a-inter1.
    /// </summary>
    [Theory]
    [InlineData("a-inter3", "a-inter2")]
    [InlineData("a-inter2", "a-inter1")]
    [InlineData("a-inter1", "a-inter1")]
    [InlineData("someone-else", "a-inter1")]
    public void DisplayFailureShowsTheReplacementWithoutAskingThenReloadsAllThree(string failed, string replacement)
    {
        using var world = WithInterstitialSet();
        world.Mediation.RaiseInterstitialDisplayFailed(failed);
        world.Frames(1);
        // Comparing the whole list also proves that no readiness query comes before the show.
        Assert.Equal([$"ShowInterstitial({replacement})", .. LoadAllThree], world.Calls);
    }

    [Fact]
    public void DisplayedWritesTheUnitRightAfterDispayeeed()
    {
        using var world = WithInterstitialSet();
        world.Mediation.RaiseInterstitialDisplayed("a-inter2");
        world.Frames(1);
        // The unit follows the text with no space between. The log is not fed into the timeline
        // here, so the line is read from the host and the calls must stay empty.
        Assert.Equal(["Dispayeeeda-inter2"], world.Host.LogLines());
        Assert.Empty(world.Calls);
    }

    [Fact]
    public void HiddenInterstitialReloadsAllThree()
    {
        using var world = WithInterstitialSet();
        world.Mediation.RaiseInterstitialHidden("a-inter3");
        world.Frames(1);
        // Which unit was hidden makes no difference to the reload: all three are asked for.
        Assert.Equal(LoadAllThree, world.Calls);
    }

    [Fact]
    public void RewardedDisplayFailureReloadsAtOnceAndKeepsTheCounter()
    {
        using var world = new AdsWorld().Started();
        world.Manager.InitializeRewardedAds();
        // This brings the counter to 1 first, so that a reset or a further increase by the display
        // failure would show.
        world.Mediation.RaiseRewardedLoadFailed("a-rewarded");
        world.Frames(1);
        // The back-off reload is still about two seconds away, so the load seen after the next
        // frame can only come from the display failure.
        world.Timeline.Clear();
        world.Mediation.RaiseRewardedDisplayFailed("a-rewarded");
        world.Frames(1);
        Assert.Equal(["LoadRewardedAd(a-rewarded)"], world.Calls);
        Assert.Equal(1, world.Manager.RewardedRetryAttempt);
    }

    [Fact]
    public void RewardedHiddenLoadsTheNextOneAndTheOtherEventsDoNothing()
    {
        using var world = new AdsWorld().Started();
        world.Manager.InitializeRewardedAds();
        world.Timeline.Clear();
        world.Mediation.RaiseRewardedDisplayed("a-rewarded");
        world.Mediation.RaiseRewardedClicked("a-rewarded");
        world.Mediation.RaiseRewardedReceived("a-rewarded");
        // The handlers run in this frame; without it the empty check would prove nothing.
        world.Frames(1);
        Assert.Empty(world.Calls);
        world.Mediation.RaiseRewardedHidden("a-rewarded");
        world.Frames(1);
        Assert.Equal(["LoadRewardedAd(a-rewarded)"], world.Calls);
        Assert.Empty(world.Host.LogLines());
    }

    [Fact]
    public void EachInitializeAddsOneMoreHandlerSet()
    {
        using var world = new AdsWorld().Started();
        world.Manager.InitializeInterstitialAds();
        world.Manager.InitializeInterstitialAds();
        world.Manager.InitializeRewardedAds();
        foreach (var name in new[] { "InterstitialLoaded", "InterstitialLoadFailed" })
            Assert.Equal(2, world.Mediation.Handlers(name));
        // The display events of a shown ad have one listener for the whole game, which hands them on once.
        foreach (var name in new[] { "InterstitialDisplayed", "InterstitialDisplayFailed", "InterstitialHidden" })
            Assert.Equal(1, world.Mediation.Handlers(name));
        // The rewarded set was added once against twice for the interstitial one, so these counts
        // show that the two sets are separate.
        foreach (var name in new[] { "RewardedLoaded", "RewardedLoadFailed", "RewardedDisplayFailed", "RewardedDisplayed", "RewardedClicked", "RewardedHidden", "RewardedReceived" })
            Assert.Equal(1, world.Mediation.Handlers(name));

        world.Mediation.RaiseInterstitialLoadFailed("a-inter3");
        world.Frames(1);
        Assert.Equal(2, world.Manager.PendingInterstitialReloads); // one failure, two handlers, two reloads
        Assert.Equal(2, world.Manager.InterstitialRetryAttempt);
    }

    [Fact]
    public void LoadFailuresAreNeitherLoggedNorReported()
    {
        using var world = WithInterstitialSet();
        world.Mediation.RaiseInterstitialLoadFailed("a-inter3");
        // The failure is handled in this frame, which gives any log line or fault the chance to
        // appear before the checks.
        world.Frames(1);
        Assert.Empty(world.Host.LogLines());
        Assert.Equal(0, world.Runtime.FaultCount);
    }
}
