/*
 * Stands in for the mediation SDK in the ad tests: calls are written to the shared timeline, and
 * events reach the game through the callback thread. A test either sets the automatic answers
 * beforehand, so that a load or show call posts its own event, or calls a Raise method at the
 * moment it wants one. Readiness lives in two sets of unit ids that tests, loads and shows all
 * change. Because events are posted, a test must let the callback thread go idle and run a frame
 * before it checks their effect.
 */
using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Tests.Ads.Fakes;

/// <summary>
/// None is the default: a load is recorded but gets no answer, until the test raises an event
/// itself.
/// </summary>
public enum FakeAnswer { None, Succeed, Fail }

/// <summary>
/// A scripted mediation SDK: records every call in the timeline, answers readiness from per-unit flags,
/// and raises every event on its own callback thread, never on the caller's. What it answers on its own
/// (initialize, loads, shows) is set by the test.
/// </summary>
public sealed class FakeMediationSdk(SdkTimeline timeline, CallbackThread callbacks) : IMediationSdk
{
    /// <summary>
    /// Sent with both interstitial and rewarded load failures.
    /// </summary>
    public const int LoadErrorCode = -5001;

    /// <summary>
    /// A successful load adds the unit and a show removes it; a test may also add one directly to
    /// skip the load.
    /// </summary>
    public HashSet<string> ReadyInterstitials { get; } = new();
    public HashSet<string> ReadyRewarded { get; } = new();

    /// <summary>Answer every InitializeSdk with an initialized event.</summary>
    public bool AnswerInitialize { get; set; }
    public FakeAnswer InterstitialLoads { get; set; }
    public FakeAnswer RewardedLoads { get; set; }
    /// <summary>Report every show as failed to display.</summary>
    public bool FailEveryShow { get; set; }

    public CallbackThread Callbacks => callbacks;

    public void SetSdkKey(string sdkKey) => timeline.Add($"SetSdkKey({sdkKey})");
    public void SetIsAgeRestrictedUser(bool isAgeRestricted) => timeline.Add($"SetIsAgeRestrictedUser({isAgeRestricted})");
    public void SetDoNotSell(bool doNotSell) => timeline.Add($"SetDoNotSell({doNotSell})");

    /// <summary>
    /// Without AnswerInitialize the call is only recorded, and the SDK stays uninitialized for the
    /// game until RaiseSdkInitialized.
    /// </summary>
    public void InitializeSdk()
    {
        timeline.Add("InitializeSdk()");
        if (AnswerInitialize) RaiseSdkInitialized();
    }

    public event Action<SdkConfiguration>? SdkInitialized;

    /// <summary>
    /// The question is recorded too, so expected call lists must include each readiness check
    /// before the load or show it leads to.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId)
    {
        timeline.Add($"IsInterstitialReady({adUnitId})");
        return ReadyInterstitials.Contains(adUnitId);
    }

    public void LoadInterstitial(string adUnitId)
    {
        timeline.Add($"LoadInterstitial({adUnitId})");
        switch (InterstitialLoads)
        {
            // The unit becomes ready before the event is posted, so a handler that asks on hearing
            // it gets true.
            case FakeAnswer.Succeed: ReadyInterstitials.Add(adUnitId); RaiseInterstitialLoaded(adUnitId); break;
            // Leaves the ready set alone: a unit made ready earlier stays ready after a failed
            // load.
            case FakeAnswer.Fail: RaiseInterstitialLoadFailed(adUnitId); break;
        }
    }

    /// <summary>
    /// Does not check readiness, so a show of an unready unit is recorded like any other. The ad is
    /// used up even when the show fails, so another load is needed before the unit is ready again.
    /// Displayed and hidden events are not raised from here; a test raises them.
    /// </summary>
    public void ShowInterstitial(string adUnitId)
    {
        timeline.Add($"ShowInterstitial({adUnitId})");
        ReadyInterstitials.Remove(adUnitId);
        if (FailEveryShow) RaiseInterstitialDisplayFailed(adUnitId);
    }

    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, ErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;

    public bool IsRewardedAdReady(string adUnitId)
    {
        timeline.Add($"IsRewardedAdReady({adUnitId})");
        return ReadyRewarded.Contains(adUnitId);
    }

    public void LoadRewardedAd(string adUnitId)
    {
        timeline.Add($"LoadRewardedAd({adUnitId})");
        switch (RewardedLoads)
        {
            // Same order as for interstitials: ready first, then the event.
            case FakeAnswer.Succeed: ReadyRewarded.Add(adUnitId); Raise(() => RewardedLoaded?.Invoke(adUnitId)); break;
            case FakeAnswer.Fail: RaiseRewardedLoadFailed(adUnitId); break;
        }
    }

    /// <summary>
    /// Uses the ad up like ShowInterstitial. The reward is not given automatically either: a test
    /// calls RaiseRewardedReceived.
    /// </summary>
    public void ShowRewardedAd(string adUnitId)
    {
        timeline.Add($"ShowRewardedAd({adUnitId})");
        ReadyRewarded.Remove(adUnitId);
        if (FailEveryShow) RaiseRewardedDisplayFailed(adUnitId);
    }

    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    public event Action<string, Reward>? RewardedReceived;

    public void ShowBanner(string adUnitId) => timeline.Add($"ShowBanner({adUnitId})");
    public void HideBanner(string adUnitId) => timeline.Add($"HideBanner({adUnitId})");
    public void ShowMediationDebugger() => timeline.Add("ShowMediationDebugger()");

    // ---- events a test raises; each goes through the callback thread ----

    public void RaiseSdkInitialized() => Raise(() => SdkInitialized?.Invoke(new SdkConfiguration(true, "ZZ")));
    /// <summary>
    /// Raises the event only. The unit is not added to ReadyInterstitials, so a test that also
    /// wants IsInterstitialReady to be true must add it.
    /// </summary>
    public void RaiseInterstitialLoaded(string unit) => Raise(() => InterstitialLoaded?.Invoke(unit));
    public void RaiseInterstitialLoadFailed(string unit) => Raise(() => InterstitialLoadFailed?.Invoke(unit, LoadErrorCode));
    public void RaiseInterstitialDisplayed(string unit) => Raise(() => InterstitialDisplayed?.Invoke(unit, Info(unit)));
    public void RaiseInterstitialDisplayFailed(string unit) =>
        Raise(() => InterstitialDisplayFailed?.Invoke(unit, new ErrorInfo(-23, "display failed"), Info(unit)));
    public void RaiseInterstitialHidden(string unit) => Raise(() => InterstitialHidden?.Invoke(unit));
    /// <summary>
    /// Leaves ReadyRewarded unchanged, as its interstitial counterpart does with its own set.
    /// </summary>
    public void RaiseRewardedLoaded(string unit) => Raise(() => RewardedLoaded?.Invoke(unit));
    public void RaiseRewardedLoadFailed(string unit) => Raise(() => RewardedLoadFailed?.Invoke(unit, LoadErrorCode));
    /// <summary>
    /// Rewarded display failures carry a bare code, while the interstitial ones carry an ErrorInfo
    /// and the ad's info.
    /// </summary>
    public void RaiseRewardedDisplayFailed(string unit) => Raise(() => RewardedDisplayFailed?.Invoke(unit, -24));
    public void RaiseRewardedDisplayed(string unit) => Raise(() => RewardedDisplayed?.Invoke(unit));
    public void RaiseRewardedClicked(string unit) => Raise(() => RewardedClicked?.Invoke(unit));
    public void RaiseRewardedHidden(string unit) => Raise(() => RewardedHidden?.Invoke(unit));
    /// <summary>
    /// The reward is the same for every unit: 10 "coins".
    /// </summary>
    public void RaiseRewardedReceived(string unit) => Raise(() => RewardedReceived?.Invoke(unit, new Reward("coins", 10)));

    /// <summary>How many handlers are subscribed to one event, by its name.</summary>
    public int Handlers(string eventName) => ((Delegate?)(eventName switch
    {
        nameof(SdkInitialized) => (Delegate?)SdkInitialized,
        nameof(InterstitialLoaded) => (Delegate?)InterstitialLoaded,
        nameof(InterstitialLoadFailed) => (Delegate?)InterstitialLoadFailed,
        nameof(InterstitialDisplayed) => (Delegate?)InterstitialDisplayed,
        nameof(InterstitialDisplayFailed) => (Delegate?)InterstitialDisplayFailed,
        nameof(InterstitialHidden) => (Delegate?)InterstitialHidden,
        nameof(RewardedLoaded) => (Delegate?)RewardedLoaded,
        nameof(RewardedLoadFailed) => (Delegate?)RewardedLoadFailed,
        nameof(RewardedDisplayFailed) => (Delegate?)RewardedDisplayFailed,
        nameof(RewardedDisplayed) => (Delegate?)RewardedDisplayed,
        nameof(RewardedClicked) => (Delegate?)RewardedClicked,
        nameof(RewardedHidden) => (Delegate?)RewardedHidden,
        nameof(RewardedReceived) => (Delegate?)RewardedReceived,
        _ => throw new ArgumentException($"no event {eventName}", nameof(eventName)),
    }))?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// The names that Handlers accepts, for tests that go through all the events. A new event needs
    /// an entry here and an arm in that switch; a name without an arm throws.
    /// </summary>
    public static readonly string[] EventNames =
    [
        nameof(SdkInitialized), nameof(InterstitialLoaded), nameof(InterstitialLoadFailed), nameof(InterstitialDisplayed),
        nameof(InterstitialDisplayFailed), nameof(InterstitialHidden), nameof(RewardedLoaded), nameof(RewardedLoadFailed),
        nameof(RewardedDisplayFailed), nameof(RewardedDisplayed), nameof(RewardedClicked), nameof(RewardedHidden), nameof(RewardedReceived),
    ];

    /// <summary>
    /// Only the unit varies; the other values are fixed.
    /// </summary>
    private static AdInfo Info(string unit) => new(unit, "FakeNetwork", "", 0.01);

    /// <summary>
    /// The posted action reads the event's handlers when it runs, not when it is posted, so one
    /// unsubscribed in between is no longer called.
    /// </summary>
    private void Raise(Action raise) => callbacks.Post(raise);
}
