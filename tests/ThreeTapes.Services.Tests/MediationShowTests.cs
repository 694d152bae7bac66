/*
 * Follows test ads from show to close on the simulated screen, for interstitials, rewarded ads and
 * the banner. Two helpers bring a host to a starting point, one with a loaded interstitial and one
 * with a rewarded ad just shown; the tests then step time, press Escape or click, and compare
 * drawn texts, game time and event names. The default close countdown is 5 s and runs on while
 * game time is held, so the positions of the Run calls within those 5 s decide what each check
 * sees.
 */
using ThreeTapes.Engine.UI;
using ThreeTapes.Services.Mediation;
using static ThreeTapes.Services.Tests.SimulatorHost;

namespace ThreeTapes.Services.Tests;

/// <summary>Full-screen test ads: what is drawn, how they close, and that the game stands still meanwhile.</summary>
public class MediationShowTests
{
    private const string Ad = MediationSdkSimulator.AdRootName;

    /// <summary>
    /// Returns a host with Inter1 loaded and SdkInitialized and InterstitialLoaded already
    /// recorded. The extra settings reach the host's constructor, since they must be in place
    /// before the services start. The caller owns the host and has to dispose of it.
    /// </summary>
    private static SimulatorHost ReadyInterstitial(params (string, string?)[] settings)
    {
        var sim = new SimulatorHost(settings);
        sim.InitializeMediation();
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Run(1.1);
        Assert.True(sim.Mediation.IsInterstitialReady(Inter1));
        return sim;
    }

    /// <summary>
    /// Returns right after the show call, with no time run since, so a caller that wants to read
    /// the drawn ad must call Run first. The caller disposes of the host.
    /// </summary>
    private static SimulatorHost ShownRewarded()
    {
        var sim = new SimulatorHost();
        sim.InitializeMediation();
        sim.Mediation.LoadRewardedAd(Rewarded);
        sim.Run(1.1);
        sim.Mediation.ShowRewardedAd(Rewarded);
        return sim;
    }

    [Theory]
    [InlineData("escape-after-countdown")]
    [InlineData("close-button-after-countdown")]
    public void AShownAdIsDisplayedHoldsGameTimeAndIsHiddenWhenClosed(string closing)
    {
        using var sim = ReadyInterstitial();
        // Taken before the show, as the base for checking at the end that about 5 s of ad added
        // almost nothing to game time.
        var gameTime = sim.Runtime.Time.Now;
        sim.Mediation.ShowInterstitial(Inter1);
        sim.Run(0.1);

        Assert.Equal($"InterstitialDisplayed:{Inter1}", sim.EventNames[^1]);
        Assert.True(sim.IsShown(Ad));
        Assert.Contains("Test ad", sim.TextsUnder(Ad));
        Assert.Contains($"Ad unit {Inter1}", sim.TextsUnder(Ad));
        // The label rounds the remaining time up: 0.1 s into the ad 4.9 s are left and it says 5;
        // at 4.1 s there are 0.9 s left and it says 1.
        Assert.Contains("Close in 5", sim.TextsUnder(Ad));
        Assert.False(sim.Host.Find(Ad + "/Close").IsActive);
        Assert.True(sim.Runtime.Time.IsPaused);
        // The ad's root is the input scope while it is up, so keys and clicks go to the ad and not
        // to the game under it.
        Assert.Same(sim.Host.Find(Ad), sim.Runtime.Input.InputScope());

        // "Close in 5" means it: Escape during the countdown is taken but closes nothing.
        sim.Host.Press(Key.Escape);
        sim.Run(4);
        Assert.True(sim.IsShown(Ad));
        Assert.False(sim.Host.Find(Ad + "/Close").IsActive);
        Assert.Contains("Close in 1", sim.TextsUnder(Ad));
        sim.Host.Press(Key.Escape);
        Assert.True(sim.IsShown(Ad));
        // Now 5.1 s into the ad, just past the countdown. Close becomes active, and Escape and the
        // button must both lead to the same end state.
        sim.Run(1);
        Assert.True(sim.Host.Find(Ad + "/Close").IsActive);
        if (closing == "escape-after-countdown") sim.Host.Press(Key.Escape);
        else sim.Host.Click(Ad + "/Close");
        sim.Run(0.1);

        Assert.Equal($"InterstitialHidden:{Inter1}", sim.EventNames[^1]);
        Assert.False(sim.IsShown(Ad));
        Assert.False(sim.Runtime.Time.IsPaused);
        Assert.InRange(sim.Runtime.Time.Now - gameTime, 0, 0.15); // only the frames before and after the ad
        Assert.False(sim.Mediation.IsInterstitialReady(Inter1));   // a shown ad is used up
        Assert.Equal("idle", sim.Mediation.UnitStatus(Simulation.AdKind.Interstitial, Inter1));
    }

    [Fact]
    public void TheAdStaysUpAcrossASceneLoad()
    {
        using var sim = ReadyInterstitial();
        sim.Mediation.ShowInterstitial(Inter1);
        // The ad's root and its hold on game time both have to outlive the change of scene;
        // otherwise the game would run on behind an ad, or the ad would vanish without being
        // closed.
        sim.Runtime.Scenes.Load(1);
        sim.Run(0.1);
        Assert.Equal(1, sim.Runtime.Scenes.CurrentIndex);
        Assert.True(sim.IsShown(Ad));
        Assert.True(sim.Runtime.Time.IsPaused);
    }

    [Theory]
    [InlineData(false, -24)] // the unit has no ad
    [InlineData(true, -23)]  // another full-screen ad is already up
    public void AShowThatCannotHappenFailsToDisplay(bool anotherAdUp, int code)
    {
        using var sim = ReadyInterstitial();
        if (anotherAdUp) sim.Mediation.ShowInterstitial(Inter1);
        // With an ad up the same unit is shown twice, and the answer is -23 although its one ad
        // has just been used, so the check for an open ad goes before the check for a loaded one.
        // In the other case Inter1 is ready but Inter2 was never loaded, hence -24.
        sim.Mediation.ShowInterstitial(anotherAdUp ? Inter1 : Inter2);
        sim.Run(0.1);
        Assert.Equal($"InterstitialDisplayFailed:{(anotherAdUp ? Inter1 : Inter2)},{code}", sim.EventNames[^1]);
        Assert.Equal(anotherAdUp, sim.IsShown(Ad));
        // Counts live roots only, so that a second ad stacked over the first would be noticed;
        // IsShown alone could not tell one from two.
        Assert.Equal(anotherAdUp ? 1 : 0, sim.Runtime.World.Roots.Count(r => r.Name == Ad && !r.IsDestroyed));
    }

    [Fact]
    public void ARewardedAdWatchedToTheEndGrantsItsRewardBeforeItIsHidden()
    {
        using var sim = ShownRewarded();
        sim.Run(0.1);
        Assert.Contains("Reward in 5", sim.TextsUnder(Ad));
        sim.Host.Click(Ad + "/LearnMore");
        // The ad has now run 5.1 s, so the reward is due, yet it stays up until someone closes it.
        // Hidden must therefore not be among the events so far.
        sim.Run(5);
        Assert.DoesNotContain(sim.EventNames, n => n.StartsWith("RewardedHidden"));
        sim.Host.Press(Key.Escape);
        sim.Settle();
        // SkipWhile drops the initialize and load events. The rest must match exactly: the click
        // does not end the ad, the reward of 10 is given once, and Hidden comes last.
        Assert.Equal([$"RewardedDisplayed:{Rewarded}", $"RewardedClicked:{Rewarded}", $"RewardedReceived:{Rewarded},10", $"RewardedHidden:{Rewarded}"],
                     sim.EventNames.SkipWhile(n => !n.StartsWith("RewardedDisplayed")));
    }

    [Fact]
    public void ARewardedAdTornDownBeforeItsEndGrantsNothing()
    {
        using var sim = ShownRewarded();
        sim.Run(2);
        sim.Host.Press(Key.Escape);                     // refused: the countdown runs
        Assert.True(sim.IsShown(Ad));
        // The object is destroyed 2 s into a 5 s ad, without the normal way of closing. Hidden
        // still has to be raised so that a waiting game can go on, but no RewardedReceived may
        // come before it.
        sim.Runtime.World.Destroy(sim.Host.Find(Ad));  // as the game ending takes it down
        sim.Run(0.02);
        sim.Settle();
        Assert.Equal([$"RewardedDisplayed:{Rewarded}", $"RewardedHidden:{Rewarded}"],
                     sim.EventNames.SkipWhile(n => !n.StartsWith("RewardedDisplayed")));
        sim.Mediation.ShowRewardedAd(Rewarded); // used up
        sim.Settle();
        Assert.Equal($"RewardedDisplayFailed:{Rewarded},-24", sim.EventNames[^1]);
    }

    [Fact]
    public void AnAdWithoutACountdownClosesOnEscapeAtOnce()
    {
        // With a countdown of 0 there is no stretch in which Escape is refused, so the first press
        // closes the ad.
        using var sim = ReadyInterstitial(("AdSimulation:CloseCountdownSeconds", "0"));
        sim.Mediation.ShowInterstitial(Inter1);
        sim.Run(0.02);
        sim.Host.Press(Key.Escape);
        sim.Settle();
        Assert.False(sim.IsShown(Ad));
        Assert.Equal($"InterstitialHidden:{Inter1}", sim.EventNames[^1]);
    }

    [Fact]
    public void TheRewardedEndScreenKeepsRewardEarnedClearOfClose()
    {
        using var sim = ShownRewarded();
        sim.Run(0.1);
        Assert.Null(sim.Runtime.Input.Focused);  // nothing that clicks the ad: one Enter must not leave the game
        sim.Host.Press(Key.Enter);
        sim.Run(5);
        Assert.DoesNotContain(sim.EventNames, n => n.StartsWith("RewardedClicked"));
        Assert.Equal(Ad + "/Close", sim.Runtime.Input.Focused?.Object.Path); // then the way out
        // The countdown label is reused for the end message. Its right edge must not pass the left
        // edge of Close, as the longer text could otherwise run under the button.
        var earned = sim.Host.Find(Ad + "/Countdown");
        Assert.Equal("Reward earned", earned.Get<ThreeTapes.Engine.UI.TextLabel>()!.Text);
        var close = sim.Host.Find(Ad + "/Close");
        Assert.True(close.IsActive);
        Assert.True(earned.WorldRect.Right <= close.WorldRect.X, $"{earned.WorldRect} runs into {close.WorldRect}");
    }

    [Fact]
    public void AnAdUnitIdListedAsASecretIsDrawnMasked()
    {
        // The entry holds the name of a setting, not the id itself: the value found under that
        // name is what gets masked. Without the entry the banner draws its id in full.
        using var sim = new SimulatorHost(("Secrets:2", "Ads:BannerAdUnitId"));
        sim.Mediation.ShowBanner(Banner);
        sim.Run(0.1);
        var texts = sim.TextsUnder(MediationSdkSimulator.BannerRootName);
        Assert.Contains($"Banner - ad unit {ThreeTapes.Engine.Secrets.Mask(Banner)}", texts);
        Assert.DoesNotContain(texts, t => t.Contains(Banner, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheBannerIsAStripAtTheBottomThatHidesAndComesBack()
    {
        using var sim = new SimulatorHost();
        // No initialize comes first: the banner is drawn without one. Its bottom edge at 720 and
        // width of 1280 are those of the whole screen.
        sim.Mediation.ShowBanner(Banner);
        sim.Run(0.1);
        var banner = sim.Host.Find(MediationSdkSimulator.BannerRootName);
        Assert.True(banner.IsActive);
        Assert.Equal(720, banner.WorldRect.Bottom);
        Assert.Equal(1280, banner.WorldRect.Width);
        Assert.Contains($"Banner - ad unit {Banner}", sim.TextsUnder(MediationSdkSimulator.BannerRootName));
        Assert.False(sim.Runtime.Time.IsPaused);
        // The game learns of the strip through the engine, the way an app learns of a safe area.
        Assert.Equal(64, ThreeTapes.Engine.UI.ScreenCovers.BottomInset(sim.Runtime.World, 0, 1280));

        // A hide for another unit must leave this banner alone; only its own id takes it down, and
        // with it the 64 units of bottom inset.
        sim.Mediation.HideBanner("some-other-unit");
        Assert.True(banner.IsActive);
        sim.Mediation.HideBanner(Banner);
        Assert.False(banner.IsActive);
        Assert.Equal(0, ThreeTapes.Engine.UI.ScreenCovers.BottomInset(sim.Runtime.World, 0, 1280));
        // After a scene change the same object has to come back: the reference taken earlier turns
        // active again, and there is just one banner root and not a second, newly built one.
        sim.Runtime.Scenes.Load(1);
        sim.Run(0.1);
        sim.Mediation.ShowBanner(Banner);
        Assert.True(banner.IsActive);
        Assert.Single(sim.Runtime.World.Roots, r => r.Name == MediationSdkSimulator.BannerRootName);
    }
}
