using ThreeTapes.Engine.UI;

namespace ThreeTapes.Automation.Steps;

/// <summary>A line that clicks one widget: it waits until that widget can be clicked, then clicks its middle.</summary>
internal abstract class ClickStep : ScriptStep
{
    public override double TimeLimit(ScriptLimits limits) => limits.TargetSeconds;

    /// <summary>The widget to click, or null; and what to report while it cannot be clicked.</summary>
    protected abstract (Widget? Target, string Problem) FindTarget(StepContext context);

    public override StepResult Advance(StepContext context)
    {
        var (target, problem) = FindTarget(context);
        if (target is null || !Pointer.CanClick(context.Input, target)) return StepResult.Blocked(problem);
        Pointer.ClickMiddle(context.Input, target);
        return StepResult.DoneAfterFrame;
    }
}

/// <summary>click OBJECT: that object's button or text field (or another widget that takes clicks).</summary>
internal sealed class ClickObjectStep(string nameOrPath) : ClickStep
{
    protected override (Widget?, string) FindTarget(StepContext context)
    {
        var (obj, problem) = ObjectLookup.Find(context.World, nameOrPath);
        if (obj is null) return (null, problem!);
        var widget = (Widget?)obj.Get<Button>() ?? (Widget?)obj.Get<TextField>() ?? obj.Components.OfType<Widget>().FirstOrDefault(w => w.TakesPointer);
        return (widget, widget is null ? $"{obj.Path} has no button or text field" : $"{obj.Path} is not visible and reachable");
    }
}

/// <summary>press Type.Operation: the visible button whose click reaches that operation.</summary>
internal sealed class PressStep((string Type, string Operation) target) : ClickStep
{
    protected override (Widget?, string) FindTarget(StepContext context) =>
        (Pointer.TopmostButton(context.Input, b => b.Click.Reaches(target.Type, target.Operation)),
         $"no visible, reachable button leads to {target.Type}.{target.Operation}");
}

/// <summary>click-label TEXT: the visible button labelled TEXT (surrounding spaces aside).</summary>
internal sealed class ClickLabelStep(string label) : ClickStep
{
    private readonly string _wanted = label.Trim();

    protected override (Widget?, string) FindTarget(StepContext context) =>
        (Pointer.TopmostButton(context.Input, b => string.Equals(b.Label?.Text.Trim(), _wanted, StringComparison.Ordinal)),
         $"no visible, reachable button is labelled \"{_wanted}\"");
}
