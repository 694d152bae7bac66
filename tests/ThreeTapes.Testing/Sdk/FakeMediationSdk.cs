using ThreeTapes.Services.Api;

namespace ThreeTapes.Testing.Sdk;

public enum FakeAnswer { None, Succeed, Fail }

/// <summary>
/// The mediation SDK of every test. It counts every call and, given a <paramref name="timeline"/>, records it
/// there as "<paramref name="callPrefix"/>Call(args)"; it answers readiness from per-unit sets (or for every unit);
/// what it answers on its own (initialize, loads, shows) is set by the test, and by default it answers nothing.
/// Events, its own answers and those a test raises, go through <paramref name="callbacks"/>, a thread of its own
/// as the real SDK's callback proxy; without one they are raised at once on the thread that raises them, for
/// tests that pick the thread and the order themselves.
/// </summary>
public sealed class FakeMediationSdk(SdkTimeline? timeline = null, CallbackThread? callbacks = null, string callPrefix = "") : IMediationSdk
{
    public const int LoadErrorCode = -5001;

    private int _calls;

    public HashSet<string> ReadyInterstitials { get; } = new(StringComparer.Ordinal);
    public HashSet<string> ReadyRewarded { get; } = new(StringComparer.Ordinal);

    /// <summary>Every unit, of either kind, answers ready, whatever the sets hold.</summary>
    public bool EveryUnitReady { get; set; }

    /// <summary>A shown unit stays ready, as if its next ad were loaded at once; otherwise a show uses it up.</summary>
    public bool StaysReadyAfterShow { get; set; }

    /// <summary>Answer every InitializeSdk with an initialized event.</summary>
    public bool AnswerInitialize { get; set; }
    public FakeAnswer InterstitialLoads { get; set; }
    public FakeAnswer RewardedLoads { get; set; }
    /// <summary>Report every show as failed to display.</summary>
    public bool FailEveryShow { get; set; }

    public CallbackThread? Callbacks => callbacks;

    /// <summary>Calls made so far, from any thread.</summary>
    public int CallCount => Volatile.Read(ref _calls);

    public void SetSdkKey(string sdkKey) => Record($"SetSdkKey({sdkKey})");
    public void SetIsAgeRestrictedUser(bool isAgeRestricted) => Record($"SetIsAgeRestrictedUser({isAgeRestricted})");
    public void SetDoNotSell(bool doNotSell) => Record($"SetDoNotSell({doNotSell})");

    public void InitializeSdk()
    {
        Record("InitializeSdk()");
        if (AnswerInitialize) RaiseSdkInitialized();
    }

    public event Action<SdkConfiguration>? SdkInitialized;

    public bool IsInterstitialReady(string adUnitId) => IsReady(ReadyInterstitials, $"IsInterstitialReady({adUnitId})", adUnitId);

    public void LoadInterstitial(string adUnitId) =>
        Load(ReadyInterstitials, $"LoadInterstitial({adUnitId})", adUnitId, InterstitialLoads, RaiseInterstitialLoaded, unit => RaiseInterstitialLoadFailed(unit));

    public void ShowInterstitial(string adUnitId) =>
        Show(ReadyInterstitials, $"ShowInterstitial({adUnitId})", adUnitId, RaiseInterstitialDisplayFailed);

    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, ErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;

    public bool IsRewardedAdReady(string adUnitId) => IsReady(ReadyRewarded, $"IsRewardedAdReady({adUnitId})", adUnitId);

    public void LoadRewardedAd(string adUnitId) =>
        Load(ReadyRewarded, $"LoadRewardedAd({adUnitId})", adUnitId, RewardedLoads, RaiseRewardedLoaded, RaiseRewardedLoadFailed);

    public void ShowRewardedAd(string adUnitId) =>
        Show(ReadyRewarded, $"ShowRewardedAd({adUnitId})", adUnitId, RaiseRewardedDisplayFailed);

    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    public event Action<string, Reward>? RewardedReceived;

    public void ShowBanner(string adUnitId) => Record($"ShowBanner({adUnitId})");
    public void HideBanner(string adUnitId) => Record($"HideBanner({adUnitId})");
    public void ShowMediationDebugger() => Record("ShowMediationDebugger()");

    // ---- events a test raises, in any order and as often as it likes ----

    public void RaiseSdkInitialized() => Raise(() => SdkInitialized?.Invoke(new SdkConfiguration(true, "ZZ")));
    public void RaiseInterstitialLoaded(string unit) => Raise(() => InterstitialLoaded?.Invoke(unit));
    public void RaiseInterstitialLoadFailed(string unit, int code = LoadErrorCode) => Raise(() => InterstitialLoadFailed?.Invoke(unit, code));
    public void RaiseInterstitialDisplayed(string unit) => Raise(() => InterstitialDisplayed?.Invoke(unit, Info(unit)));
    public void RaiseInterstitialDisplayFailed(string unit) =>
        Raise(() => InterstitialDisplayFailed?.Invoke(unit, new ErrorInfo(-23, "display failed"), Info(unit)));
    public void RaiseInterstitialHidden(string unit) => Raise(() => InterstitialHidden?.Invoke(unit));
    public void RaiseRewardedLoaded(string unit) => Raise(() => RewardedLoaded?.Invoke(unit));
    public void RaiseRewardedLoadFailed(string unit) => Raise(() => RewardedLoadFailed?.Invoke(unit, LoadErrorCode));
    public void RaiseRewardedDisplayFailed(string unit) => Raise(() => RewardedDisplayFailed?.Invoke(unit, -24));
    public void RaiseRewardedDisplayed(string unit) => Raise(() => RewardedDisplayed?.Invoke(unit));
    public void RaiseRewardedClicked(string unit) => Raise(() => RewardedClicked?.Invoke(unit));
    public void RaiseRewardedHidden(string unit) => Raise(() => RewardedHidden?.Invoke(unit));
    public void RaiseRewardedReceived(string unit) => Raise(() => RewardedReceived?.Invoke(unit, new Reward("coins", 10)));

    /// <summary>How many handlers are subscribed to one event, by its name.</summary>
    public int Handlers(string eventName) => (eventName switch
    {
        nameof(SdkInitialized) => (Delegate?)SdkInitialized,
        nameof(InterstitialLoaded) => InterstitialLoaded,
        nameof(InterstitialLoadFailed) => InterstitialLoadFailed,
        nameof(InterstitialDisplayed) => InterstitialDisplayed,
        nameof(InterstitialDisplayFailed) => InterstitialDisplayFailed,
        nameof(InterstitialHidden) => InterstitialHidden,
        nameof(RewardedLoaded) => RewardedLoaded,
        nameof(RewardedLoadFailed) => RewardedLoadFailed,
        nameof(RewardedDisplayFailed) => RewardedDisplayFailed,
        nameof(RewardedDisplayed) => RewardedDisplayed,
        nameof(RewardedClicked) => RewardedClicked,
        nameof(RewardedHidden) => RewardedHidden,
        nameof(RewardedReceived) => RewardedReceived,
        _ => throw new ArgumentException($"no event {eventName}", nameof(eventName)),
    })?.GetInvocationList().Length ?? 0;

    /// <summary>Handlers subscribed to all events together.</summary>
    public int HandlerCount => EventNames.Sum(Handlers);

    public static readonly string[] EventNames =
    [
        nameof(SdkInitialized), nameof(InterstitialLoaded), nameof(InterstitialLoadFailed), nameof(InterstitialDisplayed),
        nameof(InterstitialDisplayFailed), nameof(InterstitialHidden), nameof(RewardedLoaded), nameof(RewardedLoadFailed),
        nameof(RewardedDisplayFailed), nameof(RewardedDisplayed), nameof(RewardedClicked), nameof(RewardedHidden), nameof(RewardedReceived),
    ];

    private static AdInfo Info(string unit) => new(unit, "FakeNetwork", "", 0.01);

    // ---- what both ad kinds do alike ----

    private bool IsReady(HashSet<string> ready, string call, string unit)
    {
        Record(call);
        return EveryUnitReady || ready.Contains(unit);
    }

    private void Load(HashSet<string> ready, string call, string unit, FakeAnswer answer, Action<string> loaded, Action<string> failed)
    {
        Record(call);
        switch (answer)
        {
            case FakeAnswer.Succeed: ready.Add(unit); loaded(unit); break;
            case FakeAnswer.Fail: failed(unit); break;
        }
    }

    private void Show(HashSet<string> ready, string call, string unit, Action<string> failed)
    {
        Record(call);
        if (!StaysReadyAfterShow) ready.Remove(unit);
        if (FailEveryShow) failed(unit);
    }

    private void Record(string call)
    {
        Interlocked.Increment(ref _calls);
        timeline?.Add(callPrefix + call);
    }

    private void Raise(Action raise)
    {
        if (callbacks is null) raise();
        else callbacks.Post(raise);
    }
}
