using ThreeTapes.Engine.UI;

namespace ThreeTapes.Automation.Steps;

/// <summary>clear: empties the field with Backspace, one press a frame, as a person would.</summary>
internal sealed class ClearStep : ScriptStep
{
    private readonly FieldFocus _focus = new();

    public override double TimeLimit(ScriptLimits limits) => limits.TargetSeconds;

    public override StepResult Advance(StepContext context)
    {
        var focus = _focus.Advance(context);
        if (focus.State != StepState.Done) return focus;
        var field = _focus.Field!;
        if (field.Text.Length == 0) return StepResult.Done;
        // A field that never empties (refilled on every change) fails the line instead of holding the script forever.
        if (context.Elapsed >= context.Limits.TargetSeconds)
            return StepResult.Failed($"{field.Object.Path} still holds text after {Seconds(context.Limits.TargetSeconds)} of Backspace");
        context.Input.PressKey(Key.Backspace);
        return StepResult.Running;
    }
}
