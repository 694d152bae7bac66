using ThreeTapes.Engine.UI;

namespace ThreeTapes.Automation.Steps;

/// <summary>Clicks as a person makes them: on a widget's middle, once it is shown, inside the input scope of any
/// dialog or ad, and nothing lies over that middle.</summary>
internal static class Pointer
{
    public static bool CanClick(UiInput input, Widget widget)
    {
        if (!widget.TakesPointer || !input.IsReachable(widget)) return false;
        var bounds = widget.Bounds;
        return ReferenceEquals(input.WidgetAt(bounds.CenterX, bounds.CenterY), widget);
    }

    public static void ClickMiddle(UiInput input, Widget widget)
    {
        var bounds = widget.Bounds;
        input.Click(bounds.CenterX, bounds.CenterY);
    }

    /// <summary>The matching button a click would reach that is drawn last (on top).</summary>
    public static Button? TopmostButton(UiInput input, Func<Button, bool> matches) =>
        input.VisibleWidgets().OfType<Button>().Where(b => b.Interactable && matches(b) && CanClick(input, b)).LastOrDefault();
}
