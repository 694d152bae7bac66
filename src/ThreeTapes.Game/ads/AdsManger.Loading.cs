using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Ads;

// Keeps the three interstitial units and the rewarded unit loaded, retrying failed loads with an
// exponential back-off capped at 64 seconds, and replaces an interstitial that fails to display.
public partial class AdsManger
{
    /// <summary>At most this many delayed interstitial reloads wait at once: what one failed reload of the
    /// three units schedules. Each reload asks for all three units, so more would only repeat requests.</summary>
    internal const int MaxPendingInterstitialReloads = 3;

    /// <summary>At most this many delayed rewarded reloads wait at once.</summary>
    internal const int MaxPendingRewardedReloads = 1;

    private const int MaxBackOffExponent = 6;

    internal int PendingInterstitialReloads => Runtime.Scheduler.PendingCalls(this, nameof(LoadInterstitials));
    internal int PendingRewardedReloads => Runtime.Scheduler.PendingCalls(this, nameof(LoadRewardedVideo));

    /// <summary>Subscribes one more interstitial handler set, then loads the three interstitial units. The set
    /// holds the load handlers; the display events of a shown ad reach the ad manager that asked for the show
    /// through the session's one listener each (see <see cref="AdSession"/>).</summary>
    public void InitializeInterstitialAds()
    {
        if (IsDestroyed) return; // a manager whose scene has ended could never take the subscription back
        var sdk = Mediation;
        Session.ListenToMediation();
        var set = NewSubscription(SubscriptionKind.InterstitialSet, sdk);
        set.Hook(Relay<string>(nameof(OnInterstitialLoaded), OnInterstitialLoaded), h => sdk.InterstitialLoaded += h, h => sdk.InterstitialLoaded -= h);
        set.Hook(Relay<string, int>(nameof(OnInterstitialLoadFailed), OnInterstitialLoadFailed), h => sdk.InterstitialLoadFailed += h, h => sdk.InterstitialLoadFailed -= h);
        LoadInterstitials();
    }

    /// <summary>Subscribes one more rewarded handler set, then loads the rewarded unit.</summary>
    public void InitializeRewardedAds()
    {
        if (IsDestroyed) return;
        var sdk = Mediation;
        var set = NewSubscription(SubscriptionKind.RewardedSet, sdk);
        set.Hook(Relay<string>(nameof(OnRewardedLoaded), OnRewardedLoaded), h => sdk.RewardedLoaded += h, h => sdk.RewardedLoaded -= h);
        set.Hook(Relay<string, int>(nameof(OnRewardedLoadFailed), OnRewardedLoadFailed), h => sdk.RewardedLoadFailed += h, h => sdk.RewardedLoadFailed -= h);
        set.Hook(Relay<string, int>(nameof(OnRewardedDisplayFailed), OnRewardedDisplayFailed), h => sdk.RewardedDisplayFailed += h, h => sdk.RewardedDisplayFailed -= h);
        set.Hook(Relay<string>(nameof(OnRewardedDisplayed), OnRewardedDisplayed), h => sdk.RewardedDisplayed += h, h => sdk.RewardedDisplayed -= h);
        set.Hook(Relay<string>(nameof(OnRewardedClicked), OnRewardedClicked), h => sdk.RewardedClicked += h, h => sdk.RewardedClicked -= h);
        set.Hook(Relay<string>(nameof(OnRewardedHidden), OnRewardedHidden), h => sdk.RewardedHidden += h, h => sdk.RewardedHidden -= h);
        set.Hook(Relay<string, Reward>(nameof(OnRewardedReceived), OnRewardedReceived), h => sdk.RewardedReceived += h, h => sdk.RewardedReceived -= h);
        LoadRewardedVideo();
    }

    private void LoadInterstitials()
    {
        var sdk = Mediation;
        sdk.LoadInterstitial(maxInter3);
        sdk.LoadInterstitial(maxInter2);
        sdk.LoadInterstitial(maxInter1);
    }

    private void LoadRewardedVideo() => Mediation.LoadRewardedAd(RewardedadUnitId);

    // ---- interstitial handler set ----

    private void OnInterstitialLoaded(string adUnitId) => interstitialRetryAttempt = 0;

    private void OnInterstitialLoadFailed(string adUnitId, int errorCode) =>
        RetryLater(ref interstitialRetryAttempt, nameof(LoadInterstitials), MaxPendingInterstitialReloads);

    // The three display handlers are called by the session for the show this ad manager asked for, also
    // after its scene has ended: they use only its settings and the SDK, never a delayed call.

    internal void OnInterstitialDisplayed(string adUnitId, AdInfo adInfo) => Log.Info("Dispayeeed" + adUnitId);

    /// <summary>Shows the replacement unit, then reloads all three. A unit that fails a second time within one
    /// show ends the chain without a replacement, so a network failing every show cannot make us loop; the
    /// last unit, which replaces itself, therefore gets exactly one more try.</summary>
    internal void OnInterstitialDisplayFailed(string adUnitId, ErrorInfo error, AdInfo adInfo)
    {
        var chain = Session.InterstitialChainFor(this);
        if (chain.FirstFailureOf(adUnitId)) Mediation.ShowInterstitial(adUnitId == maxInter3 ? maxInter2 : maxInter1);
        else Session.EndInterstitial(chain);
        LoadInterstitials();
    }

    internal void OnInterstitialHidden(string adUnitId)
    {
        if (Session.Interstitial is { } chain) Session.EndInterstitial(chain);
        LoadInterstitials();
    }

    // ---- rewarded handler set ----

    private void OnRewardedLoaded(string adUnitId) => rewardedRetryAttempt = 0;

    private void OnRewardedLoadFailed(string adUnitId, int errorCode) =>
        RetryLater(ref rewardedRetryAttempt, nameof(LoadRewardedVideo), MaxPendingRewardedReloads);

    private void OnRewardedDisplayFailed(string adUnitId, int errorCode) => LoadRewardedVideo();

    private void OnRewardedDisplayed(string adUnitId) { }

    private void OnRewardedClicked(string adUnitId) { }

    // A shown rewarded ad is used up; loading the next one now means the next press can show it.
    private void OnRewardedHidden(string adUnitId) => LoadRewardedVideo();

    // Nothing in the game grants a reward yet.
    private void OnRewardedReceived(string adUnitId, Reward reward) { }

    // ---- back-off ----

    /// <summary>Seconds before the reload that follows a failure, for a counter already raised by it:
    /// 2, 4, 8, 16, 32, then 64 for every later failure.</summary>
    internal static float BackOffDelay(int retryAttempt) =>
        (float)Math.Pow(2, Math.Min(MaxBackOffExponent, retryAttempt));

    private void RetryLater(ref int retryAttempt, string loadOperation, int maxPending)
    {
        if (retryAttempt < int.MaxValue) retryAttempt++;
        var delay = BackOffDelay(retryAttempt);
        // A failure beyond the bound still counts, so the waits keep growing, but the reloads already
        // waiting will ask for every unit again.
        if (Runtime.Scheduler.PendingCalls(this, loadOperation) >= maxPending) return;
        CallLater(loadOperation, delay);
    }
}
