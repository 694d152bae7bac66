using ThreeTapes.Services.Api;

namespace ThreeTapes.Game.Tests.Story.Fakes;

/// <summary>A push service that accepts start-up and records it, so an ad manager's start has what it needs.</summary>
public sealed class SilentPushService(AdCalls calls) : IPushService, IPushStartup
{
    public ForegroundDisplay InFocusDisplaying { get; set; }

    public IPushStartup StartInit(string appId, string? secondId = null)
    {
        calls.Add("push.StartInit");
        return this;
    }

    public IPushStartup HandleNotificationOpened(Action<NotificationOpenedResult> handler) => this;

    public void EndInit() => calls.Add("push.EndInit()");
}
