using ThreeTapes.Engine.UI;

namespace ThreeTapes.Automation.Steps;

/// <summary>The text field a type or clear line works on: the focused one, or else the only visible one, given
/// focus with a click. It keeps the field it found while that stays reachable.</summary>
internal sealed class FieldFocus
{
    public TextField? Field { get; private set; }

    /// <summary>Done once the field has focus; otherwise what holds it up, or Running while a focus click lands.</summary>
    public StepResult Advance(StepContext context)
    {
        var input = context.Input;
        if (Field is null || !input.IsReachable(Field)) Field = TargetField(input);
        if (Field is null) return StepResult.Blocked("no text field has focus and no single text field is visible");
        if (ReferenceEquals(input.Focused, Field)) return StepResult.Done;
        if (!Pointer.CanClick(input, Field)) return StepResult.Blocked($"{Field.Object.Path} is not reachable");
        Pointer.ClickMiddle(input, Field);
        return StepResult.Running;
    }

    private static TextField? TargetField(UiInput input)
    {
        if (input.Focused is TextField focused && input.IsReachable(focused)) return focused;
        var fields = input.VisibleWidgets().OfType<TextField>().Where(input.IsReachable).Take(2).ToList();
        return fields.Count == 1 ? fields[0] : null;
    }
}
