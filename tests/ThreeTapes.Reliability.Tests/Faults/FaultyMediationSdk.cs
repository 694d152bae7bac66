using ThreeTapes.Services.Api;
using ThreeTapes.Testing.Sdk;

namespace ThreeTapes.Reliability.Tests.Faults;

/// <summary>The mediation SDK with faults injected into every call; events pass through untouched.</summary>
public sealed class FaultyMediationSdk(IMediationSdk inner, FaultPlan plan) : PassThroughMediationSdk(inner)
{
    protected override T Pass<T>(string call, Func<T> body) => plan.Apply(call, body);
}

/// <summary>The second network with faults injected into the API object's calls and into getting it.</summary>
public sealed class FaultySecondNetwork(ISecondNetwork inner, FaultPlan plan) : PassThroughSecondNetwork(inner)
{
    protected override T Pass<T>(string call, Func<T> body) => plan.Apply(call, body);
}

/// <summary>The push SDK with faults injected into start-up and its options.</summary>
public sealed class FaultyPushService(IPushService inner, FaultPlan plan) : IPushService
{
    public IPushStartup StartInit(string appId, string? secondId = null) =>
        plan.Apply(nameof(StartInit), () => new FaultyStartup(inner.StartInit(appId, secondId), plan));

    public ForegroundDisplay InFocusDisplaying
    {
        get => plan.Apply(nameof(InFocusDisplaying), () => inner.InFocusDisplaying);
        set => plan.Apply(nameof(InFocusDisplaying), () => inner.InFocusDisplaying = value);
    }

    private sealed class FaultyStartup(IPushStartup startup, FaultPlan plan) : IPushStartup
    {
        public IPushStartup HandleNotificationOpened(Action<NotificationOpenedResult> handler) =>
            plan.Apply(nameof(HandleNotificationOpened), () => { startup.HandleNotificationOpened(handler); return (IPushStartup)this; });

        public void EndInit() => plan.Apply(nameof(EndInit), startup.EndInit);
    }
}
