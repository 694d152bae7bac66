/*
 * Stands in for a real mediation SDK in tests, with both sides of the interface under the test's
 * control. Calls from the code under test do nothing but add to one shared counter, and the two
 * readiness queries also return a flag the test can flip. Nothing is raised in answer to a call: a
 * load or show stays silent until the test invokes the matching raise method, which runs the
 * subscribed handlers before it returns.
 */
using ThreeTapes.Services.Api;

namespace ThreeTapes.Reliability.Tests.Faults;

/// <summary>A mediation SDK whose events the test raises, from any thread, in any order, as often as it likes.
/// Every unit answers ready; calls are counted.</summary>
public sealed class ScriptedMediationSdk : IMediationSdk
{
    /// <summary>
    /// Changed only through Interlocked, so calls arriving from several threads at once are not
    /// lost.
    /// </summary>
    private int _calls;

    public int Calls => _calls;
    /// <summary>
    /// One flag for interstitial and rewarded units alike; the ad unit id passed to the query is
    /// ignored.
    /// </summary>
    public bool Ready { get; set; } = true;

    public void SetSdkKey(string sdkKey) => Count();
    public void SetIsAgeRestrictedUser(bool isAgeRestricted) => Count();
    public void SetDoNotSell(bool doNotSell) => Count();
    public void InitializeSdk() => Count();
    public bool IsInterstitialReady(string adUnitId) { Count(); return Ready; }
    public void LoadInterstitial(string adUnitId) => Count();
    public void ShowInterstitial(string adUnitId) => Count();
    public bool IsRewardedAdReady(string adUnitId) { Count(); return Ready; }
    public void LoadRewardedAd(string adUnitId) => Count();
    public void ShowRewardedAd(string adUnitId) => Count();
    public void ShowBanner(string adUnitId) => Count();
    public void HideBanner(string adUnitId) => Count();
    public void ShowMediationDebugger() => Count();

    private void Count() => Interlocked.Increment(ref _calls);

    public event Action<SdkConfiguration>? SdkInitialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, ErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    public event Action<string, Reward>? RewardedReceived;

    /// <summary>
    /// Sums the handlers over the events. An event without subscribers is a null delegate and adds
    /// 0; the same handler subscribed twice adds 2, so a repeated subscription or a missed
    /// unsubscription shows in the total. A new event has to be added to this array by hand to be
    /// counted.
    /// </summary>
    public int HandlerCount =>
        new Delegate?[] { SdkInitialized, InterstitialLoaded, InterstitialLoadFailed, InterstitialDisplayed, InterstitialDisplayFailed,
            InterstitialHidden, RewardedLoaded, RewardedLoadFailed, RewardedDisplayFailed, RewardedDisplayed, RewardedClicked,
            RewardedHidden, RewardedReceived }.Sum(d => d?.GetInvocationList().Length ?? 0);

    public static AdInfo Info(string unit) => new(unit, "scripted", "", 0.01);

    /// <summary>
    /// Handlers run on the calling thread, and an exception from one reaches the test and keeps
    /// later handlers from running. With no subscriber the raise does nothing.
    /// </summary>
    public void RaiseInitialized() => SdkInitialized?.Invoke(new SdkConfiguration(true, "ZZ"));
    public void RaiseInterstitialLoaded(string unit) => InterstitialLoaded?.Invoke(unit);
    public void RaiseInterstitialLoadFailed(string unit, int code = 204) => InterstitialLoadFailed?.Invoke(unit, code);
    public void RaiseInterstitialDisplayed(string unit) => InterstitialDisplayed?.Invoke(unit, Info(unit));
    public void RaiseInterstitialDisplayFailed(string unit) => InterstitialDisplayFailed?.Invoke(unit, new ErrorInfo(-1, "scripted"), Info(unit));
    public void RaiseInterstitialHidden(string unit) => InterstitialHidden?.Invoke(unit);
    public void RaiseRewardedLoaded(string unit) => RewardedLoaded?.Invoke(unit);
    public void RaiseRewardedLoadFailed(string unit) => RewardedLoadFailed?.Invoke(unit, 204);
    public void RaiseRewardedDisplayFailed(string unit) => RewardedDisplayFailed?.Invoke(unit, -1);
    public void RaiseRewardedHidden(string unit) => RewardedHidden?.Invoke(unit);
    public void RaiseRewardedReceived(string unit) => RewardedReceived?.Invoke(unit, new Reward("coins", 1));
}
