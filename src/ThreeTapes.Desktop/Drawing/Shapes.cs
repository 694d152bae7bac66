using Raylib_cs;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>Rounded cards with a soft drop shadow: the building block of buttons, fields and placeholders.</summary>
internal static class Shapes
{
    private const int Segments = 8;

    /// <summary>Raylib's roundness is relative to the shorter side; this keeps one radius for every size.</summary>
    public static float Roundness(Rectangle rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    public static void Card(Rectangle rect, Color fill, float radius = Palette.CornerRadius) =>
        Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), Segments, fill);

    public static void Outline(Rectangle rect, Color color, float thickness, float radius = Palette.CornerRadius) =>
        Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(rect, radius), Segments, thickness, color);

    /// <summary>A shadow made of a few widening, fading layers below the card.</summary>
    public static void Shadow(Rectangle rect, float lift, float radius = Palette.CornerRadius)
    {
        for (var i = 3; i >= 1; i--)
        {
            var grow = i * 1.5f;
            var layer = new Rectangle(rect.X - grow, rect.Y - grow + lift, rect.Width + 2 * grow, rect.Height + 2 * grow);
            Card(layer, Palette.WithAlpha(Palette.Shadow, 0.35f / i), radius + grow);
        }
    }

    public static Rectangle Inset(Rectangle rect, float by) =>
        new(rect.X + by, rect.Y + by, MathF.Max(0, rect.Width - 2 * by), MathF.Max(0, rect.Height - 2 * by));
}
