/*
 * Checks what the ad manager asks of the push service, the mediation SDK and the second network
 * when it starts, by comparing the calls recorded by fakes with an exact, ordered list. A start
 * takes two frames: the first reaches the routine's wait and the second makes the calls. Tests
 * clear the timeline before the step they examine, so that world.Calls holds that step alone.
 * Scene 0 uses ids that begin with "a" and scene 1 ids that begin with "b".
 */
using ThreeTapes.Engine;
using ThreeTapes.Game.Ads;
using ThreeTapes.Services.Api;
using ThreeTapes.Testing.Sdk;

namespace ThreeTapes.Game.Tests.Ads;

[Collection(GameStatics.Name)]
public class StartupTests
{
    /// <summary>
    /// Builds the expected calls for the id prefix p. A first start with "a" has twelve steps; a
    /// later one with "b" has eleven, as SN.Init is left out. A second network that is ready at the
    /// start drops the final load instead.
    /// </summary>
    private static string[] StartSteps(string p, bool initSecondNetwork, bool secondNetworkReady = false)
    {
        var steps = new List<string>
        {
            $"Push.StartInit({AdsWorld.PushAppId}, null)", "Push.HandleNotificationOpened", "Push.EndInit()",
            "Push.InFocusDisplaying=Notification",
            $"SetSdkKey({AdsWorld.SdkKey})", "SetIsAgeRestrictedUser(False)", "SetDoNotSell(False)",
            "InitializeSdk()", $"LoadInterstitial({p}-inter3)",
        };
        // The position matters: the second network is initialized before it is asked whether an ad
        // is ready.
        if (initSecondNetwork) steps.Add($"SN.Init({p}-appkey, [{p}-place1, {p}-place2])");
        steps.Add("SN.IsInterstitialReady()");
        if (!secondNetworkReady) steps.Add("SN.LoadInterstitial()");
        return steps.ToArray();
    }

    [Fact]
    public void FirstStartRunsEveryStepInOrderOnOneResumeAfterTheWait()
    {
        using var world = new AdsWorld();
        world.Runtime.Boot();
        world.Frames(1); // the start step: the routine asks for its wait
        Assert.Empty(world.Calls);
        Assert.Equal(1, world.Manager.StartRoutine!.Step);
        Assert.False(world.Manager.StartRoutine.IsFinished);

        world.Frames(1);
        Assert.Equal(StartSteps("a", initSecondNetwork: true), world.Calls);
        // One distinct frame number means that the whole list ran in a single resume and was not
        // spread over several frames.
        Assert.Single(world.Timeline.Entries.Select(e => e.Frame).Distinct());
        Assert.True(world.Manager.StartRoutine.IsFinished);
        Assert.Equal(1, world.Mediation.Handlers("SdkInitialized"));
        Assert.Equal(1, world.SecondNetwork.ShowFailedHandlers);

        world.Frames(10);
        Assert.Equal(StartSteps("a", initSecondNetwork: true).Length, world.Calls.Count); // nothing runs twice
        Assert.Empty(world.Host.LogLines()); // start-up writes nothing, the push id above all
    }

    [Fact]
    public void LaterStartSkipsTheSecondNetworksInitialization()
    {
        using var world = new AdsWorld().Started();
        world.Timeline.Clear();
        world.LoadScene(1);
        Assert.Equal(StartSteps("b", initSecondNetwork: false), world.Calls);
        world.Timeline.Clear();
        // Going back to the scene that did the initialization shows that it is remembered for the
        // whole run, not for each scene.
        world.LoadScene(0);
        Assert.Equal(StartSteps("a", initSecondNetwork: false), world.Calls);
        Assert.Equal(1, world.SecondNetwork.AgentsCreated);
    }

    [Fact]
    public void SecondNetworkAskedForBeforeTheFirstStartIsStillInitializedOnce()
    {
        using var world = new AdsWorld();
        world.Runtime.Boot();
        // If the mere existence of the API object counted as initialized, SN.Init would be missing
        // from the list compared below.
        world.Manager.showInterstitial(); // a quick first move: the API object and its dispatch object now exist
        Assert.NotNull(world.Runtime.World.FindActive(FakeSecondNetwork.DispatchName));
        world.Timeline.Clear();
        world.Frames(2);
        Assert.Equal(StartSteps("a", initSecondNetwork: true), world.Calls);
        world.Timeline.Clear();
        world.LoadScene(1);
        Assert.Equal(StartSteps("b", initSecondNetwork: false), world.Calls);
    }

    [Fact]
    public void TwoAdManagersInOneSceneStartTheSecondNetworkOnce()
    {
        using var world = new AdsWorld();
        world.Runtime.Boot(AdsWorld.TwoManagersScene);
        world.Frames(2);
        // Both managers ask for readiness, but they share one initialization and one failure
        // handler, so a failed show is not answered twice.
        Assert.Equal(1, world.Calls.Count(c => c.StartsWith("SN.Init(")));
        Assert.Equal(2, world.Calls.Count(c => c == "SN.IsInterstitialReady()"));
        Assert.Equal(1, world.SecondNetwork.ShowFailedHandlers);
    }

    [Fact]
    public void SecondNetworkReadyAtStartIsNotAskedToLoad()
    {
        using var world = new AdsWorld();
        // Has to be set before the start, because readiness is asked for during it.
        world.SecondNetwork.Ready = true;
        world.Started();
        Assert.Equal(StartSteps("a", initSecondNetwork: true, secondNetworkReady: true), world.Calls);
    }

    [Fact]
    public void FirstInterstitialIsAskedForBeforeInitializedAndAllThreeAfter()
    {
        using var world = new AdsWorld();
        // Makes the fake answer InitializeSdk; without an answer only the first of the four loads
        // below would be made.
        world.Mediation.AnswerInitialize = true;
        world.Started();
        world.Frames(2);
        var loads = world.Calls.Where(c => c.StartsWith("LoadInterstitial")).ToArray();
        // a-inter3 appears twice: once from the start itself and once from the full set loaded
        // after the SDK has answered.
        Assert.Equal(["LoadInterstitial(a-inter3)", "LoadInterstitial(a-inter3)", "LoadInterstitial(a-inter2)", "LoadInterstitial(a-inter1)"], loads);
        Assert.Equal(1, world.Manager.SubscribedCount(AdsManger.SubscriptionKind.InterstitialSet));
    }

    [Fact]
    public void NotificationOpenedHandlerIsStaticAndDoesNothing()
    {
        using var world = new AdsWorld().Started();
        var handler = world.Push.OpenedHandler!;
        // A static handler holds no manager, so the push service cannot keep an ended one alive
        // through it.
        Assert.True(handler.Method.IsStatic);
        Assert.Equal("OnNotificationOpened", handler.Method.Name);
        world.Timeline.Clear();
        handler(new NotificationOpenedResult("n1", "Title", "Body"));
        world.Frames(2);
        Assert.Empty(world.Calls);
        Assert.Empty(world.Host.LogLines());
    }

    [Fact]
    public void ShowFailureOfTheSecondNetworkShowsItsSecondPlacement()
    {
        using var world = new AdsWorld().Started();
        world.Timeline.Clear();
        // No show was asked for here: the handler added at the start answers the event by itself
        // with the second placement.
        world.SecondNetwork.RaiseShowFailed();
        world.Frames(1);
        Assert.Equal(["SN.ShowInterstitial(a-place2)"], world.Calls);
    }

    [Fact]
    public void StartRoutineCannotBeRestarted()
    {
        using var world = new AdsWorld().Started();
        var routine = world.Manager.StartRoutine!;
        // A finished routine stays finished, and Reset throws as it does for C# iterators, so a
        // new start needs a new routine.
        Assert.False(routine.MoveNext());
        Assert.Throws<NotSupportedException>(routine.Reset);
    }
}
