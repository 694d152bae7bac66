using ThreeTapes.Engine;

namespace ThreeTapes.Services.Overlays;

/// <summary>Where a card that comes by itself (a notification) goes so that it covers no panel: its own place when
/// that is clear; else as wide as the room right of what it would cover allows (at least <see cref="MinWidth"/>);
/// else the same height at the top-left corner; else its own place after all (nothing better is free).</summary>
internal static class CardPlacement
{
    public const float MinWidth = 300;
    private const float Gap = 12;

    public static RectF Clear(RectF home, IReadOnlyList<RectF> panels)
    {
        if (IsClear(home, panels)) return home;
        var right = home.Right;
        var left = panels.Where(p => p.Intersects(home)).Max(p => p.Right) + Gap;
        if (right - left >= MinWidth)
        {
            var narrow = home with { X = left, Width = right - left };
            if (IsClear(narrow, panels)) return narrow;
        }
        var corner = home with { X = ReferenceSpace.Width - home.Right };
        return IsClear(corner, panels) ? corner : home;
    }

    private static bool IsClear(RectF rect, IReadOnlyList<RectF> panels) => !panels.Any(p => p.Intersects(rect));
}
