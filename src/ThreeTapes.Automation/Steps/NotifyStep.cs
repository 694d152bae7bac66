using ThreeTapes.Engine.Platform;

namespace ThreeTapes.Automation.Steps;

/// <summary>notify TEXT: a push notification arriving from outside, as the simulated push service would receive one.</summary>
internal sealed class NotifyStep(string body) : ScriptStep
{
    public override StepResult Advance(StepContext context)
    {
        if (context.Runtime.Services.Find<ITestNotifications>() is not { } push)
            return StepResult.Failed("no simulated push service is running");
        push.DeliverTestNotification("Three Tapes", body);
        return StepResult.DoneAfterFrame;
    }
}
