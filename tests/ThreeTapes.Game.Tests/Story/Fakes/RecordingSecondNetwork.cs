/*
 * Plays both the second ad network and its agent in one object, so calls through either interface
 * reach the same AdCalls list. Readiness is a plain flag that the test sets; loading and showing
 * leave it alone.
 */
using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Tests.Story.Fakes;

/// <summary>The second network with a readiness flag; records every call to its API object.</summary>
public sealed class RecordingSecondNetwork(AdCalls calls) : ISecondNetwork, ISecondNetworkAgent
{
    public bool Ready { get; set; }

    public string DispatchObjectName => "SecondNetworkEvents";

    public ISecondNetworkAgent Agent => this;

#pragma warning disable CS0067
    public event Action<NetworkError>? InterstitialAdShowFailed;
#pragma warning restore CS0067

    /// <summary>
    /// Init("k", ["a", "b"]) is recorded as "second.Init(k, [a, b])".
    /// </summary>
    public void Init(string appKey, string[] adUnits) => calls.Add($"second.Init({appKey}, [{string.Join(", ", adUnits)}])");

    public bool IsInterstitialReady()
    {
        calls.Add("second.IsInterstitialReady()");
        return Ready;
    }

    public void LoadInterstitial() => calls.Add("second.LoadInterstitial()");
    public void ShowInterstitial(string placementName) => calls.Add($"second.ShowInterstitial({placementName})");
}
