using ThreeTapes.Engine;
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Overlays;
using ThreeTapes.Services.Simulation;

namespace ThreeTapes.Services.SecondNetwork;

/// <summary>The second network's error codes, with the values that network uses.</summary>
public static class SecondNetworkErrorCodes
{
    public const int NotInitialized = 508;
    public const int NoAdsToShow = 509;
    public const int AnotherAdShowing = 520;
    public const int PlacementCapped = 524;
}

/// <summary>
/// The second ad network, simulated. Its process-wide API object is made on first use of <see cref="Agent"/>,
/// together with the SDK's event-dispatch object (<see cref="EventObjectName"/>, persistent), through which the
/// SDK's events reach the game on the main thread; its init call, made on the main thread, has made that object
/// when it returns. It loads after a latency with the fill chance of the unit key "SecondNetwork", and shows a
/// full-screen test ad naming the placement.
/// </summary>
public sealed class SecondNetworkSimulator : ISecondNetwork, IAdNetworkStatus
{
    public const string SdkName = "second-network";
    public const string EventObjectName = "SecondNetworkEvents";
    public const string AdRootName = "SecondNetworkAd";
    public const string NetworkName = "Second network (simulated)";

    private readonly GameRuntime _runtime;
    private readonly SimulationProfile _profile;
    private readonly Func<double> _clock;
    private readonly FullScreenAdSlot _slot;
    private readonly SdkTrace _trace;
    private readonly ShowLimits _limits;
    private readonly EventSlot<Action<NetworkError>> _showFailed;
    private readonly object _gate = new();
    private readonly AdUnitState _interstitial = new(AdKind.Interstitial, SimulationProfile.SecondNetworkUnitKey);

    private SecondNetworkAgent? _agent;
    private SceneObject? _eventObject;
    private bool _initialized;
    private string _appKey = "";
    private string[] _adUnits = [];
    private int _initCalls;

    internal SecondNetworkSimulator(GameRuntime runtime, SimulationProfile profile, Func<double> clock, FullScreenAdSlot slot)
    {
        _runtime = runtime;
        _profile = profile;
        _clock = clock;
        _slot = slot;
        _trace = new SdkTrace(runtime, SdkName);
        _limits = profile.LimitsFor(profile.Settings.Capping.SecondNetwork, profile.Settings.Pacing.SecondNetwork);
        _showFailed = new EventSlot<Action<NetworkError>>(_trace, nameof(InterstitialAdShowFailed), ReportFault);
    }

    public string DispatchObjectName => EventObjectName;

    public ISecondNetworkAgent Agent
    {
        get
        {
            lock (_gate) _agent ??= new SecondNetworkAgent(this);
            _runtime.Dispatcher.RunOrPost(EnsureEventObject, $"{SdkName} event object");
            return _agent;
        }
    }

    public event Action<NetworkError>? InterstitialAdShowFailed { add => _showFailed.Add(value); remove => _showFailed.Remove(value); }

    private void EnsureEventObject()
    {
        if (EngineObject.Exists(_eventObject)) return;
        var obj = _runtime.World.Create(EventObjectName);
        obj.Persistent = true;
        obj.Add<SecondNetworkEventDispatcher>();
        _eventObject = obj;
    }

    // ---- the API object's calls ----

    internal void Init(string appKey, string[] adUnits)
    {
        Call(nameof(ISecondNetworkAgent.Init), [appKey ?? "", .. adUnits ?? []]);
        // As the real SDK does, its dispatch object exists when Init returns to the game.
        _runtime.Dispatcher.RunOrPost(EnsureEventObject, $"{SdkName} event object");
        lock (_gate)
        {
            _initialized = true;
            _initCalls++;
            _appKey = appKey ?? "";
            _adUnits = adUnits?.ToArray() ?? [];
        }
    }

    internal bool IsInterstitialReady()
    {
        bool ready;
        lock (_gate)
        {
            var now = _clock();
            _interstitial.Settle(now);
            ready = _interstitial.Phase == UnitPhase.Ready && !_limits.Check(null, true, now).Blocks;
        }
        _runtime.Trace.Record("sdk-call", ("sdk", SdkName), ("name", nameof(ISecondNetworkAgent.IsInterstitialReady)),
                              ("args", Array.Empty<string>()), ("result", ready));
        ThrowIfFaulted(nameof(ISecondNetworkAgent.IsInterstitialReady));
        return ready;
    }

    internal void LoadInterstitial()
    {
        Call(nameof(ISecondNetworkAgent.LoadInterstitial));
        // The engine's random source belongs to the main thread, so a load asked for elsewhere is handed over.
        _runtime.Dispatcher.RunOrPost(LoadNow, $"{SdkName} load");
    }

    private void LoadNow()
    {
        lock (_gate)
        {
            var now = _clock();
            _interstitial.Settle(now);
            if (!_initialized)
            {
                SetFailed(SecondNetworkErrorCodes.NotInitialized, "Init not called");
                _trace.Note("LoadInterstitial failed: Init was not called");
                return;
            }
            if (_interstitial.Phase is UnitPhase.Loading or UnitPhase.Ready or UnitPhase.Showing)
            {
                _trace.Note($"LoadInterstitial ignored: the interstitial is {_interstitial.Describe()}");
                return;
            }
            var plan = _profile.PlanLoad(SimulationProfile.SecondNetworkUnitKey, _runtime.Random);
            _interstitial.Phase = UnitPhase.Loading;
            _interstitial.DueAt = now + plan.DelaySeconds;
            _interstitial.WillFill = plan.Fills;
            _interstitial.ErrorCode = plan.ErrorCode;
            _interstitial.ErrorMessage = plan.ErrorMessage;
        }
    }

    internal void ShowInterstitial(string placementName)
    {
        Call(nameof(ISecondNetworkAgent.ShowInterstitial), placementName ?? "");
        var placement = placementName ?? "";
        _runtime.Dispatcher.RunOrPost(() => ShowNow(placement), $"{SdkName} show");
    }

    private void ShowNow(string placement)
    {
        NetworkError? failure = null;
        lock (_gate)
        {
            var now = _clock();
            _interstitial.Settle(now);
            var limit = _limits.Check(placement, true, now);
            if (!_initialized) failure = new NetworkError(SecondNetworkErrorCodes.NotInitialized, "Init not called");
            else if (_slot.IsBusy) failure = new NetworkError(SecondNetworkErrorCodes.AnotherAdShowing, "Another ad is showing");
            else if (_interstitial.Phase != UnitPhase.Ready) failure = new NetworkError(SecondNetworkErrorCodes.NoAdsToShow, "No ads to show");
            else if (limit.Blocks)
                failure = new NetworkError(SecondNetworkErrorCodes.PlacementCapped, $"Placement '{placement}' is {limit.Describe()}");
            else
            {
                _interstitial.Phase = UnitPhase.Showing;
                _limits.RecordShow(placement, true, now);
            }
        }
        if (failure is not null)
        {
            Raise(nameof(InterstitialAdShowFailed),
                  () => _showFailed.Raise(h => h(failure), failure.Code.ToString(System.Globalization.CultureInfo.InvariantCulture), failure.Description));
            return;
        }
        var details = new AdViewDetails(AdRootName, "Interstitial", $"Placement {placement}", NetworkName,
                                  _profile.CloseCountdown, _profile.AdsCloseThemselves, Rewarded: false);
        FullScreenAdView? view = null;
        view = FullScreenAdView.Open(_runtime, details, _clock, onClosed: _ =>
        {
            _slot.Release(view!);
            lock (_gate)
            {
                if (_interstitial.Phase == UnitPhase.Showing) _interstitial.Phase = UnitPhase.Idle;
            }
        });
        _slot.Take(view);
    }

    // ---- events, raised through the event object ----

    /// <summary>Main thread (shows are made there). The event is raised at the engine's next hand-over point, never
    /// from inside the call that caused it; the dispatcher's bound is the only bound on events waiting.</summary>
    private void Raise(string name, Action raise)
    {
        EnsureEventObject();
        _eventObject!.Get<SecondNetworkEventDispatcher>()!.Post(name, raise);
    }

    // ---- debugger ----

    public IReadOnlyList<string> DescribeState()
    {
        lock (_gate)
        {
            var now = _clock();
            _interstitial.Settle(now);
            var limit = _limits.Check(null, true, now);
            var lines = new List<string>
            {
                $"API object: {(_agent is null ? "not created" : "created")}    event object: {(EngineObject.Exists(_eventObject) ? EventObjectName : "none")}",
                _initialized
                    ? $"Initialized: yes (app key {Secrets.Mask(_appKey)}, ad units: {string.Join(", ", _adUnits)}){(_initCalls > 1 ? $", init called {_initCalls}x" : "")}"
                    : "Initialized: no",
                $"Interstitial: {_interstitial.Describe()}{(limit.Blocks ? ", " + limit.Describe() : "")}    shows this session: {_limits.SdkShows}",
                $"Show-failure handlers subscribed: {_showFailed.Count}",
            };
            return lines;
        }
    }

    private void SetFailed(int code, string message)
    {
        _interstitial.Phase = UnitPhase.Failed;
        _interstitial.ErrorCode = code;
        _interstitial.ErrorMessage = message;
    }

    private void Call(string method, params string[] args)
    {
        _trace.Call(method, args);
        ThrowIfFaulted(method);
    }

    private void ThrowIfFaulted(string method)
    {
        if (_profile.Throws(method)) throw new SimulatedSdkFaultException(SdkName, method);
    }

    private void ReportFault(string what, Exception e) =>
        _runtime.Log.Error($"second network: {what} threw {e.GetType().Name}: {e.Message}");
}

/// <summary>The second network's process-wide API object.</summary>
internal sealed class SecondNetworkAgent(SecondNetworkSimulator network) : ISecondNetworkAgent
{
    public void Init(string appKey, string[] adUnits) => network.Init(appKey, adUnits);
    public bool IsInterstitialReady() => network.IsInterstitialReady();
    public void LoadInterstitial() => network.LoadInterstitial();
    public void ShowInterstitial(string placementName) => network.ShowInterstitial(placementName);
}

/// <summary>The second network's own scene object: it lives across scene loads, and the SDK's events reach the game
/// from it on the main thread, handed over through the engine's dispatcher (it keeps no queue of its own).</summary>
internal sealed class SecondNetworkEventDispatcher : Component
{
    public void Post(string eventName, Action raise) =>
        Runtime.Dispatcher.Post(raise, $"{SecondNetworkSimulator.SdkName} {eventName}");
}
