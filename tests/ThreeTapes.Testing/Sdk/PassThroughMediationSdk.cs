/*
 * Forwards the mediation API to a wrapped instance while routing each method call and event
 * subscription through one overridable generic method. Methods with a result go to it directly;
 * void methods and event accessors go through a private overload that adapts them to it, so a
 * single override sees both. That override receives a call name without arguments and a body that
 * does the forwarding, and it decides when, on which thread and whether the body runs. Handlers
 * are stored on the wrapped instance, so the events it raises reach them without coming back
 * through here.
 */
using ThreeTapes.Services.Api;

namespace ThreeTapes.Testing.Sdk;

/// <summary>
/// A mediation SDK that hands every call to another one, through <see cref="Pass{T}"/> (subscriptions too, named
/// "subscribe X" and "unsubscribe X"), and leaves the events themselves untouched: the base of the test decorators,
/// which change only the calls they are about.
/// </summary>
public abstract class PassThroughMediationSdk(IMediationSdk inner) : IMediationSdk
{
    /// <summary>
    /// A subclass that calls the wrapped SDK through this property directly bypasses Pass.
    /// </summary>
    protected IMediationSdk Inner { get; } = inner;

    /// <summary>Where every call goes through; a decorator that wraps all calls alike overrides this.</summary>
    protected virtual T Pass<T>(string call, Func<T> body) => body();

    /// <summary>
    /// Wraps a void body as one returning null, so an override of the generic Pass catches void
    /// calls too. The explicit type argument is needed because T cannot be inferred from null. A
    /// lambda that yields a value, as in IsInterstitialReady, binds to the generic overload
    /// instead, so its answer is kept.
    /// </summary>
    private void Pass(string call, Action body) => Pass<object?>(call, () => { body(); return null; });

    /// <summary>
    /// An override of this method that does not call base also skips Pass, unless it calls Pass
    /// itself.
    /// </summary>
    public virtual void SetSdkKey(string sdkKey) => Pass(nameof(SetSdkKey), () => Inner.SetSdkKey(sdkKey));
    public void SetIsAgeRestrictedUser(bool value) => Pass(nameof(SetIsAgeRestrictedUser), () => Inner.SetIsAgeRestrictedUser(value));
    public void SetDoNotSell(bool value) => Pass(nameof(SetDoNotSell), () => Inner.SetDoNotSell(value));
    public virtual void InitializeSdk() => Pass(nameof(InitializeSdk), Inner.InitializeSdk);
    public virtual bool IsInterstitialReady(string adUnitId) => Pass(nameof(IsInterstitialReady), () => Inner.IsInterstitialReady(adUnitId));
    /// <summary>
    /// The ad unit is captured by the lambda and is not in the name: loads of units A and B both
    /// reach Pass as "LoadInterstitial".
    /// </summary>
    public void LoadInterstitial(string adUnitId) => Pass(nameof(LoadInterstitial), () => Inner.LoadInterstitial(adUnitId));
    public void ShowInterstitial(string adUnitId) => Pass(nameof(ShowInterstitial), () => Inner.ShowInterstitial(adUnitId));
    /// <summary>
    /// Not virtual, unlike IsInterstitialReady: a subclass changes this answer in its Pass
    /// override, by matching the name.
    /// </summary>
    public bool IsRewardedAdReady(string adUnitId) => Pass(nameof(IsRewardedAdReady), () => Inner.IsRewardedAdReady(adUnitId));
    public void LoadRewardedAd(string adUnitId) => Pass(nameof(LoadRewardedAd), () => Inner.LoadRewardedAd(adUnitId));
    public void ShowRewardedAd(string adUnitId) => Pass(nameof(ShowRewardedAd), () => Inner.ShowRewardedAd(adUnitId));
    public void ShowBanner(string adUnitId) => Pass(nameof(ShowBanner), () => Inner.ShowBanner(adUnitId));
    public void HideBanner(string adUnitId) => Pass(nameof(HideBanner), () => Inner.HideBanner(adUnitId));
    public void ShowMediationDebugger() => Pass(nameof(ShowMediationDebugger), Inner.ShowMediationDebugger);

    /// <summary>
    /// The body subscribes value itself on Inner, not a wrapper around it, so the matching remove
    /// finds the same delegate. If a Pass override does not run the body, the handler is not
    /// attached or detached.
    /// </summary>
    public event Action<SdkConfiguration>? SdkInitialized { add => Pass("subscribe SdkInitialized", () => Inner.SdkInitialized += value); remove => Pass("unsubscribe SdkInitialized", () => Inner.SdkInitialized -= value); }
    public event Action<string>? InterstitialLoaded { add => Pass("subscribe InterstitialLoaded", () => Inner.InterstitialLoaded += value); remove => Pass("unsubscribe InterstitialLoaded", () => Inner.InterstitialLoaded -= value); }
    public event Action<string, int>? InterstitialLoadFailed { add => Pass("subscribe InterstitialLoadFailed", () => Inner.InterstitialLoadFailed += value); remove => Pass("unsubscribe InterstitialLoadFailed", () => Inner.InterstitialLoadFailed -= value); }
    public event Action<string, AdInfo>? InterstitialDisplayed { add => Pass("subscribe InterstitialDisplayed", () => Inner.InterstitialDisplayed += value); remove => Pass("unsubscribe InterstitialDisplayed", () => Inner.InterstitialDisplayed -= value); }
    public event Action<string, ErrorInfo, AdInfo>? InterstitialDisplayFailed { add => Pass("subscribe InterstitialDisplayFailed", () => Inner.InterstitialDisplayFailed += value); remove => Pass("unsubscribe InterstitialDisplayFailed", () => Inner.InterstitialDisplayFailed -= value); }
    public event Action<string>? InterstitialHidden { add => Pass("subscribe InterstitialHidden", () => Inner.InterstitialHidden += value); remove => Pass("unsubscribe InterstitialHidden", () => Inner.InterstitialHidden -= value); }
    public event Action<string>? RewardedLoaded { add => Pass("subscribe RewardedLoaded", () => Inner.RewardedLoaded += value); remove => Pass("unsubscribe RewardedLoaded", () => Inner.RewardedLoaded -= value); }
    public event Action<string, int>? RewardedLoadFailed { add => Pass("subscribe RewardedLoadFailed", () => Inner.RewardedLoadFailed += value); remove => Pass("unsubscribe RewardedLoadFailed", () => Inner.RewardedLoadFailed -= value); }
    public event Action<string, int>? RewardedDisplayFailed { add => Pass("subscribe RewardedDisplayFailed", () => Inner.RewardedDisplayFailed += value); remove => Pass("unsubscribe RewardedDisplayFailed", () => Inner.RewardedDisplayFailed -= value); }
    public event Action<string>? RewardedDisplayed { add => Pass("subscribe RewardedDisplayed", () => Inner.RewardedDisplayed += value); remove => Pass("unsubscribe RewardedDisplayed", () => Inner.RewardedDisplayed -= value); }
    public event Action<string>? RewardedClicked { add => Pass("subscribe RewardedClicked", () => Inner.RewardedClicked += value); remove => Pass("unsubscribe RewardedClicked", () => Inner.RewardedClicked -= value); }
    public event Action<string>? RewardedHidden { add => Pass("subscribe RewardedHidden", () => Inner.RewardedHidden += value); remove => Pass("unsubscribe RewardedHidden", () => Inner.RewardedHidden -= value); }
    public event Action<string, Reward>? RewardedReceived { add => Pass("subscribe RewardedReceived", () => Inner.RewardedReceived += value); remove => Pass("unsubscribe RewardedReceived", () => Inner.RewardedReceived -= value); }
}
