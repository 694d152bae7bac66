/*
 * Stands in for the push service by writing each start-up step to a shared timeline as text, so a
 * test can check the calls and their order together. StartInit hands back a builder that writes to
 * the same timeline and stores the opened handler on the service that made it.
 */
using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Tests.Ads.Fakes;

/// <summary>Records the push start-up; keeps the notification-opened handler so a test can look at it.</summary>
public sealed class FakePushService(SdkTimeline timeline) : IPushService
{
    private ForegroundDisplay _display;

    public Action<NotificationOpenedResult>? OpenedHandler { get; private set; }

    public IPushStartup StartInit(string appId, string? secondId = null)
    {
        // A null second id is written as the word null, so it reads differently from an empty
        // string.
        timeline.Add($"Push.StartInit({appId}, {secondId ?? "null"})");
        return new Startup(this, timeline);
    }

    public ForegroundDisplay InFocusDisplaying
    {
        get => _display;
        set
        {
            timeline.Add($"Push.InFocusDisplaying={value}");
            _display = value;
        }
    }

    private sealed class Startup(FakePushService push, SdkTimeline timeline) : IPushStartup
    {
        public IPushStartup HandleNotificationOpened(Action<NotificationOpenedResult> handler)
        {
            timeline.Add("Push.HandleNotificationOpened");
            push.OpenedHandler = handler;
            // Returning the same builder lets the caller chain on to EndInit.
            return this;
        }

        public void EndInit() => timeline.Add("Push.EndInit()");
    }
}
