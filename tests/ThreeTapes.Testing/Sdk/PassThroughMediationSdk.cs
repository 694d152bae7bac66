using ThreeTapes.Services.Api;

namespace ThreeTapes.Testing.Sdk;

/// <summary>
/// A mediation SDK that hands every call to another one, through <see cref="Pass{T}"/>, and leaves its events
/// untouched: the base of the test decorators, which change only the calls they are about.
/// </summary>
public abstract class PassThroughMediationSdk(IMediationSdk inner) : IMediationSdk
{
    protected IMediationSdk Inner { get; } = inner;

    /// <summary>Where every call goes through; a decorator that wraps all calls alike overrides this.</summary>
    protected virtual T Pass<T>(string call, Func<T> body) => body();

    private void Pass(string call, Action body) => Pass<object?>(call, () => { body(); return null; });

    public virtual void SetSdkKey(string sdkKey) => Pass(nameof(SetSdkKey), () => Inner.SetSdkKey(sdkKey));
    public void SetIsAgeRestrictedUser(bool value) => Pass(nameof(SetIsAgeRestrictedUser), () => Inner.SetIsAgeRestrictedUser(value));
    public void SetDoNotSell(bool value) => Pass(nameof(SetDoNotSell), () => Inner.SetDoNotSell(value));
    public virtual void InitializeSdk() => Pass(nameof(InitializeSdk), Inner.InitializeSdk);
    public virtual bool IsInterstitialReady(string adUnitId) => Pass(nameof(IsInterstitialReady), () => Inner.IsInterstitialReady(adUnitId));
    public void LoadInterstitial(string adUnitId) => Pass(nameof(LoadInterstitial), () => Inner.LoadInterstitial(adUnitId));
    public void ShowInterstitial(string adUnitId) => Pass(nameof(ShowInterstitial), () => Inner.ShowInterstitial(adUnitId));
    public bool IsRewardedAdReady(string adUnitId) => Pass(nameof(IsRewardedAdReady), () => Inner.IsRewardedAdReady(adUnitId));
    public void LoadRewardedAd(string adUnitId) => Pass(nameof(LoadRewardedAd), () => Inner.LoadRewardedAd(adUnitId));
    public void ShowRewardedAd(string adUnitId) => Pass(nameof(ShowRewardedAd), () => Inner.ShowRewardedAd(adUnitId));
    public void ShowBanner(string adUnitId) => Pass(nameof(ShowBanner), () => Inner.ShowBanner(adUnitId));
    public void HideBanner(string adUnitId) => Pass(nameof(HideBanner), () => Inner.HideBanner(adUnitId));
    public void ShowMediationDebugger() => Pass(nameof(ShowMediationDebugger), Inner.ShowMediationDebugger);

    public event Action<SdkConfiguration>? SdkInitialized { add => Inner.SdkInitialized += value; remove => Inner.SdkInitialized -= value; }
    public event Action<string>? InterstitialLoaded { add => Inner.InterstitialLoaded += value; remove => Inner.InterstitialLoaded -= value; }
    public event Action<string, int>? InterstitialLoadFailed { add => Inner.InterstitialLoadFailed += value; remove => Inner.InterstitialLoadFailed -= value; }
    public event Action<string, AdInfo>? InterstitialDisplayed { add => Inner.InterstitialDisplayed += value; remove => Inner.InterstitialDisplayed -= value; }
    public event Action<string, ErrorInfo, AdInfo>? InterstitialDisplayFailed { add => Inner.InterstitialDisplayFailed += value; remove => Inner.InterstitialDisplayFailed -= value; }
    public event Action<string>? InterstitialHidden { add => Inner.InterstitialHidden += value; remove => Inner.InterstitialHidden -= value; }
    public event Action<string>? RewardedLoaded { add => Inner.RewardedLoaded += value; remove => Inner.RewardedLoaded -= value; }
    public event Action<string, int>? RewardedLoadFailed { add => Inner.RewardedLoadFailed += value; remove => Inner.RewardedLoadFailed -= value; }
    public event Action<string, int>? RewardedDisplayFailed { add => Inner.RewardedDisplayFailed += value; remove => Inner.RewardedDisplayFailed -= value; }
    public event Action<string>? RewardedDisplayed { add => Inner.RewardedDisplayed += value; remove => Inner.RewardedDisplayed -= value; }
    public event Action<string>? RewardedClicked { add => Inner.RewardedClicked += value; remove => Inner.RewardedClicked -= value; }
    public event Action<string>? RewardedHidden { add => Inner.RewardedHidden += value; remove => Inner.RewardedHidden -= value; }
    public event Action<string, Reward>? RewardedReceived { add => Inner.RewardedReceived += value; remove => Inner.RewardedReceived -= value; }
}
