/*
 * Drives the developer panel as a user would, with F10 and clicks on its buttons, and checks the
 * result through the panel's active state and the recorded SDK calls. The buttons have to reach
 * the ad manager of the scene on screen, which the unit prefix in each call reveals.
 */
using ThreeTapes.Engine.UI;
using ThreeTapes.Game.Ads;

namespace ThreeTapes.Game.Tests.Ads;

[Collection(GameStatics.Name)]
public class DeveloperPanelTests
{
    private const string Window = "DeveloperTools/DeveloperPanel";

    [Fact]
    public void F10TogglesThePanelInEveryScene()
    {
        using var world = new AdsWorld().Started();
        // Scene 0 is already loaded in the first round, so only the later rounds load one. Coming
        // back to 0 checks that a reloaded scene starts with its panel hidden again.
        foreach (var scene in new[] { 0, 1, 0 })
        {
            if (scene != world.Runtime.Scenes.CurrentIndex) world.LoadScene(scene);
            Assert.False(world.Host.Find(Window).IsActive);
            world.Host.Press(Key.F10);
            Assert.True(world.Host.Find(Window).IsActive);
            world.Host.Press(Key.F10);
            Assert.False(world.Host.Find(Window).IsActive);
        }
        Assert.Equal(0, world.Runtime.FaultCount);
    }

    [Fact]
    public void EachButtonCallsItsOperationOnTheScenesAdManager()
    {
        using var world = new AdsWorld().Started();
        // Scene 1 uses the prefix "b-", so a button still tied to the first scene's manager would
        // record "a-" units and fail.
        world.LoadScene(1);
        world.Host.Press(Key.F10);
        world.Timeline.Clear();
        (string Button, string[] Calls)[] cases =
        [
            ("ShowBanner", [$"ShowBanner({AdsWorld.BannerUnit})"]),
            ("HideBanner", [$"HideBanner({AdsWorld.BannerUnit})"]),
            ("TestIntegration", ["ShowMediationDebugger()"]),
            ("InitializeRewardedAds", ["LoadRewardedAd(b-rewarded)"]),
            ("InitializeInterstitialAds", ["LoadInterstitial(b-inter3)", "LoadInterstitial(b-inter2)", "LoadInterstitial(b-inter1)"]),
            ("loadInters", ["SN.LoadInterstitial()"]),
        ];
        foreach (var (button, calls) in cases)
        {
            // Cleared for each button, so every case is compared with its own calls alone.
            world.Timeline.Clear();
            world.Host.Click($"{Window}/{button}");
            Assert.Equal(calls, world.Calls);
        }
        Assert.Equal(["show banner", "hide banner"], world.Host.LogLines());
        // The two initialize buttons were clicked once each, so each handler set must be
        // subscribed exactly once.
        Assert.Equal(1, world.Manager.SubscribedCount(AdsManger.SubscriptionKind.RewardedSet));
        Assert.Equal(1, world.Manager.SubscribedCount(AdsManger.SubscriptionKind.InterstitialSet));
    }

    [Fact]
    public void AHiddenPanelTakesNoClicks()
    {
        using var world = new AdsWorld().Started();
        world.Timeline.Clear();
        // F10 was not pressed, so the panel is still inactive when its button is clicked.
        world.Host.Click($"{Window}/ShowBanner");
        Assert.Empty(world.Calls);
    }
}
