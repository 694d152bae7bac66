namespace ThreeTapes.Automation.Steps;

/// <summary>screenshot FILE.png: saves the last drawn picture under the screenshots folder.</summary>
internal sealed class ScreenshotStep(string file) : ScriptStep
{
    public override StepResult Advance(StepContext context)
    {
        // The first tick comes before any frame was drawn: there is nothing to show yet.
        if (context.Ticks < 2) return StepResult.Running;
        context.Screenshots.Take(file);
        return StepResult.Done;
    }
}
