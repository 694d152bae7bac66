using ThreeTapes.Services.Api;

namespace ThreeTapes.Testing.Sdk;

/// <summary>The push SDK of every test: records its start-up in the <paramref name="timeline"/> as
/// "<paramref name="callPrefix"/>Call(args)" and keeps the notification-opened handler so a test can look at it.</summary>
public sealed class FakePushService(SdkTimeline? timeline = null, string callPrefix = "Push.") : IPushService
{
    private ForegroundDisplay _display;

    public Action<NotificationOpenedResult>? OpenedHandler { get; private set; }

    public IPushStartup StartInit(string appId, string? secondId = null)
    {
        Record($"StartInit({appId}, {secondId ?? "null"})");
        return new Startup(this);
    }

    public ForegroundDisplay InFocusDisplaying
    {
        get => _display;
        set
        {
            Record($"InFocusDisplaying={value}");
            _display = value;
        }
    }

    private void Record(string call) => timeline?.Add(callPrefix + call);

    private sealed class Startup(FakePushService push) : IPushStartup
    {
        public IPushStartup HandleNotificationOpened(Action<NotificationOpenedResult> handler)
        {
            push.Record("HandleNotificationOpened");
            push.OpenedHandler = handler;
            return this;
        }

        public void EndInit() => push.Record("EndInit()");
    }
}
