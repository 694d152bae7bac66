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
internal sealed class StaleReadinessSecondNetwork(ISecondNetwork inner) : PassThroughSecondNetwork(inner)
{
    public bool? Forced { get; set; }

    protected override bool IsInterstitialReady(ISecondNetworkAgent agent) => Forced ?? base.IsInterstitialReady(agent);
}
