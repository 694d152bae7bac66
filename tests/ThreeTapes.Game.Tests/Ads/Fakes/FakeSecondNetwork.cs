using ThreeTapes.Engine;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Tests.Ads.Fakes;

/// <summary>
/// A scripted second network. Like the real SDK, the first request for its API object creates a persistent
/// scene object named <see cref="DispatchObjectName"/>; its show-failure event is raised on the main thread.
/// </summary>
public sealed class FakeSecondNetwork(GameRuntime runtime, SdkTimeline timeline) : ISecondNetwork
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
                _agent = new FakeAgent(this, timeline);
                AgentsCreated++;
                runtime.World.Create(DispatchName).Persistent = true;
            }
            return _agent;
        }
    }

    public event Action<NetworkError>? InterstitialAdShowFailed;

    public int ShowFailedHandlers => InterstitialAdShowFailed?.GetInvocationList().Length ?? 0;

    public void RaiseShowFailed() => InterstitialAdShowFailed?.Invoke(new NetworkError(509, "no fill"));

    private sealed class FakeAgent(FakeSecondNetwork network, SdkTimeline timeline) : ISecondNetworkAgent
    {
        public void Init(string appKey, string[] adUnits) => timeline.Add($"SN.Init({appKey}, [{string.Join(", ", adUnits)}])");

        public bool IsInterstitialReady()
        {
            timeline.Add("SN.IsInterstitialReady()");
            return network.Ready;
        }

        public void LoadInterstitial() => timeline.Add("SN.LoadInterstitial()");

        public void ShowInterstitial(string placementName)
        {
            timeline.Add($"SN.ShowInterstitial({placementName})");
            if (network.FailEveryShow) network.RaiseShowFailed();
        }
    }
}
