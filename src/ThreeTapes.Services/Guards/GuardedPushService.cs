using ThreeTapes.Engine;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Services.Guards;

/// <summary>The push SDK behind the guard: a start-up that throws leaves one line and the game without notifications
/// until the next start-up; the opened-notification handler is protected on whatever thread the SDK calls it.</summary>
public sealed class GuardedPushService : IPushService, ISdkCallOutcome, IDisposable
{
    private readonly IPushService _inner;
    private readonly SdkCallGuard _guard;

    public GuardedPushService(IPushService inner, Log log, SdkCallTiming? timing = null)
    {
        _inner = inner;
        _guard = new SdkCallGuard("push", log, timing);
    }

    public IPushService Inner => _inner;
    public SdkCallGuard Guard => _guard;
    public bool LastCallWentThrough => _guard.LastCallWentThrough;

    public IPushStartup StartInit(string appId, string? secondId = null) =>
        new GuardedStartup(_guard, _guard.Run<IPushStartup?>(nameof(StartInit), () => _inner.StartInit(appId, secondId), null));

    public ForegroundDisplay InFocusDisplaying
    {
        get => _guard.Run(nameof(InFocusDisplaying), () => _inner.InFocusDisplaying, ForegroundDisplay.Notification);
        set => _guard.Run(nameof(InFocusDisplaying), () => _inner.InFocusDisplaying = value);
    }

    public void Dispose() => _guard.Dispose();

    /// <summary>The builder; when the SDK gave none (its start-up failed) every step does nothing.</summary>
    private sealed class GuardedStartup(SdkCallGuard guard, IPushStartup? inner) : IPushStartup
    {
        private IPushStartup? _inner = inner;

        public IPushStartup HandleNotificationOpened(Action<NotificationOpenedResult> handler)
        {
            if (_inner is not { } startup) return this;
            Action<NotificationOpenedResult> safe = result => guard.Handle("notification opened", () => handler(result));
            var next = guard.Run<IPushStartup?>(nameof(HandleNotificationOpened), () => startup.HandleNotificationOpened(safe), null);
            // A builder that failed this step still gets the chance to finish start-up.
            _inner = next ?? startup;
            return this;
        }

        public void EndInit()
        {
            if (_inner is { } startup) guard.Run(nameof(EndInit), startup.EndInit);
        }
    }
}
