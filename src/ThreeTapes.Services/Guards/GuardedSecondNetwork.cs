using ThreeTapes.Engine;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Services.Guards;

/// <summary>The second ad network behind the guard. Its API object is fetched from the inner SDK inside each guarded
/// call, so a getter that throws is answered like any other call.</summary>
public sealed class GuardedSecondNetwork : ISecondNetwork, ISdkCallOutcome, IDisposable
{
    private readonly ISecondNetwork _inner;
    private readonly SdkCallGuard _guard;
    private readonly GuardedHandlers _handlers;

    public GuardedSecondNetwork(ISecondNetwork inner, Log log, SdkCallTiming? timing = null)
    {
        _inner = inner;
        _guard = new SdkCallGuard("second network", log, timing);
        _handlers = new GuardedHandlers(_guard);
        Agent = new GuardedAgent(this);
    }

    public ISecondNetwork Inner => _inner;
    public SdkCallGuard Guard => _guard;
    public bool LastCallWentThrough => _guard.LastCallWentThrough;

    /// <summary>A plain name the SDK fixes; read directly (it cannot be answered without the SDK).</summary>
    public string DispatchObjectName => _inner.DispatchObjectName;

    public ISecondNetworkAgent Agent { get; }

    public event Action<NetworkError>? InterstitialAdShowFailed
    {
        add => _handlers.Add(nameof(InterstitialAdShowFailed), value, h => _inner.InterstitialAdShowFailed += h);
        remove => _handlers.Remove(nameof(InterstitialAdShowFailed), value, h => _inner.InterstitialAdShowFailed -= h);
    }

    public void Dispose() => _guard.Dispose();

    private sealed class GuardedAgent(GuardedSecondNetwork owner) : ISecondNetworkAgent
    {
        private SdkCallGuard Guard => owner._guard;
        private ISecondNetworkAgent Inner => owner._inner.Agent;

        public void Init(string appKey, string[] adUnits) => Guard.Run(nameof(Init), () => Inner.Init(appKey, adUnits));
        public bool IsInterstitialReady() => Guard.Run(nameof(IsInterstitialReady), () => Inner.IsInterstitialReady(), false);
        public void LoadInterstitial() => Guard.Run(nameof(LoadInterstitial), () => Inner.LoadInterstitial());
        public void ShowInterstitial(string placementName) => Guard.Run(nameof(ShowInterstitial), () => Inner.ShowInterstitial(placementName));
    }
}
