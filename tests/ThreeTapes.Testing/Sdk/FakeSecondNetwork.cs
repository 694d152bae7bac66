using ThreeTapes.Engine;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Testing.Sdk;

/// <summary>
/// The second network of every test: records each call to its API object in the <paramref name="timeline"/> as
/// "<paramref name="callPrefix"/>Call(args)" and answers readiness from <see cref="Ready"/>. Given a
/// <paramref name="runtime"/> it does what the real SDK does: the first request for its API object creates a
/// persistent scene object named <see cref="DispatchObjectName"/>. Its show-failure event is raised on the
/// main thread, as its dispatch object would.
/// </summary>
public sealed class FakeSecondNetwork(SdkTimeline? timeline = null, GameRuntime? runtime = null, string callPrefix = "SN.") : ISecondNetwork
{
    public const string DispatchName = "FakeSecondNetworkEvents";

    private FakeAgent? _agent;

    public string DispatchObjectName => DispatchName;

    public bool Ready { get; set; }

    /// <summary>Report every show as failed, at once, the way its dispatch object would on the main thread.</summary>
    public bool FailEveryShow { get; set; }

    public int AgentsCreated { get; private set; }

    public ISecondNetworkAgent Agent
    {
        get
        {
            if (_agent is null)
            {
                _agent = new FakeAgent(this);
                AgentsCreated++;
                if (runtime is not null) runtime.World.Create(DispatchName).Persistent = true;
            }
            return _agent;
        }
    }

    public event Action<NetworkError>? InterstitialAdShowFailed;

    public int ShowFailedHandlers => InterstitialAdShowFailed?.GetInvocationList().Length ?? 0;

    public void RaiseShowFailed() => InterstitialAdShowFailed?.Invoke(new NetworkError(509, "no fill"));

    private void Record(string call) => timeline?.Add(callPrefix + call);

    private sealed class FakeAgent(FakeSecondNetwork network) : ISecondNetworkAgent
    {
        public void Init(string appKey, string[] adUnits) => network.Record($"Init({appKey}, [{string.Join(", ", adUnits)}])");

        public bool IsInterstitialReady()
        {
            network.Record("IsInterstitialReady()");
            return network.Ready;
        }

        public void LoadInterstitial() => network.Record("LoadInterstitial()");

        public void ShowInterstitial(string placementName)
        {
            network.Record($"ShowInterstitial({placementName})");
            if (network.FailEveryShow) network.RaiseShowFailed();
        }
    }
}
