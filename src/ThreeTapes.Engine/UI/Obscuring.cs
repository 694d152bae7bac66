namespace ThreeTapes.Engine.UI;

/// <summary>
/// What is drawn over an object: the first widget later in drawing order (outside the object itself) that
/// paints over any part of the object's drawn rectangle. Scripts use it to show that nothing a player must
/// read or press is hidden, whatever covers the screen.
/// </summary>
public static class Obscuring
{
    /// <summary>The widget drawn over <paramref name="target"/>, or null when none is (or the target draws nothing).</summary>
    public static Widget? Over(GameRuntime runtime, SceneObject target)
    {
        var widgets = runtime.World.DrawOrder().OfType<Widget>().Where(w => w.IsVisible).ToList();
        var last = widgets.FindLastIndex(w => ReferenceEquals(w.Object, target));
        if (last < 0) return null;
        var drawn = widgets.Where(w => ReferenceEquals(w.Object, target)).Select(w => DrawnArea(runtime, w)).OfType<RectF>().ToList();
        if (drawn.Count == 0) return null;
        for (var i = last + 1; i < widgets.Count; i++)
        {
            var widget = widgets[i];
            if (IsInside(widget.Object, target) || DrawnArea(runtime, widget) is not { } area) continue;
            if (drawn.Any(d => d.Intersects(area))) return widget;
        }
        return null;
    }

    /// <summary>Where a widget paints, or null when it paints nothing (an empty label, a clear fill).</summary>
    public static RectF? DrawnArea(GameRuntime runtime, Widget widget)
    {
        var bounds = widget.Bounds;
        switch (widget)
        {
            case Image image when string.IsNullOrEmpty(image.Texture) && image.Color.A <= 0:
                return null;
            case TextLabel label:
                if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0) return null;
                return TextArea(runtime.TextMeasure, label);
            default:
                return bounds.Width > 0 && bounds.Height > 0 ? bounds : null;
        }
    }

    // A label paints its lines, not its whole box: a heading's wide box over a button beside it covers nothing.
    private static RectF TextArea(ITextMeasure measure, TextLabel label)
    {
        var bounds = label.Bounds;
        var lines = label.Wrap
            ? TextLayout.Wrap(label.Text, bounds.Width, t => measure.Width(t, label.FontSize, label.Bold))
            : label.Text.Split('\n');
        var width = Math.Min(bounds.Width, lines.Max(l => measure.Width(l, label.FontSize, label.Bold)));
        var height = Math.Min(bounds.Height, label.FontSize * (1 + TextLayout.LineSpacing * (lines.Count - 1)));
        var x = label.Align switch
        {
            TextAlign.Left => bounds.X,
            TextAlign.Right => bounds.Right - width,
            _ => bounds.X + (bounds.Width - width) / 2,
        };
        return new RectF(x, bounds.Y + (bounds.Height - height) / 2, width, height);
    }

    private static bool IsInside(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (ReferenceEquals(o, root)) return true;
        return false;
    }
}
