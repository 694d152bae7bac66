using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Overlays;
using ThreeTapes.Services.Simulation;

namespace ThreeTapes.Services.Push;

/// <summary>
/// The push-notification SDK, simulated. There is no server: <see cref="DeliverTestNotification"/> makes a
/// notification arrive, and it is shown as the foreground option says (a system card in the top-right
/// corner, an in-game alert, or nothing). Opening it calls the handler given at start-up, on the main thread.
/// </summary>
public sealed class PushServiceSimulator : IPushService, ITestNotifications
{
    public const string SdkName = "push";

    private readonly GameRuntime _runtime;
    private readonly Func<double> _clock;
    private readonly double _cardSeconds;
    private readonly SdkTrace _trace;
    private ForegroundDisplay _inFocusDisplaying = ForegroundDisplay.InAppAlert;
    private Action<NotificationOpenedResult>? _opened;
    private int _delivered;

    internal PushServiceSimulator(GameRuntime runtime, Func<double> clock, double cardSeconds)
    {
        _runtime = runtime;
        _clock = clock;
        _cardSeconds = cardSeconds;
        _trace = new SdkTrace(runtime, SdkName);
    }

    public bool IsStarted { get; private set; }

    /// <summary>The notification on screen, if any.</summary>
    internal NotificationCardView? Card { get; private set; }

    public IPushStartup StartInit(string appId, string? secondId = null)
    {
        // Registered before it is traced, so the id never appears in the clear.
        _runtime.Secrets.Register(appId);
        _trace.Call(nameof(StartInit), appId ?? "", secondId ?? "");
        return new PushStartup(this);
    }

    public ForegroundDisplay InFocusDisplaying
    {
        get => _inFocusDisplaying;
        set
        {
            _trace.Call("set_" + nameof(InFocusDisplaying), value.ToString());
            _inFocusDisplaying = value;
        }
    }

    private sealed class PushStartup(PushServiceSimulator service) : IPushStartup
    {
        private Action<NotificationOpenedResult>? _handler;

        public IPushStartup HandleNotificationOpened(Action<NotificationOpenedResult> handler)
        {
            service._trace.Call(nameof(HandleNotificationOpened), Describe(handler));
            _handler = handler;
            return this;
        }

        public void EndInit()
        {
            service._trace.Call(nameof(EndInit));
            service.IsStarted = true;
            // A later start-up replaces the handler, as the real SDK keeps one.
            service._opened = _handler;
        }
    }

    /// <summary>Makes a notification arrive now (the app offers it as a command-line option and a script command).</summary>
    public void DeliverTestNotification(string title, string body)
    {
        _runtime.Dispatcher.RunOrPost(() => Deliver(title ?? "", body ?? ""), $"{SdkName} test notification");
    }

    private void Deliver(string title, string body)
    {
        if (!IsStarted)
        {
            _trace.Note("test notification dropped: the service has not been started");
            return;
        }
        var id = $"test-{++_delivered}";
        _trace.Note($"notification {id} arrived, shown as {_inFocusDisplaying}");
        if (_inFocusDisplaying == ForegroundDisplay.None) return;
        if (Card is { IsClosed: false }) Card.Close();
        var result = new NotificationOpenedResult(id, title, body);
        Card = _inFocusDisplaying == ForegroundDisplay.Notification
            ? NotificationCardView.ShowCard(_runtime, title, body, _clock, _cardSeconds, () => Opened(result))
            : NotificationCardView.ShowAlert(_runtime, title, body, _clock, () => Opened(result));
    }

    private void Opened(NotificationOpenedResult result)
    {
        _trace.Event("NotificationOpened", result.NotificationId, result.Title, result.Body);
        if (_opened is { } handler) _runtime.Guard(() => handler(result), null, "push notification-opened handler");
    }

    private static string Describe(Delegate handler) => HandlerNames.Describe(handler);
}
