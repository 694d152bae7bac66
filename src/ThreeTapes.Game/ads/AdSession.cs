using ThreeTapes.Engine;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Ads;

/// <summary>
/// What the ad managers of one game share. A full-screen ad outlives the scene whose ad manager asked for
/// it (seven of the game's ten requests are made just before a scene move), so the events of a shown ad
/// follow the ad, not the scene: one listener per display event (displayed, display failed, hidden, and the
/// second network's failed show), made once per game, hands each event to the ad manager that asked for the
/// show, also after its scene has ended, and to no other. Without an open show the event goes to the live
/// ad manager that woke last. So every such event is handled exactly once however the scenes moved, and
/// nothing piles up: the listeners are four for the whole run, and an ended ad manager is held only until
/// its show is over or the next show begins.
/// The session also remembers whether the second network has been started, which must happen exactly once.
/// What it records as done (listening, the start) it records once the SDK took the call: a call that threw is
/// made again at the next chance.
/// </summary>
internal sealed class AdSession
{
    private readonly GameRuntime _runtime;
    private Listening? _mediation;
    private Listening? _secondNetwork;
    private ISecondNetwork? _startedSecondNetwork;

    private AdSession(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The runtime's one, kept with its services.</summary>
    public static AdSession Of(GameRuntime runtime) => runtime.Services.GetOrAdd(() => new AdSession(runtime));

    /// <summary>The mediation show being followed, from the show request to its hide or last failure.</summary>
    public ShowChain? Interstitial { get; private set; }

    /// <summary>The second network's show being followed, until it is answered and fails again or a new show begins.</summary>
    public ShowChain? SecondNetworkShow { get; private set; }

    // ---- shows ----

    public void BeginInterstitial(AdsManger owner)
    {
        ListenToMediation();
        Interstitial = new ShowChain(owner);
    }

    public void BeginSecondNetworkShow(AdsManger owner)
    {
        ListenToSecondNetwork();
        SecondNetworkShow = new ShowChain(owner);
    }

    /// <summary>The show an event belongs to; an event without an open show starts one for the ad manager handling it.</summary>
    public ShowChain InterstitialChainFor(AdsManger handler) => Interstitial ??= new ShowChain(handler);

    public ShowChain SecondNetworkChainFor(AdsManger handler) => SecondNetworkShow ??= new ShowChain(handler);

    public void EndInterstitial(ShowChain chain)
    {
        if (ReferenceEquals(Interstitial, chain)) Interstitial = null;
    }

    public void EndSecondNetworkShow(ShowChain chain)
    {
        if (ReferenceEquals(SecondNetworkShow, chain)) SecondNetworkShow = null;
    }

    // ---- the second network's start ----

    /// <summary>Starts the second network once per game. Whatever asked the SDK for its API object earlier does
    /// not count as a start, and neither does a start that threw: the next start routine makes it again.</summary>
    public void StartSecondNetworkOnce(ISecondNetwork network, Action<ISecondNetworkAgent> init)
    {
        if (ReferenceEquals(_startedSecondNetwork, network)) return;
        init(network.Agent);
        if (SdkCallOutcome.LastCallWentThrough(network)) _startedSecondNetwork = network;
    }

    // ---- the listeners ----

    /// <summary>Subscribes the display listeners to the mediation SDK, once per SDK.</summary>
    public void ListenToMediation()
    {
        var sdk = _runtime.Services.Get<IMediationSdk>();
        Listen(ref _mediation, sdk,
            (() => sdk.InterstitialDisplayed += OnInterstitialDisplayed, () => sdk.InterstitialDisplayed -= OnInterstitialDisplayed),
            (() => sdk.InterstitialDisplayFailed += OnInterstitialDisplayFailed, () => sdk.InterstitialDisplayFailed -= OnInterstitialDisplayFailed),
            (() => sdk.InterstitialHidden += OnInterstitialHidden, () => sdk.InterstitialHidden -= OnInterstitialHidden));
    }

    public void ListenToSecondNetwork()
    {
        var network = _runtime.Services.Get<ISecondNetwork>();
        Listen(ref _secondNetwork, network,
            (() => network.InterstitialAdShowFailed += OnSecondNetworkShowFailed, () => network.InterstitialAdShowFailed -= OnSecondNetworkShowFailed));
    }

    /// <summary>Makes the subscriptions to this SDK that are not made yet. An SDK put in place of another (a test's
    /// decorator) may reach the same one underneath: the old one's subscriptions are taken back first, so nothing
    /// is ever listened to twice.</summary>
    private static void Listen(ref Listening? listening, object sdk, params (Action Add, Action Remove)[] hooks)
    {
        if (!ReferenceEquals(listening?.Sdk, sdk))
        {
            listening?.Stop();
            listening = new Listening(sdk, hooks);
        }
        listening.MakeMissing();
    }

    // The mediation SDK raises these on its own thread: the choice of ad manager is made on the main thread,
    // when the event is handled, so a scene that ended in between is seen.
    private void OnInterstitialDisplayed(string adUnitId, AdInfo adInfo) =>
        OnMainThread(nameof(AdsManger.OnInterstitialDisplayed), () =>
            Hand(nameof(AdsManger.OnInterstitialDisplayed), adUnitId, Interstitial, m => m.OnInterstitialDisplayed(adUnitId, adInfo)));

    private void OnInterstitialDisplayFailed(string adUnitId, ErrorInfo error, AdInfo adInfo) =>
        OnMainThread(nameof(AdsManger.OnInterstitialDisplayFailed), () =>
            Hand(nameof(AdsManger.OnInterstitialDisplayFailed), adUnitId, Interstitial, m => m.OnInterstitialDisplayFailed(adUnitId, error, adInfo)));

    private void OnInterstitialHidden(string adUnitId) =>
        OnMainThread(nameof(AdsManger.OnInterstitialHidden), () =>
            Hand(nameof(AdsManger.OnInterstitialHidden), adUnitId, Interstitial, m => m.OnInterstitialHidden(adUnitId)));

    // The second network raises its events through its own scene object, on the main thread already.
    private void OnSecondNetworkShowFailed(NetworkError error) =>
        _runtime.Dispatcher.RunOrPost(() => Hand(nameof(AdsManger.onInterstitialAdShowFailed), "", SecondNetworkShow, m => m.onInterstitialAdShowFailed(error)),
                                      $"AdsManger {nameof(AdsManger.onInterstitialAdShowFailed)}");

    /// <summary>Hands an event to the owner of the open show, or else to the live ad manager, and traces who got it
    /// ("ad-event": the handler, the unit, and whether that ad manager's scene has ended).</summary>
    private void Hand(string handler, string adUnitId, ShowChain? chain, Action<AdsManger> handle)
    {
        var manager = chain?.Owner ?? LiveManager();
        _runtime.Trace.Record("ad-event", ("handler", $"{nameof(AdsManger)}.{handler}"), ("unit", adUnitId),
                              ("handled", manager is not null), ("ended", manager?.IsDestroyed ?? false));
        if (manager is not null) handle(manager);
    }

    private AdsManger? LiveManager() =>
        AdsManger.Instance is { } manager && EngineObject.Exists(manager) && ReferenceEquals(manager.Runtime, _runtime) ? manager : null;

    private void OnMainThread(string eventName, Action handle) => _runtime.Dispatcher.Post(handle, $"AdsManger {eventName}");
}

/// <summary>Subscriptions kept on one SDK for the whole run. Each counts as made once the SDK took it; one the SDK
/// refused (its guard answered a call that threw) is made again by the next <see cref="MakeMissing"/>.</summary>
internal sealed class Listening(object sdk, (Action Add, Action Remove)[] hooks)
{
    private readonly bool[] _made = new bool[hooks.Length];

    public object Sdk { get; } = sdk;

    public void MakeMissing()
    {
        for (var i = 0; i < hooks.Length; i++)
        {
            if (_made[i]) continue;
            hooks[i].Add();
            _made[i] = SdkCallOutcome.LastCallWentThrough(Sdk);
        }
    }

    public void Stop()
    {
        for (var i = 0; i < hooks.Length; i++)
        {
            if (!_made[i]) continue;
            hooks[i].Remove();
            _made[i] = false;
        }
    }
}

/// <summary>One show request and what followed it: the ad manager that asked, and the units whose display has failed.</summary>
internal sealed class ShowChain(AdsManger owner)
{
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    public AdsManger Owner { get; } = owner;

    /// <summary>Notes a failed display of a unit (or of the second network's show); true the first time in this chain.</summary>
    public bool FirstFailureOf(string shown) => _failed.Add(shown);
}
