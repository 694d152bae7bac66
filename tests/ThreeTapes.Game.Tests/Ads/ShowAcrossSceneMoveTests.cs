using ThreeTapes.Game.Ads;

namespace ThreeTapes.Game.Tests.Ads;

/// <summary>An ad asked for just before a scene move: its events reach the ad manager that asked for it, once,
/// however far the scenes have moved on; the next scene's manager does not answer them too.</summary>
[Collection(GameStatics.Name)]
public class ShowAcrossSceneMoveTests
{
    private static readonly string[] ReloadA = ["LoadInterstitial(a-inter3)", "LoadInterstitial(a-inter2)", "LoadInterstitial(a-inter1)"];

    /// <summary>Scene 0's manager shows a-inter3, then the game moves to the scene given, before any event arrives.</summary>
    private static AdsWorld ShownThenMoved(int toScene)
    {
        var world = new AdsWorld();
        world.Mediation.AnswerInitialize = true;
        world.Started();
        world.Frames(2);
        world.Runtime.Log.AddSink(new TimelineLogSink(world.Timeline));
        world.Mediation.ReadyInterstitials.Add("a-inter3");
        world.Manager.showInterstitial();
        world.Runtime.Scenes.Load(toScene);
        world.Frames(4); // loaded, the next manager started and, where there is one, subscribed its set
        world.Timeline.Clear();
        return world;
    }

    [Theory]
    [InlineData(1)] // a scene with its own ad manager
    [InlineData(2)] // a scene without one
    public void DisplayedAndHiddenAreHandledOnceByTheManagerThatShowed(int toScene)
    {
        using var world = ShownThenMoved(toScene);
        world.Mediation.RaiseInterstitialDisplayed("a-inter3");
        world.Frames(1);
        world.Mediation.RaiseInterstitialHidden("a-inter3");
        world.Frames(1);
        Assert.Equal(["log: Dispayeeeda-inter3", .. ReloadA], world.Calls);
        Assert.Null(AdSession.Of(world.Runtime).Interstitial); // the ended manager is let go once its ad closed
    }

    [Fact]
    public void DisplayFailuresAfterTheMoveRunTheChainWithTheShowingManagersUnits()
    {
        using var world = ShownThenMoved(1);
        foreach (var unit in new[] { "a-inter3", "a-inter2", "a-inter1", "a-inter1" })
        {
            world.Mediation.RaiseInterstitialDisplayFailed(unit);
            world.Frames(1);
        }
        var shows = world.Calls.Where(c => c.StartsWith("ShowInterstitial")).ToArray();
        Assert.Equal(["ShowInterstitial(a-inter2)", "ShowInterstitial(a-inter1)", "ShowInterstitial(a-inter1)"], shows);
        Assert.Equal(4, world.Calls.Count(c => c == "LoadInterstitial(a-inter3)")); // one reload per failure
        Assert.DoesNotContain(world.Calls, c => c.Contains("(b-"));
    }

    [Fact]
    public void AFailedSecondNetworkShowAfterTheMoveIsAnsweredOnce()
    {
        using var world = new AdsWorld().Started();
        world.SecondNetwork.Ready = true;
        world.Manager.showInterstitial();
        world.Runtime.Scenes.Load(1);
        world.Frames(4);
        world.Timeline.Clear();
        world.SecondNetwork.RaiseShowFailed();
        world.Frames(1);
        world.SecondNetwork.RaiseShowFailed(); // the answer failed too: the show is over
        world.Frames(1);
        Assert.Equal(["SN.ShowInterstitial(a-place2)"], world.Calls);
        Assert.Equal(1, world.SecondNetwork.ShowFailedHandlers);
    }

    [Fact]
    public void TheNextShowLetsTheEndedManagerGo()
    {
        using var world = ShownThenMoved(1);
        var ended = AdSession.Of(world.Runtime).Interstitial!.Owner;
        Assert.True(ended.IsDestroyed);
        world.Mediation.ReadyInterstitials.Add("b-inter2");
        world.Manager.showInterstitial();
        Assert.Same(world.Manager, AdSession.Of(world.Runtime).Interstitial!.Owner);
        world.Mediation.RaiseInterstitialDisplayed("b-inter2");
        world.Frames(1);
        Assert.Equal(["ShowInterstitial(b-inter2)", "log: Dispayeeedb-inter2"], world.Calls.Where(c => !c.StartsWith("IsInterstitialReady")));
    }
}
