namespace ThreeTapes.Automation.Steps;

/// <summary>wait SECONDS: real seconds, so a script paces itself the way a person would.</summary>
internal sealed class WaitStep(double seconds) : ScriptStep
{
    public override StepResult Advance(StepContext context) =>
        context.Elapsed >= seconds ? StepResult.Done : StepResult.Running;
}

/// <summary>quit: the script ends on this line, successfully.</summary>
internal sealed class QuitStep : ScriptStep
{
    public override StepResult Advance(StepContext context) => StepResult.EndsScript;
}
