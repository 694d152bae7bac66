using System.Collections;
using ThreeTapes.Engine;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Ads;

// Every start of an ad manager starts the push service and the mediation SDK again, starts the second
// network once per game, preloads the first interstitial and answers the second network's failed shows.
public partial class AdsManger
{
    /// <summary>The routine that this ad manager's start handed to the engine, once it has started.</summary>
    internal InitializeServices? StartRoutine { get; private set; }

    private IPushService Push => Runtime.Services.Get<IPushService>();

    protected override void OnStarted()
    {
        StartRoutine = new InitializeServices(this);
        RunRoutine(StartRoutine);
    }

    /// <summary>
    /// The start routine: waits one frame, then runs every start step on one resume.
    /// Step 0: created. Step 1: the wait has been asked for. Then finished; it cannot be restarted.
    /// </summary>
    internal sealed class InitializeServices(AdsManger owner) : IEnumerator
    {
        public int Step { get; private set; }
        public bool IsFinished { get; private set; }
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (IsFinished) return false;
            if (Step == 0)
            {
                Step = 1;
                Current = Wait.ForSeconds(0);
                return true;
            }
            // Finished before the steps run, so a step that throws is never repeated.
            IsFinished = true;
            Current = null;
            owner.StartServices();
            return false;
        }

        public void Reset() => throw new NotSupportedException("The start routine runs once; an ad manager start makes a new one.");
    }

    private void StartServices()
    {
        StartPush();
        StartMediation();
        StartSecondNetwork();
    }

    private void StartPush()
    {
        var push = Push;
        push.StartInit(pushAppId).HandleNotificationOpened(OnNotificationOpened).EndInit();
        push.InFocusDisplaying = ForegroundDisplay.Notification;
    }

    private void StartMediation()
    {
        var sdk = Mediation;
        sdk.SetSdkKey(mediationSdkKey);
        sdk.SetIsAgeRestrictedUser(false);
        sdk.SetDoNotSell(false);
        NewSubscription(SubscriptionKind.SdkInitialized, sdk)
            .Hook(Relay<SdkConfiguration>(nameof(OnSdkInitialized), OnSdkInitialized), h => sdk.SdkInitialized += h, h => sdk.SdkInitialized -= h);
        sdk.InitializeSdk();
        sdk.LoadInterstitial(maxInter3); // does not wait for the initialized event
    }

    private void StartSecondNetwork()
    {
        var network = SecondNetwork;
        // Once per game, at the first start routine that runs (or the next one, if that start threw). The SDK's
        // own dispatch object is no sign of a start: anything that asked for the API object first (a quick first
        // move asks whether an ad is ready) makes it too, and the network would then stay uninitialised.
        Session.StartSecondNetworkOnce(network, agent => agent.Init(ironSourceId, [ironSourceInter1, ironSourceInter2]));

        var agent = network.Agent;
        if (!agent.IsInterstitialReady()) agent.LoadInterstitial();

        // One listener for the whole game hands each failed show to the ad manager that asked for it.
        Session.ListenToSecondNetwork();
    }

    private void OnSdkInitialized(SdkConfiguration configuration) => InitializeInterstitialAds();

    private static void OnNotificationOpened(NotificationOpenedResult result) { }

    /// <summary>A failed show of the second network is answered by one show of its second placement; a failure
    /// of that answer ends the show, since asking again would loop for as long as the network refuses.</summary>
    public void onInterstitialAdShowFailed(NetworkError error)
    {
        var chain = Session.SecondNetworkChainFor(this);
        if (!chain.FirstFailureOf(SecondNetworkShowKey))
        {
            Session.EndSecondNetworkShow(chain);
            return;
        }
        SecondNetwork.Agent.ShowInterstitial(ironSourceInter2);
    }

    // The second network's failure record does not say which placement failed: every failure of one show counts alike.
    private const string SecondNetworkShowKey = "second network";
}
