using ThreeTapes.Services.Api;

namespace ThreeTapes.Testing.Sdk;

/// <summary>
/// The second network handing every call, getting its API object and subscribing included, to another one through
/// <see cref="Pass{T}"/>, its event untouched: the base of the test decorators, like <see cref="PassThroughMediationSdk"/>.
/// </summary>
public abstract class PassThroughSecondNetwork(ISecondNetwork inner) : ISecondNetwork
{
    protected ISecondNetwork Inner { get; } = inner;

    /// <summary>Where every call goes through, named as on the API ("Agent" for getting the API object).</summary>
    protected virtual T Pass<T>(string call, Func<T> body) => body();

    private void Pass(string call, Action body) => Pass<object?>(call, () => { body(); return null; });

    /// <summary>The API object's readiness answer; a decorator about readiness overrides this.</summary>
    protected virtual bool IsInterstitialReady(ISecondNetworkAgent agent) => Pass(nameof(IsInterstitialReady), agent.IsInterstitialReady);

    public string DispatchObjectName => Inner.DispatchObjectName;

    public ISecondNetworkAgent Agent => Pass(nameof(Agent), () => (ISecondNetworkAgent)new PassingAgent(this, Inner.Agent));

    public event Action<NetworkError>? InterstitialAdShowFailed
    {
        add => Pass("subscribe InterstitialAdShowFailed", () => Inner.InterstitialAdShowFailed += value);
        remove => Pass("unsubscribe InterstitialAdShowFailed", () => Inner.InterstitialAdShowFailed -= value);
    }

    private sealed class PassingAgent(PassThroughSecondNetwork network, ISecondNetworkAgent agent) : ISecondNetworkAgent
    {
        public void Init(string appKey, string[] adUnits) => network.Pass(nameof(Init), () => agent.Init(appKey, adUnits));
        public bool IsInterstitialReady() => network.IsInterstitialReady(agent);
        public void LoadInterstitial() => network.Pass(nameof(LoadInterstitial), agent.LoadInterstitial);
        public void ShowInterstitial(string placementName) => network.Pass(nameof(ShowInterstitial), () => agent.ShowInterstitial(placementName));
    }
}
