/*
 * Runs the game's real scene files on a headless host with fake ad and push services, and drives
 * them as a player would, by clicks and key presses. RealScenes boots one scene, lets its start-up
 * settle and clears the timeline, so each test sees only the calls that its own input causes. The
 * tests cover the rewarded video button, the answer panels that make room for a cover at the
 * bottom of the screen, and the developer panel.
 */
using ThreeTapes.Engine.UI;
using ThreeTapes.Game.Ads;
using ThreeTapes.Services.Api;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Sdk;

namespace ThreeTapes.Game.Tests.Ads;

/// <summary>The game's own scene files: the buttons of the operations that nothing but a button calls.</summary>
[Collection(GameStatics.Name)]
public class SceneButtonTests
{
    private sealed class RealScenes : IDisposable
    {
        public RealScenes(int scene)
        {
            Host = HeadlessHost.Create(RepositoryContent.Root, new Dictionary<string, string?> { ["Developer:Tools"] = "true" },
                gameAssemblies: [typeof(AdsManger).Assembly]);
            // Timeline and Callbacks have initializers, which run before this body, so they
            // already exist here; Host and Mediation are only set in the body and depend on this
            // order.
            Timeline.Frame = () => Host.Runtime.Frame;
            Mediation = new FakeMediationSdk(Timeline, Callbacks);
            // The fakes are registered before Boot so that the scene's start-up already finds
            // them.
            Host.Runtime.Services.Add<IMediationSdk>(Mediation);
            Host.Runtime.Services.Add<ISecondNetwork>(new FakeSecondNetwork(Timeline, Host.Runtime));
            Host.Runtime.Services.Add<IPushService>(new FakePushService(Timeline));
            Host.Runtime.Boot(scene);
            // Two frames run the start-up and the wait lets its callbacks finish; clearing before
            // that could leave start-up calls among those of a test.
            Host.Step(2);
            Callbacks.WaitIdle();
            Timeline.Clear();
        }

        public HeadlessHost Host { get; }
        public SdkTimeline Timeline { get; } = new();
        public CallbackThread Callbacks { get; } = new();
        public FakeMediationSdk Mediation { get; }
        /// <summary>
        /// Expected ad unit ids are read from the game's own settings, so the tests hold when an id
        /// changes.
        /// </summary>
        public string Setting(string key) => Host.Runtime.Settings.Get(key)!;

        public void Dispose()
        {
            // The callback thread is ended first, while the host its events lead to still exists.
            Callbacks.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void TheEpisodeMenusWatchAVideoButtonShowsOrLoadsTheRewardedVideo()
    {
        using var game = new RealScenes(1);
        var rewarded = game.Setting("Ads:Rewarded");
        Assert.Equal("Watch a video", game.Host.Get<TextLabel>("WatchVideo/Label").Text);
        game.Host.Click("WatchVideo");
        // Nothing is ready at first, so the click asks for a load; once the unit is marked ready,
        // the same button shows it.
        Assert.Equal([$"IsRewardedAdReady({rewarded})", $"LoadRewardedAd({rewarded})"], game.Timeline.Texts);
        game.Mediation.ReadyRewarded.Add(rewarded);
        game.Timeline.Clear();
        game.Host.Click("WatchVideo");
        Assert.Equal([$"IsRewardedAdReady({rewarded})", $"ShowRewardedAd({rewarded})"], game.Timeline.Texts);
    }

    [Theory]
    [InlineData(2, "Episode/inputText")]
    [InlineData(2, "Episode/buttons")]
    [InlineData(3, "Episode/Tape2Scene2Input")]
    [InlineData(4, "Episode/Tape3Scene1Options")]
    public void WhileABannerCoversTheBottomTheAnswerPanelsSitAboveIt(int scene, string panelPath)
    {
        using var game = new RealScenes(scene);
        var panel = game.Host.Find(panelPath);
        // The resting place is taken before any cover exists, so later steps can check for an
        // exact return.
        var home = panel.WorldRect;
        panel.Show();
        // The cover spans 656 to 720 from the top, so the panel's bottom edge must rise to 656.
        // Its height has to stay the same: the panel is moved, not squeezed.
        var banner = Cover(game, new ThreeTapes.Engine.RectF(0, 656, 1280, 64));
        game.Host.Step(1);
        Assert.Equal(656, panel.WorldRect.Bottom);
        Assert.Equal(home.Height, panel.WorldRect.Height);

        banner.Hide();                      // hidden, then shown again, then gone: the panel follows each time
        game.Host.Step(1);
        Assert.Equal(home, panel.WorldRect);
        banner.Show();
        game.Host.Step(1);
        Assert.Equal(656, panel.WorldRect.Bottom);
        game.Host.Runtime.World.Destroy(banner);
        game.Host.Step(2);
        Assert.Equal(home, panel.WorldRect);
    }

    /// <summary>
    /// Any scene object with a ScreenCover counts as a cover, so no real banner is needed. The
    /// object is returned for the caller to hide or destroy.
    /// </summary>
    private static ThreeTapes.Engine.SceneObject Cover(RealScenes game, ThreeTapes.Engine.RectF rect)
    {
        var cover = game.Host.Runtime.World.Create("Cover");
        cover.Rect = rect;
        cover.Add<ScreenCover>();
        return cover;
    }

    [Fact]
    public void ACoverOffTheBottomEdgeMovesNothing()
    {
        using var game = new RealScenes(2);
        var panel = game.Host.Find("Episode/inputText");
        var home = panel.WorldRect;
        panel.Show();
        // This cover has the same size but spans 0 to 64 at the top, so it is its place that
        // decides, not its mere presence.
        Cover(game, new ThreeTapes.Engine.RectF(0, 0, 1280, 64));
        game.Host.Step(1);
        Assert.Equal(home, panel.WorldRect);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void F10OpensTheDeveloperPanelInEveryScene(int scene)
    {
        using var game = new RealScenes(scene);
        const string window = "DeveloperTools/DeveloperPanel";
        // Checking that the panel starts closed proves that the key opens it; the second press
        // below shows that the same key closes it.
        Assert.False(game.Host.Find(window).IsActive);
        game.Host.Press(Key.F10);
        Assert.True(game.Host.Find(window).IsActive);

        game.Host.Click($"{window}/ShowBanner");
        game.Host.Click($"{window}/TestIntegration");
        game.Host.Click($"{window}/loadInters");
        // The whole list is compared in click order, so opening the panel must add no SDK call of
        // its own.
        Assert.Equal([$"ShowBanner({game.Setting("Ads:BannerAdUnitId")})", "ShowMediationDebugger()", "SN.LoadInterstitial()"], game.Timeline.Texts);

        game.Host.Press(Key.F10);
        Assert.False(game.Host.Find(window).IsActive);
        Assert.Equal(0, game.Host.Runtime.FaultCount);
    }
}
