using ThreeTapes.Services.Api;

namespace ThreeTapes.Reliability.Tests.Faults;

/// <summary>The mediation SDK with faults injected into every call; events pass through untouched.</summary>
public sealed class FaultyMediationSdk(IMediationSdk inner, FaultPlan plan) : IMediationSdk
{
    public void SetSdkKey(string sdkKey) => plan.Apply(nameof(SetSdkKey), () => inner.SetSdkKey(sdkKey));
    public void SetIsAgeRestrictedUser(bool value) => plan.Apply(nameof(SetIsAgeRestrictedUser), () => inner.SetIsAgeRestrictedUser(value));
    public void SetDoNotSell(bool value) => plan.Apply(nameof(SetDoNotSell), () => inner.SetDoNotSell(value));
    public void InitializeSdk() => plan.Apply(nameof(InitializeSdk), inner.InitializeSdk);
    public bool IsInterstitialReady(string adUnitId) => plan.Apply(nameof(IsInterstitialReady), () => inner.IsInterstitialReady(adUnitId));
    public void LoadInterstitial(string adUnitId) => plan.Apply(nameof(LoadInterstitial), () => inner.LoadInterstitial(adUnitId));
    public void ShowInterstitial(string adUnitId) => plan.Apply(nameof(ShowInterstitial), () => inner.ShowInterstitial(adUnitId));
    public bool IsRewardedAdReady(string adUnitId) => plan.Apply(nameof(IsRewardedAdReady), () => inner.IsRewardedAdReady(adUnitId));
    public void LoadRewardedAd(string adUnitId) => plan.Apply(nameof(LoadRewardedAd), () => inner.LoadRewardedAd(adUnitId));
    public void ShowRewardedAd(string adUnitId) => plan.Apply(nameof(ShowRewardedAd), () => inner.ShowRewardedAd(adUnitId));
    public void ShowBanner(string adUnitId) => plan.Apply(nameof(ShowBanner), () => inner.ShowBanner(adUnitId));
    public void HideBanner(string adUnitId) => plan.Apply(nameof(HideBanner), () => inner.HideBanner(adUnitId));
    public void ShowMediationDebugger() => plan.Apply(nameof(ShowMediationDebugger), inner.ShowMediationDebugger);

    public event Action<SdkConfiguration>? SdkInitialized { add => inner.SdkInitialized += value; remove => inner.SdkInitialized -= value; }
    public event Action<string>? InterstitialLoaded { add => inner.InterstitialLoaded += value; remove => inner.InterstitialLoaded -= value; }
    public event Action<string, int>? InterstitialLoadFailed { add => inner.InterstitialLoadFailed += value; remove => inner.InterstitialLoadFailed -= value; }
    public event Action<string, AdInfo>? InterstitialDisplayed { add => inner.InterstitialDisplayed += value; remove => inner.InterstitialDisplayed -= value; }
    public event Action<string, ErrorInfo, AdInfo>? InterstitialDisplayFailed { add => inner.InterstitialDisplayFailed += value; remove => inner.InterstitialDisplayFailed -= value; }
    public event Action<string>? InterstitialHidden { add => inner.InterstitialHidden += value; remove => inner.InterstitialHidden -= value; }
    public event Action<string>? RewardedLoaded { add => inner.RewardedLoaded += value; remove => inner.RewardedLoaded -= value; }
    public event Action<string, int>? RewardedLoadFailed { add => inner.RewardedLoadFailed += value; remove => inner.RewardedLoadFailed -= value; }
    public event Action<string, int>? RewardedDisplayFailed { add => inner.RewardedDisplayFailed += value; remove => inner.RewardedDisplayFailed -= value; }
    public event Action<string>? RewardedDisplayed { add => inner.RewardedDisplayed += value; remove => inner.RewardedDisplayed -= value; }
    public event Action<string>? RewardedClicked { add => inner.RewardedClicked += value; remove => inner.RewardedClicked -= value; }
    public event Action<string>? RewardedHidden { add => inner.RewardedHidden += value; remove => inner.RewardedHidden -= value; }
    public event Action<string, Reward>? RewardedReceived { add => inner.RewardedReceived += value; remove => inner.RewardedReceived -= value; }
}

/// <summary>The second network with faults injected into the API object's calls and into getting it.</summary>
public sealed class FaultySecondNetwork(ISecondNetwork inner, FaultPlan plan) : ISecondNetwork
{
    public string DispatchObjectName => inner.DispatchObjectName;

    public ISecondNetworkAgent Agent => plan.Apply("Agent", () => new FaultyAgent(inner.Agent, plan));

    public event Action<NetworkError>? InterstitialAdShowFailed { add => inner.InterstitialAdShowFailed += value; remove => inner.InterstitialAdShowFailed -= value; }

    private sealed class FaultyAgent(ISecondNetworkAgent agent, FaultPlan plan) : ISecondNetworkAgent
    {
        public void Init(string appKey, string[] adUnits) => plan.Apply(nameof(Init), () => agent.Init(appKey, adUnits));
        public bool IsInterstitialReady() => plan.Apply(nameof(IsInterstitialReady), agent.IsInterstitialReady);
        public void LoadInterstitial() => plan.Apply(nameof(LoadInterstitial), agent.LoadInterstitial);
        public void ShowInterstitial(string placementName) => plan.Apply(nameof(ShowInterstitial), () => agent.ShowInterstitial(placementName));
    }
}

/// <summary>The push SDK with faults injected into start-up and its options.</summary>
public sealed class FaultyPushService(IPushService inner, FaultPlan plan) : IPushService
{
    public IPushStartup StartInit(string appId, string? secondId = null) =>
        plan.Apply(nameof(StartInit), () => new FaultyStartup(inner.StartInit(appId, secondId), plan));

    public ForegroundDisplay InFocusDisplaying
    {
        get => plan.Apply(nameof(InFocusDisplaying), () => inner.InFocusDisplaying);
        set => plan.Apply(nameof(InFocusDisplaying), () => inner.InFocusDisplaying = value);
    }

    private sealed class FaultyStartup(IPushStartup startup, FaultPlan plan) : IPushStartup
    {
        public IPushStartup HandleNotificationOpened(Action<NotificationOpenedResult> handler) =>
            plan.Apply(nameof(HandleNotificationOpened), () => { startup.HandleNotificationOpened(handler); return (IPushStartup)this; });

        public void EndInit() => plan.Apply(nameof(EndInit), startup.EndInit);
    }
}
