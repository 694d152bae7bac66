using ThreeTapes.Engine;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Services.Guards;

/// <summary>
/// The mediation SDK as the game sees it: every call runs behind the guard, on the caller's thread (a throwing call
/// answers "not ready" or does nothing, with one log line; a slow one is reported and keeps its answer),
/// every handler protected on the SDK's callback thread.
/// </summary>
public sealed class GuardedMediationSdk : IMediationSdk, ISdkCallOutcome, IDisposable
{
    private readonly IMediationSdk _inner;
    private readonly SdkCallGuard _guard;
    private readonly GuardedHandlers _handlers;

    public GuardedMediationSdk(IMediationSdk inner, Log log, SdkCallTiming? timing = null)
    {
        _inner = inner;
        _guard = new SdkCallGuard("mediation", log, timing);
        _handlers = new GuardedHandlers(_guard);
    }

    public IMediationSdk Inner => _inner;
    public SdkCallGuard Guard => _guard;
    public bool LastCallWentThrough => _guard.LastCallWentThrough;

    public void SetSdkKey(string sdkKey) => _guard.Run(nameof(SetSdkKey), () => _inner.SetSdkKey(sdkKey));
    public void SetIsAgeRestrictedUser(bool isAgeRestricted) => _guard.Run(nameof(SetIsAgeRestrictedUser), () => _inner.SetIsAgeRestrictedUser(isAgeRestricted));
    public void SetDoNotSell(bool doNotSell) => _guard.Run(nameof(SetDoNotSell), () => _inner.SetDoNotSell(doNotSell));
    public void InitializeSdk() => _guard.Run(nameof(InitializeSdk), _inner.InitializeSdk);

    public bool IsInterstitialReady(string adUnitId) => _guard.Run(nameof(IsInterstitialReady), () => _inner.IsInterstitialReady(adUnitId), false);
    public void LoadInterstitial(string adUnitId) => _guard.Run(nameof(LoadInterstitial), () => _inner.LoadInterstitial(adUnitId));
    public void ShowInterstitial(string adUnitId) => _guard.Run(nameof(ShowInterstitial), () => _inner.ShowInterstitial(adUnitId));

    public bool IsRewardedAdReady(string adUnitId) => _guard.Run(nameof(IsRewardedAdReady), () => _inner.IsRewardedAdReady(adUnitId), false);
    public void LoadRewardedAd(string adUnitId) => _guard.Run(nameof(LoadRewardedAd), () => _inner.LoadRewardedAd(adUnitId));
    public void ShowRewardedAd(string adUnitId) => _guard.Run(nameof(ShowRewardedAd), () => _inner.ShowRewardedAd(adUnitId));

    public void ShowBanner(string adUnitId) => _guard.Run(nameof(ShowBanner), () => _inner.ShowBanner(adUnitId));
    public void HideBanner(string adUnitId) => _guard.Run(nameof(HideBanner), () => _inner.HideBanner(adUnitId));
    public void ShowMediationDebugger() => _guard.Run(nameof(ShowMediationDebugger), _inner.ShowMediationDebugger);

    public event Action<SdkConfiguration>? SdkInitialized
    {
        add => _handlers.Add(nameof(SdkInitialized), value, h => _inner.SdkInitialized += h);
        remove => _handlers.Remove(nameof(SdkInitialized), value, h => _inner.SdkInitialized -= h);
    }

    public event Action<string>? InterstitialLoaded
    {
        add => _handlers.Add(nameof(InterstitialLoaded), value, h => _inner.InterstitialLoaded += h);
        remove => _handlers.Remove(nameof(InterstitialLoaded), value, h => _inner.InterstitialLoaded -= h);
    }

    public event Action<string, int>? InterstitialLoadFailed
    {
        add => _handlers.Add(nameof(InterstitialLoadFailed), value, h => _inner.InterstitialLoadFailed += h);
        remove => _handlers.Remove(nameof(InterstitialLoadFailed), value, h => _inner.InterstitialLoadFailed -= h);
    }

    public event Action<string, AdInfo>? InterstitialDisplayed
    {
        add => _handlers.Add(nameof(InterstitialDisplayed), value, h => _inner.InterstitialDisplayed += h);
        remove => _handlers.Remove(nameof(InterstitialDisplayed), value, h => _inner.InterstitialDisplayed -= h);
    }

    public event Action<string, ErrorInfo, AdInfo>? InterstitialDisplayFailed
    {
        add => _handlers.Add(nameof(InterstitialDisplayFailed), value, h => _inner.InterstitialDisplayFailed += h);
        remove => _handlers.Remove(nameof(InterstitialDisplayFailed), value, h => _inner.InterstitialDisplayFailed -= h);
    }

    public event Action<string>? InterstitialHidden
    {
        add => _handlers.Add(nameof(InterstitialHidden), value, h => _inner.InterstitialHidden += h);
        remove => _handlers.Remove(nameof(InterstitialHidden), value, h => _inner.InterstitialHidden -= h);
    }

    public event Action<string>? RewardedLoaded
    {
        add => _handlers.Add(nameof(RewardedLoaded), value, h => _inner.RewardedLoaded += h);
        remove => _handlers.Remove(nameof(RewardedLoaded), value, h => _inner.RewardedLoaded -= h);
    }

    public event Action<string, int>? RewardedLoadFailed
    {
        add => _handlers.Add(nameof(RewardedLoadFailed), value, h => _inner.RewardedLoadFailed += h);
        remove => _handlers.Remove(nameof(RewardedLoadFailed), value, h => _inner.RewardedLoadFailed -= h);
    }

    public event Action<string, int>? RewardedDisplayFailed
    {
        add => _handlers.Add(nameof(RewardedDisplayFailed), value, h => _inner.RewardedDisplayFailed += h);
        remove => _handlers.Remove(nameof(RewardedDisplayFailed), value, h => _inner.RewardedDisplayFailed -= h);
    }

    public event Action<string>? RewardedDisplayed
    {
        add => _handlers.Add(nameof(RewardedDisplayed), value, h => _inner.RewardedDisplayed += h);
        remove => _handlers.Remove(nameof(RewardedDisplayed), value, h => _inner.RewardedDisplayed -= h);
    }

    public event Action<string>? RewardedClicked
    {
        add => _handlers.Add(nameof(RewardedClicked), value, h => _inner.RewardedClicked += h);
        remove => _handlers.Remove(nameof(RewardedClicked), value, h => _inner.RewardedClicked -= h);
    }

    public event Action<string>? RewardedHidden
    {
        add => _handlers.Add(nameof(RewardedHidden), value, h => _inner.RewardedHidden += h);
        remove => _handlers.Remove(nameof(RewardedHidden), value, h => _inner.RewardedHidden -= h);
    }

    public event Action<string, Reward>? RewardedReceived
    {
        add => _handlers.Add(nameof(RewardedReceived), value, h => _inner.RewardedReceived += h);
        remove => _handlers.Remove(nameof(RewardedReceived), value, h => _inner.RewardedReceived -= h);
    }

    public void Dispose() => _guard.Dispose();
}
