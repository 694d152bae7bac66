using ThreeTapes.Services.Api;
using ThreeTapes.Testing.Sdk;

namespace ThreeTapes.Reliability.Tests.Support;

/// <summary>The mediation SDK with the readiness answer forced while <see cref="Forced"/> is set.</summary>
internal sealed class StaleReadinessMediation(IMediationSdk inner) : PassThroughMediationSdk(inner)
{
    public bool? Forced { get; set; }

    public override bool IsInterstitialReady(string adUnitId) => Forced ?? base.IsInterstitialReady(adUnitId);
}

/// <summary>The second network with its readiness answer forced while <see cref="Forced"/> is set.</summary>
internal sealed class StaleReadinessSecondNetwork(ISecondNetwork inner) : ISecondNetwork
{
    private readonly ForcedAgent _agent = new(inner);

    public bool? Forced { get => _agent.Forced; set => _agent.Forced = value; }

    public string DispatchObjectName => inner.DispatchObjectName;

    public ISecondNetworkAgent Agent => _agent;

    public event Action<NetworkError>? InterstitialAdShowFailed
    {
        add => inner.InterstitialAdShowFailed += value;
        remove => inner.InterstitialAdShowFailed -= value;
    }

    private sealed class ForcedAgent(ISecondNetwork network) : ISecondNetworkAgent
    {
        public bool? Forced { get; set; }
        public void Init(string appKey, string[] adUnits) => network.Agent.Init(appKey, adUnits);
        public bool IsInterstitialReady() => Forced ?? network.Agent.IsInterstitialReady();
        public void LoadInterstitial() => network.Agent.LoadInterstitial();
        public void ShowInterstitial(string placementName) => network.Agent.ShowInterstitial(placementName);
    }
}
