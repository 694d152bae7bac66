using ThreeTapes.Engine;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Ads;

// The mediation SDK calls back on its own thread, while the handlers schedule delayed calls and touch
// the counters, which belong to the main thread. Every handler is therefore subscribed through a wrapper
// that posts the call to the dispatcher: the handlers run on the main thread, in the order the SDK raised
// the events. Each group of subscriptions is remembered so that the ad manager can take all of them back
// when it is destroyed; otherwise every ended scene would leave its handlers behind. The display events of
// a shown ad are not among them: they follow the ad to the manager that showed it (AdSession).
public partial class AdsManger
{
    internal enum SubscriptionKind { SdkInitialized, InterstitialSet, RewardedSet }

    /// <summary>Subscriptions made together (one handler set), removed together. Only what the SDK took is
    /// remembered: a subscription whose call threw was never made (the next start-up makes its set again).</summary>
    internal sealed class Subscription(SubscriptionKind kind, object sdk)
    {
        private readonly List<Action> _removers = new();

        public SubscriptionKind Kind { get; } = kind;

        public void Hook<THandler>(THandler handler, Action<THandler> add, Action<THandler> remove) where THandler : Delegate
        {
            add(handler);
            if (SdkCallOutcome.LastCallWentThrough(sdk)) _removers.Add(() => remove(handler));
        }

        public void RemoveAll()
        {
            foreach (var remove in _removers) remove();
            _removers.Clear();
        }
    }

    private readonly List<Subscription> subscriptions = new();

    /// <summary>Interstitial and rewarded handler sets this ad manager has subscribed and not yet taken back.</summary>
    internal int SubscribedHandlerSets =>
        subscriptions.Count(s => s.Kind is SubscriptionKind.InterstitialSet or SubscriptionKind.RewardedSet);

    internal int SubscribedCount(SubscriptionKind kind) => subscriptions.Count(s => s.Kind == kind);

    private Subscription NewSubscription(SubscriptionKind kind, object sdk)
    {
        var subscription = new Subscription(kind, sdk);
        subscriptions.Add(subscription);
        return subscription;
    }

    // Posted as this manager's own: load events that come up after it was destroyed are dropped, since its
    // counters and delayed reloads ended with it, and the next scene's manager loads afresh.
    private void OnMainThread(string eventName, Action handler) =>
        Runtime.Dispatcher.Post(this, handler, $"AdsManger {eventName}");

    private Action<T> Relay<T>(string eventName, Action<T> handler) =>
        a => OnMainThread(eventName, () => handler(a));

    private Action<T1, T2> Relay<T1, T2>(string eventName, Action<T1, T2> handler) =>
        (a, b) => OnMainThread(eventName, () => handler(a, b));

    private Action<T1, T2, T3> Relay<T1, T2, T3>(string eventName, Action<T1, T2, T3> handler) =>
        (a, b, c) => OnMainThread(eventName, () => handler(a, b, c));

    protected override void OnDestroyed()
    {
        foreach (var subscription in subscriptions) subscription.RemoveAll();
        subscriptions.Clear();
        // Delayed reloads of a destroyed component are dropped by the scheduler; nothing to cancel here.
        AdsStateTrace.Of(Runtime).Release(this);
    }
}
