/*
 * Checks which SDK calls the ad manager makes for the operations behind its buttons, by comparing
 * the recorded calls in order. Each test starts a world, sets what the fake SDK answers, clears
 * the timeline so that earlier calls drop out, runs the operation and reads what was recorded. The
 * log sink at the end feeds log lines into the same timeline, so the banner test can check calls
 * and lines in one sequence.
 */
using ThreeTapes.Testing.Sdk;

namespace ThreeTapes.Game.Tests.Ads;

[Collection(GameStatics.Name)]
public class ButtonOperationTests
{
    [Fact]
    public void RewardedVideoNotReadyIsOnlyAskedToLoad()
    {
        using var world = new AdsWorld().Started();
        world.Timeline.Clear();
        world.Manager.ShowRewardedVideo();
        Assert.Equal(["IsRewardedAdReady(a-rewarded)", "LoadRewardedAd(a-rewarded)"], world.Calls);
    }

    [Fact]
    public void RewardedVideoReadyIsShownWithoutALoad()
    {
        using var world = new AdsWorld().Started();
        world.Mediation.ReadyRewarded.Add("a-rewarded");
        world.Timeline.Clear();
        world.Manager.ShowRewardedVideo();
        Assert.Equal(["IsRewardedAdReady(a-rewarded)", "ShowRewardedAd(a-rewarded)"], world.Calls);
    }

    [Fact]
    public void WithoutTheRewardedSetTheFirstPressLoadsAndALaterPressShows()
    {
        using var world = new AdsWorld().Started();
        world.Mediation.RewardedLoads = FakeAnswer.Succeed;
        world.Timeline.Clear();
        world.Manager.ShowRewardedVideo();
        // Lets the answer to the load be raised and handed over. The fake marks the unit ready
        // during the load call itself, so the second press finds it ready and shows it.
        world.Frames(2);
        world.Manager.ShowRewardedVideo();
        Assert.Equal(["IsRewardedAdReady(a-rewarded)", "LoadRewardedAd(a-rewarded)", "IsRewardedAdReady(a-rewarded)", "ShowRewardedAd(a-rewarded)"], world.Calls);
    }

    [Fact]
    public void WithoutTheRewardedSetAFailedLoadIsNotRetried()
    {
        using var world = new AdsWorld().Started();
        world.Mediation.RewardedLoads = FakeAnswer.Fail;
        world.Manager.ShowRewardedVideo();
        // Cleared after the press, so the one load it makes is not counted. A retry during the
        // next 120 s (480 frames of 0.25 s) would show up as a new call.
        world.Timeline.Clear();
        world.RunFor(120);
        Assert.Empty(world.Calls);
        Assert.Equal(0, world.Manager.RewardedRetryAttempt);
    }

    [Fact]
    public void BannerShowAndHideAskTheSdkThenLog()
    {
        using var world = new AdsWorld().Started();
        world.Timeline.Clear();
        // Added only now, after start and clear, so the list holds just what the two banner
        // operations write.
        world.Runtime.Log.AddSink(new TimelineLogSink(world.Timeline));
        world.Manager.ShowBanner();
        world.Manager.HideBanner();
        Assert.Equal([$"ShowBanner({AdsWorld.BannerUnit})", "log: show banner", $"HideBanner({AdsWorld.BannerUnit})", "log: hide banner"], world.Calls);
        Assert.Equal(["show banner", "hide banner"], world.Host.LogLines());
    }

    [Fact]
    public void TestIntegrationMakesExactlyOneRequestAndTouchesNothingElse()
    {
        using var world = new AdsWorld().Started();
        // Builds up state worth comparing: the failed load leaves a reload pending once the frame
        // has handed the event over. Over untouched zeros, an operation that reset the counters
        // would go unnoticed.
        world.Manager.InitializeInterstitialAds();
        world.Mediation.RaiseInterstitialLoadFailed("a-inter3");
        world.Frames(1);
        world.Timeline.Clear();
        var manager = world.Manager;
        var before = (manager.InterstitialRetryAttempt, manager.RewardedRetryAttempt, manager.maxInter1, manager.maxInter2,
                      manager.maxInter3, manager.RewardedadUnitId, manager.BanneradUnitId, manager.PendingInterstitialReloads);
        manager.TestIntegration();
        Assert.Equal(["ShowMediationDebugger()"], world.Calls);
        Assert.Equal(before, (manager.InterstitialRetryAttempt, manager.RewardedRetryAttempt, manager.maxInter1, manager.maxInter2,
                              manager.maxInter3, manager.RewardedadUnitId, manager.BanneradUnitId, manager.PendingInterstitialReloads));
        Assert.Empty(world.Host.LogLines());
    }
}

/// <summary>Puts log lines into the SDK timeline, so a test sees calls and lines in one order.</summary>
public sealed class TimelineLogSink(SdkTimeline timeline) : ThreeTapes.Engine.ILogSink
{
    /// <summary>
    /// The prefix keeps a log line apart from an SDK call in the shared list: "show banner" is
    /// recorded as "log: show banner".
    /// </summary>
    public void Write(ThreeTapes.Engine.LogLine line) => timeline.Add($"log: {line.Text}");
}
