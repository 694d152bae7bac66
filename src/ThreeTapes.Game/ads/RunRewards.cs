using System.Runtime.CompilerServices;
using ThreeTapes.Engine;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Ads;

/// <summary>
/// What the rewarded ads of this run have earned, as the mediation SDK granted it: shown to the player for the
/// rest of the run and kept nowhere else (nothing is stored; the next run starts at nothing). It listens to the
/// SDK's reward event once per game and counts it on the main thread.
/// </summary>
internal sealed class RunRewards
{
    private static readonly ConditionalWeakTable<GameRuntime, RunRewards> ByRuntime = new();

    private readonly GameRuntime _runtime;
    private IMediationSdk? _listening;

    private RunRewards(GameRuntime runtime) => _runtime = runtime;

    public static RunRewards Of(GameRuntime runtime) => ByRuntime.GetValue(runtime, r => new RunRewards(r));

    /// <summary>The amount earned so far and what it is counted in ("coins"); 0 and empty before any.</summary>
    public int Amount { get; private set; }
    public string Label { get; private set; } = "";

    public void Listen()
    {
        var sdk = _runtime.Services.Find<IMediationSdk>();
        if (sdk is null || ReferenceEquals(sdk, _listening)) return;
        if (_listening is { } previous) previous.RewardedReceived -= OnReceived;
        _listening = sdk;
        sdk.RewardedReceived += OnReceived;
    }

    private void OnReceived(string adUnitId, Reward reward) => _runtime.Dispatcher.Post(() =>
    {
        if (reward.Amount <= 0) return;
        Amount = Amount > int.MaxValue - reward.Amount ? int.MaxValue : Amount + reward.Amount;
        if (Label.Length == 0) Label = reward.Label;
    }, "reward of the run");
}
