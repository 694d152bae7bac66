using ThreeTapes.Engine;

namespace ThreeTapes.Game.Ads;

/// <summary>
/// After every scene load, one trace record of kind "ads-state": the interstitial and rewarded handler sets
/// still subscribed and the delayed reloads still waiting, over every ad manager of the runtime, ended ones
/// included, so that anything left behind by an ended scene shows up as growth. The same two counts taken
/// just before the previous scene ended ("endingHandlerSets", "endingPendingReloads") show what a live
/// scene holds, which must stay flat from scene to scene too.
/// </summary>
internal sealed class AdsStateTrace
{
    private readonly GameRuntime _runtime;
    private readonly List<AdsManger> _managers = new();
    private (int HandlerSets, int PendingReloads) _ending;

    private AdsStateTrace(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.Unloading += _ => _ending = (HandlerSets, PendingReloads);
        runtime.Scenes.Loaded += _ => Record();
    }

    /// <summary>The runtime's one, kept with its services.</summary>
    public static AdsStateTrace Of(GameRuntime runtime) => runtime.Services.GetOrAdd(() => new AdsStateTrace(runtime));

    // Watching from before the first scene gives a record for every scene, those without an ad manager too.
    [BeforeFirstScene]
    private static void WatchScenes(GameRuntime runtime) => Of(runtime);

    public int HandlerSets => _managers.Sum(m => m.SubscribedHandlerSets);

    public int PendingReloads => _managers.Sum(m => m.PendingInterstitialReloads + m.PendingRewardedReloads);

    /// <summary>Ad managers counted: the live ones and any ended one that still holds a subscription.</summary>
    public int Managers => _managers.Count;

    public void Enlist(AdsManger manager)
    {
        if (!_managers.Contains(manager)) _managers.Add(manager);
    }

    /// <summary>Stops counting an ended ad manager, unless it still holds handler sets.</summary>
    public void Release(AdsManger manager)
    {
        if (manager.SubscribedHandlerSets == 0) _managers.Remove(manager);
    }

    private void Record() =>
        _runtime.Trace.Record("ads-state",
            ("handlerSets", HandlerSets), ("pendingReloads", PendingReloads), ("adManagers", Managers),
            ("endingHandlerSets", _ending.HandlerSets), ("endingPendingReloads", _ending.PendingReloads));
}
