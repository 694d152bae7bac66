using ThreeTapes.Engine;
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Overlays;
using ThreeTapes.Services.Simulation;

namespace ThreeTapes.Services.Mediation;

/// <summary>
/// The ad-mediation SDK, simulated: loads answer after a latency and fill chance from the settings, shows put a
/// full-screen test ad over the game, and every event reaches the game on the SDK's own callback-proxy thread,
/// never the main thread, in the order raised. Calls are made on the main thread (calls from elsewhere that
/// touch the screen are handed over to it). The banner and the debugger screen are parts of their own
/// (<see cref="SimulatedBanner"/>, <see cref="SimulatedDebugger"/>) that this class hands those calls to.
/// </summary>
public sealed class MediationSdkSimulator : IMediationSdk, IDisposable
{
    public const string SdkName = "mediation";
    public const string NetworkName = "Simulated mediation network";
    public const string AdRootName = "MediationAd";
    public const string BannerRootName = SimulatedBanner.RootName;

    private readonly GameRuntime _runtime;
    private readonly SimulationProfile _profile;
    private readonly Func<double> _clock;
    private readonly FullScreenAdSlot _slot;
    private readonly SdkTrace _trace;
    private readonly CallbackProxy _proxy;
    private readonly object _gate = new();
    private readonly Dictionary<(AdKind, string), AdUnitState> _units = new();
    private readonly ShowLimits _limits;
    private readonly SimulatedBanner _banner;
    private readonly SimulatedDebugger _debugger;

    private string _sdkKey = "";
    private bool _ageRestricted;
    private bool _doNotSell;
    private double? _initializedAt;
    private bool _initializedWithKey;

    private readonly EventSlot<Action<SdkConfiguration>> _sdkInitialized;
    private readonly EventSlot<Action<string>> _interstitialLoaded;
    private readonly EventSlot<Action<string, int>> _interstitialLoadFailed;
    private readonly EventSlot<Action<string, AdInfo>> _interstitialDisplayed;
    private readonly EventSlot<Action<string, ErrorInfo, AdInfo>> _interstitialDisplayFailed;
    private readonly EventSlot<Action<string>> _interstitialHidden;
    private readonly EventSlot<Action<string>> _rewardedLoaded;
    private readonly EventSlot<Action<string, int>> _rewardedLoadFailed;
    private readonly EventSlot<Action<string, int>> _rewardedDisplayFailed;
    private readonly EventSlot<Action<string>> _rewardedDisplayed;
    private readonly EventSlot<Action<string>> _rewardedClicked;
    private readonly EventSlot<Action<string>> _rewardedHidden;
    private readonly EventSlot<Action<string, Reward>> _rewardedReceived;

    internal MediationSdkSimulator(GameRuntime runtime, SimulationProfile profile, Func<double> clock, FullScreenAdSlot slot)
    {
        _runtime = runtime;
        _profile = profile;
        _clock = clock;
        _slot = slot;
        _trace = new SdkTrace(runtime, SdkName);
        _limits = profile.LimitsFor(profile.Settings.Capping.Mediation, profile.Settings.Pacing.Mediation);
        _proxy = new CallbackProxy("Mediation callback proxy", clock, profile.Settings.CallbackQueueCapacity, ReportFault);
        _banner = new SimulatedBanner(runtime, profile, _trace);
        _debugger = new SimulatedDebugger(runtime, profile, Snapshot, _banner);

        _sdkInitialized = Slot<Action<SdkConfiguration>>(nameof(SdkInitialized));
        _interstitialLoaded = Slot<Action<string>>(nameof(InterstitialLoaded));
        _interstitialLoadFailed = Slot<Action<string, int>>(nameof(InterstitialLoadFailed));
        _interstitialDisplayed = Slot<Action<string, AdInfo>>(nameof(InterstitialDisplayed));
        _interstitialDisplayFailed = Slot<Action<string, ErrorInfo, AdInfo>>(nameof(InterstitialDisplayFailed));
        _interstitialHidden = Slot<Action<string>>(nameof(InterstitialHidden));
        _rewardedLoaded = Slot<Action<string>>(nameof(RewardedLoaded));
        _rewardedLoadFailed = Slot<Action<string, int>>(nameof(RewardedLoadFailed));
        _rewardedDisplayFailed = Slot<Action<string, int>>(nameof(RewardedDisplayFailed));
        _rewardedDisplayed = Slot<Action<string>>(nameof(RewardedDisplayed));
        _rewardedClicked = Slot<Action<string>>(nameof(RewardedClicked));
        _rewardedHidden = Slot<Action<string>>(nameof(RewardedHidden));
        _rewardedReceived = Slot<Action<string, Reward>>(nameof(RewardedReceived));
    }

    /// <summary>The callback-proxy thread every event is raised on.</summary>
    public int CallbackThreadId => _proxy.ThreadId;

    internal bool CallbackThreadAlive => _proxy.IsAlive;

    /// <summary>Waits until every event already due has reached its handlers (for tests and orderly shutdown).</summary>
    public bool WaitForCallbacks(TimeSpan timeout) => _proxy.WaitUntilDelivered(timeout);

    public bool IsInitialized
    {
        get { lock (_gate) return IsInitializedAt(_clock()); }
    }

    internal void AttachSecondNetwork(IAdNetworkStatus status) => _debugger.SecondNetwork = status;

    /// <summary>Ad units the dashboard knows before the game asks for them; they show on the debugger as idle.</summary>
    internal void KnowUnit(AdKind kind, string? id)
    {
        if (string.IsNullOrWhiteSpace(id)) return;
        lock (_gate) Unit(kind, id);
    }

    internal string UnitStatus(AdKind kind, string id)
    {
        lock (_gate)
        {
            if (!_units.TryGetValue((kind, id), out var unit)) return "unknown";
            unit.Settle(_clock());
            return unit.Describe();
        }
    }

    // ---- set-up ----

    public void SetSdkKey(string sdkKey)
    {
        // Registered before it is traced, so the key never appears in the clear.
        _runtime.Secrets.Register(sdkKey);
        Call(nameof(SetSdkKey), sdkKey ?? "");
        lock (_gate) _sdkKey = sdkKey ?? "";
    }

    public void SetIsAgeRestrictedUser(bool isAgeRestricted)
    {
        Call(nameof(SetIsAgeRestrictedUser), Bool(isAgeRestricted));
        lock (_gate) _ageRestricted = isAgeRestricted;
    }

    public void SetDoNotSell(bool doNotSell)
    {
        Call(nameof(SetDoNotSell), Bool(doNotSell));
        lock (_gate) _doNotSell = doNotSell;
    }

    public void InitializeSdk()
    {
        Call(nameof(InitializeSdk));
        double due;
        bool success;
        lock (_gate)
        {
            var now = _clock();
            due = now + _profile.InitializeLatency;
            // A key is what a real SDK needs to start; without one it answers, but unsuccessfully.
            success = _sdkKey.Length > 0;
            if (success && !IsInitializedAt(now))
            {
                _initializedAt = _initializedAt is { } earlier ? Math.Min(earlier, due) : due;
                _initializedWithKey = true;
            }
        }
        if (!success) _runtime.Log.Error("mediation: initialized without an SDK key; no ad will load.");
        var configuration = new SdkConfiguration(success, _profile.Settings.CountryCode);
        Deliver(due, nameof(SdkInitialized), () => _sdkInitialized.Raise(h => h(configuration), Bool(success)));
    }

    public event Action<SdkConfiguration>? SdkInitialized { add => _sdkInitialized.Add(value); remove => _sdkInitialized.Remove(value); }

    // ---- interstitials ----

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdKind.Interstitial, adUnitId, nameof(IsInterstitialReady));
    public void LoadInterstitial(string adUnitId) => Load(AdKind.Interstitial, adUnitId, nameof(LoadInterstitial));
    public void ShowInterstitial(string adUnitId) => Show(AdKind.Interstitial, adUnitId, nameof(ShowInterstitial));

    public event Action<string>? InterstitialLoaded { add => _interstitialLoaded.Add(value); remove => _interstitialLoaded.Remove(value); }
    public event Action<string, int>? InterstitialLoadFailed { add => _interstitialLoadFailed.Add(value); remove => _interstitialLoadFailed.Remove(value); }
    public event Action<string, AdInfo>? InterstitialDisplayed { add => _interstitialDisplayed.Add(value); remove => _interstitialDisplayed.Remove(value); }
    public event Action<string, ErrorInfo, AdInfo>? InterstitialDisplayFailed { add => _interstitialDisplayFailed.Add(value); remove => _interstitialDisplayFailed.Remove(value); }
    public event Action<string>? InterstitialHidden { add => _interstitialHidden.Add(value); remove => _interstitialHidden.Remove(value); }

    // ---- rewarded ----

    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdKind.Rewarded, adUnitId, nameof(IsRewardedAdReady));
    public void LoadRewardedAd(string adUnitId) => Load(AdKind.Rewarded, adUnitId, nameof(LoadRewardedAd));
    public void ShowRewardedAd(string adUnitId) => Show(AdKind.Rewarded, adUnitId, nameof(ShowRewardedAd));

    public event Action<string>? RewardedLoaded { add => _rewardedLoaded.Add(value); remove => _rewardedLoaded.Remove(value); }
    public event Action<string, int>? RewardedLoadFailed { add => _rewardedLoadFailed.Add(value); remove => _rewardedLoadFailed.Remove(value); }
    public event Action<string, int>? RewardedDisplayFailed { add => _rewardedDisplayFailed.Add(value); remove => _rewardedDisplayFailed.Remove(value); }
    public event Action<string>? RewardedDisplayed { add => _rewardedDisplayed.Add(value); remove => _rewardedDisplayed.Remove(value); }
    public event Action<string>? RewardedClicked { add => _rewardedClicked.Add(value); remove => _rewardedClicked.Remove(value); }
    public event Action<string>? RewardedHidden { add => _rewardedHidden.Add(value); remove => _rewardedHidden.Remove(value); }
    public event Action<string, Reward>? RewardedReceived { add => _rewardedReceived.Add(value); remove => _rewardedReceived.Remove(value); }

    /// <summary>Handlers subscribed over all events (shown on the debugger: a growing number is a leak).</summary>
    public int SubscriptionCount =>
        _sdkInitialized.Count + _interstitialLoaded.Count + _interstitialLoadFailed.Count + _interstitialDisplayed.Count
        + _interstitialDisplayFailed.Count + _interstitialHidden.Count + _rewardedLoaded.Count + _rewardedLoadFailed.Count
        + _rewardedDisplayFailed.Count + _rewardedDisplayed.Count + _rewardedClicked.Count + _rewardedHidden.Count
        + _rewardedReceived.Count;

    // ---- loading ----

    private bool IsReady(AdKind kind, string adUnitId, string method)
    {
        bool ready;
        lock (_gate)
        {
            var now = _clock();
            ready = _units.TryGetValue((kind, adUnitId ?? ""), out var unit) && IsShowable(unit, now, out _);
        }
        _runtime.Trace.Record("sdk-call", ("sdk", SdkName), ("name", method), ("args", new[] { adUnitId ?? "" }), ("result", ready));
        ThrowIfFaulted(method);
        return ready;
    }

    private void Load(AdKind kind, string adUnitId, string method)
    {
        Call(method, adUnitId ?? "");
        // The engine's random source belongs to the main thread, so a load asked for elsewhere is handed over.
        OnMainThread(() => LoadNow(kind, adUnitId ?? "", method), method);
    }

    private void LoadNow(AdKind kind, string id, string method)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            LoadAnswered(kind, id, _clock(), false, MediationErrorCodes.InvalidAdUnitId);
            return;
        }
        lock (_gate)
        {
            var now = _clock();
            var unit = Unit(kind, id);
            unit.Settle(now);
            switch (unit.Phase)
            {
                case UnitPhase.Loading:
                case UnitPhase.Showing:
                    // One load in flight per unit, as real SDKs do; the answer to the first covers this one.
                    _trace.Note($"{method} {id} ignored: the unit is {unit.Describe()}");
                    return;
                case UnitPhase.Ready:
                    LoadAnswered(kind, id, now, true, 0);
                    return;
            }
            if (_initializedAt is null)
            {
                unit.Phase = UnitPhase.Failed;
                unit.ErrorCode = MediationErrorCodes.Unspecified;
                unit.ErrorMessage = "SDK not initialized";
                LoadAnswered(kind, id, now, false, unit.ErrorCode);
                return;
            }
            var plan = _profile.PlanLoad(id, _runtime.Random);
            // A load asked for while the SDK is still starting answers once it has started.
            var due = Math.Max(now + plan.DelaySeconds, _initializedAt ?? now);
            unit.Phase = UnitPhase.Loading;
            unit.DueAt = due;
            unit.WillFill = plan.Fills;
            unit.ErrorCode = plan.ErrorCode;
            unit.ErrorMessage = plan.ErrorMessage;
            LoadAnswered(kind, id, due, plan.Fills, plan.ErrorCode);
        }
    }

    private void LoadAnswered(AdKind kind, string id, double due, bool filled, int errorCode)
    {
        if (kind == AdKind.Interstitial)
        {
            if (filled) Deliver(due, nameof(InterstitialLoaded), () => _interstitialLoaded.Raise(h => h(id), id));
            else Deliver(due, nameof(InterstitialLoadFailed), () => _interstitialLoadFailed.Raise(h => h(id, errorCode), id, Code(errorCode)));
        }
        else
        {
            if (filled) Deliver(due, nameof(RewardedLoaded), () => _rewardedLoaded.Raise(h => h(id), id));
            else Deliver(due, nameof(RewardedLoadFailed), () => _rewardedLoadFailed.Raise(h => h(id, errorCode), id, Code(errorCode)));
        }
    }

    // ---- showing ----

    private void Show(AdKind kind, string adUnitId, string method)
    {
        Call(method, adUnitId ?? "");
        OnMainThread(() => ShowNow(kind, adUnitId ?? ""), method);
    }

    private void ShowNow(AdKind kind, string id)
    {
        var now = _clock();
        ErrorInfo? failure = null;
        lock (_gate)
        {
            _units.TryGetValue((kind, id), out var unit);
            var limit = LimitState.Free;
            if (_slot.IsBusy)
                failure = new ErrorInfo(MediationErrorCodes.FullScreenAdAlreadyShowing, "Another full-screen ad is already showing");
            else if (unit is null || !IsShowable(unit, now, out limit))
            {
                var why = limit.Describe();
                failure = new ErrorInfo(MediationErrorCodes.FullScreenAdNotReady, why.Length > 0 ? $"Ad not ready ({why})" : "Ad not ready");
            }
            else
            {
                unit.Phase = UnitPhase.Showing;
                _limits.RecordShow(id, kind == AdKind.Interstitial, now);
            }
        }
        if (failure is not null)
        {
            DisplayFailed(kind, id, failure);
            return;
        }

        var rewarded = kind == AdKind.Rewarded;
        var details = new AdViewDetails(AdRootName, rewarded ? "Rewarded video" : "Interstitial", $"Ad unit {id}", NetworkName,
                                  _profile.CloseCountdown, _profile.AdsCloseThemselves, rewarded);
        FullScreenAdView? view = null;
        view = FullScreenAdView.Open(_runtime, details, _clock,
            onClosed: _ => Closed(kind, id, view!),
            onWatched: rewarded ? () => Rewarded(id) : null,
            onClicked: rewarded ? () => Deliver(_clock(), nameof(RewardedClicked), () => _rewardedClicked.Raise(h => h(id), id)) : null);
        _slot.Take(view);
        var info = AdInfoFor(id);
        if (rewarded) Deliver(now, nameof(RewardedDisplayed), () => _rewardedDisplayed.Raise(h => h(id), id));
        else Deliver(now, nameof(InterstitialDisplayed), () => _interstitialDisplayed.Raise(h => h(id, info), id));
    }

    private void DisplayFailed(AdKind kind, string id, ErrorInfo error)
    {
        var now = _clock();
        if (kind == AdKind.Rewarded)
            Deliver(now, nameof(RewardedDisplayFailed), () => _rewardedDisplayFailed.Raise(h => h(id, error.Code), id, Code(error.Code)));
        else
        {
            var info = AdInfoFor(id);
            Deliver(now, nameof(InterstitialDisplayFailed),
                () => _interstitialDisplayFailed.Raise(h => h(id, error, info), id, Code(error.Code), error.Message));
        }
    }

    private void Rewarded(string id)
    {
        var reward = new Reward(_profile.Settings.RewardLabel, _profile.Settings.RewardAmount);
        Deliver(_clock(), nameof(RewardedReceived), () => _rewardedReceived.Raise(h => h(id, reward), id, reward.Label, Code(reward.Amount)));
    }

    private void Closed(AdKind kind, string id, FullScreenAdView view)
    {
        _slot.Release(view);
        lock (_gate)
        {
            // A shown ad is used up: the unit needs a new load.
            if (_units.TryGetValue((kind, id), out var unit) && unit.Phase == UnitPhase.Showing) unit.Phase = UnitPhase.Idle;
        }
        if (kind == AdKind.Rewarded) Deliver(_clock(), nameof(RewardedHidden), () => _rewardedHidden.Raise(h => h(id), id));
        else Deliver(_clock(), nameof(InterstitialHidden), () => _interstitialHidden.Raise(h => h(id), id));
    }

    private static AdInfo AdInfoFor(string id) => new(id, NetworkName, "", 0);

    // ---- banner ----

    public void ShowBanner(string adUnitId)
    {
        Call(nameof(ShowBanner), adUnitId ?? "");
        OnMainThread(() => _banner.Show(adUnitId ?? ""), nameof(ShowBanner));
    }

    public void HideBanner(string adUnitId)
    {
        Call(nameof(HideBanner), adUnitId ?? "");
        OnMainThread(() => _banner.Hide(adUnitId ?? ""), nameof(HideBanner));
    }

    /// <summary>The banner unit the dashboard knows, listed on the debugger before it is first shown.</summary>
    internal void KnowBanner(string? id) => _banner.Know(id);

    // ---- debugger ----

    public void ShowMediationDebugger()
    {
        Call(nameof(ShowMediationDebugger));
        OnMainThread(_debugger.Open, nameof(ShowMediationDebugger));
    }

    internal IReadOnlyList<string> DebuggerLines() => _debugger.Lines();

    /// <summary>The SDK's own state for the debugger, read under the lock so its lines agree with each other.</summary>
    private MediationSnapshot Snapshot()
    {
        lock (_gate)
        {
            var now = _clock();
            var state = IsInitializedAt(now) ? "initialized" : _initializedAt is not null ? "initializing" : "not initialized";
            var units = _units.Values.OrderBy(u => u.Kind).ThenBy(u => u.Id, StringComparer.Ordinal).Select(unit =>
            {
                unit.Settle(now);
                var limit = _limits.Check(unit.Id, unit.Kind == AdKind.Interstitial, now);
                return new UnitSnapshot(unit.Kind, unit.Id, unit.Describe(), limit.Blocks ? limit.Describe() : null, _limits.ShowsOf(unit.Id));
            }).ToList();
            return new MediationSnapshot(state, _sdkKey, _ageRestricted, _doNotSell, _limits.SdkShows, SubscriptionCount, units);
        }
    }

    // ---- plumbing ----

    private bool IsInitializedAt(double now) => _initializedWithKey && _initializedAt is { } at && now >= at;

    private bool IsShowable(AdUnitState unit, double now, out LimitState limit)
    {
        unit.Settle(now);
        limit = _limits.Check(unit.Id, unit.Kind == AdKind.Interstitial, now);
        return unit.Phase == UnitPhase.Ready && !limit.Blocks;
    }

    private AdUnitState Unit(AdKind kind, string id)
    {
        if (!_units.TryGetValue((kind, id), out var unit)) _units[(kind, id)] = unit = new AdUnitState(kind, id);
        return unit;
    }

    private EventSlot<T> Slot<T>(string name) where T : Delegate => new(_trace, name, ReportFault);

    private void Call(string method, params string[] args)
    {
        _trace.Call(method, args);
        ThrowIfFaulted(method);
    }

    private void ThrowIfFaulted(string method)
    {
        if (_profile.Throws(method)) throw new SimulatedSdkFaultException(SdkName, method);
    }

    private void OnMainThread(Action work, string what) => _runtime.Dispatcher.RunOrPost(work, $"{SdkName} {what}");

    private void Deliver(double due, string name, Action deliver)
    {
        if (_proxy.Post(due, name, deliver)) return;
        if (_proxy.IsStopped)
        {
            _trace.Note($"{name} dropped: the SDK has shut down");
            return;
        }
        _runtime.Log.Error($"mediation: callback queue full, {name} dropped.");
        _trace.Note($"{name} dropped: callback queue full");
    }

    private void ReportFault(string what, Exception e) =>
        _runtime.Log.Error($"mediation: {what} threw {e.GetType().Name}: {e.Message}");

    private static string Bool(bool value) => value ? "true" : "false";
    private static string Code(int code) => code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose() => _proxy.Dispose();
}
