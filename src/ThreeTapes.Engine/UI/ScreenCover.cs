namespace ThreeTapes.Engine.UI;

/// <summary>
/// Marks a root object as covering a strip of the screen from outside the scenes (an ad banner), as a phone
/// tells an app its safe area: while the object shows, whatever is anchored to the bottom moves out of its way
/// (<see cref="AboveScreenCovers"/>), captions keep above it, and focus never lands on what it covers. It
/// draws nothing and takes no input of its own.
/// </summary>
public sealed class ScreenCover : Component
{
}

public static class ScreenCovers
{
    /// <summary>How far the bottom edge of the screen is covered: the height, measured from the bottom, of the
    /// tallest showing cover that reaches it and overlaps the span from <paramref name="left"/> to
    /// <paramref name="right"/>; 0 when nothing does.</summary>
    public static float BottomInset(World world, float left, float right)
    {
        var inset = 0f;
        foreach (var rect in Showing(world))
        {
            if (rect.Bottom < ReferenceSpace.Height || rect.Right <= left || rect.X >= right) continue;
            inset = Math.Max(inset, ReferenceSpace.Height - rect.Y);
        }
        return inset;
    }

    /// <summary>The showing cover over any part of <paramref name="widget"/>, or null. A widget of the cover
    /// itself is not covered by it.</summary>
    public static SceneObject? CoverOver(World world, Widget widget)
    {
        var bounds = widget.Bounds;
        // Covers are overlay roots: walking the roots keeps this cheap enough to ask every frame.
        foreach (var root in world.Roots)
        {
            if (!IsShowingCover(root) || widget.Object.Root == root) continue;
            if (root.WorldRect.Intersects(bounds)) return root;
        }
        return null;
    }

    /// <summary>The highest point of what must stay readable at the bottom over the span from
    /// <paramref name="left"/> to <paramref name="right"/>: the top of the bottom-anchored panels that show
    /// there, else of the covers, else the bottom of the screen. A panel inside one that captures input (the
    /// settings card over a paused clip) is drawn over everything beneath it and counts for nothing here: what
    /// keeps above the answer panels keeps its place while the pause panel or the settings are up.</summary>
    public static float BottomLimit(World world, float left, float right)
    {
        var limit = ReferenceSpace.Height - BottomInset(world, left, right);
        foreach (var anchored in world.All<AboveScreenCovers>())
        {
            if (!anchored.IsRunning || !anchored.Object.IsActive || !anchored.Object.InWorld || InsideCapture(anchored.Object)) continue;
            var rect = anchored.Object.WorldRect;
            if (rect.Right <= left || rect.X >= right) continue;
            limit = Math.Min(limit, rect.Y);
        }
        return limit;
    }

    private static bool InsideCapture(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.CapturesInput) return true;
        return false;
    }

    private static IEnumerable<RectF> Showing(World world)
    {
        foreach (var root in world.Roots)
            if (IsShowingCover(root)) yield return root.WorldRect;
    }

    private static bool IsShowingCover(SceneObject root) =>
        root.IsActive && root.InWorld && root.Get<ScreenCover>() is { IsRunning: true };
}
