using System.Collections;
using ThreeTapes.Engine;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Ads;

// Every start of an ad manager starts the push service and the mediation SDK again, starts the second
// network once per process, preloads the first interstitial and answers the second network's failed shows.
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
        NewSubscription(SubscriptionKind.SdkInitialized)
            .Hook(Relay<SdkConfiguration>(nameof(OnSdkInitialized), OnSdkInitialized), h => sdk.SdkInitialized += h, h => sdk.SdkInitialized -= h);
        sdk.InitializeSdk();
        sdk.LoadInterstitial(maxInter3); // does not wait for the initialized event
    }

    private void StartSecondNetwork()
    {
        var network = SecondNetwork;
        // The SDK creates its dispatch object, which outlives scenes, when its API object is first asked
        // for; finding it means the network has already been started in this process.
        if (FindActive(network.DispatchObjectName) is null)
            network.Agent.Init(ironSourceId, [ironSourceInter1, ironSourceInter2]);

        var agent = network.Agent;
        if (!agent.IsInterstitialReady()) agent.LoadInterstitial();

        NewSubscription(SubscriptionKind.SecondNetworkShowFailed)
            .Hook(Relay<NetworkError>(nameof(onInterstitialAdShowFailed), onInterstitialAdShowFailed),
                  h => network.InterstitialAdShowFailed += h, h => network.InterstitialAdShowFailed -= h);
    }

    private void OnSdkInitialized(SdkConfiguration configuration) => InitializeInterstitialAds();

    private static void OnNotificationOpened(NotificationOpenedResult result) { }

    /// <summary>A failed show of the second network is answered by one show of its second placement.</summary>
    public void onInterstitialAdShowFailed(NetworkError error)
    {
        if (!secondNetworkShowChain.Add(ironSourceInter2)) return; // already asked in this chain of failures
        SecondNetwork.Agent.ShowInterstitial(ironSourceInter2);
    }
}
