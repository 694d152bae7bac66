using System.Numerics;
using Raylib_cs;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>The ring that fills while Space (or a gamepad's A, or the mouse button) is held to skip a clip, near
/// the top-right corner: below the clip's own "PLAY" mark (which the tapes draw there) and below a
/// notification's card, clear of the pause button, the captions and the banner. The hint that a hold skips stands left of it.</summary>
internal static class HoldRing
{
    public static readonly Vector2 Centre = new(1210, 176);
    public const float Radius = Outer + 4;
    private const float Outer = 26;
    private const float Inner = 19;

    public static void Draw(double progress)
    {
        Raylib.DrawCircleV(Centre, Outer + 4, Palette.WithAlpha(Palette.Shadow, 0.55f));
        Raylib.DrawRing(Centre, Inner, Outer, 0, 360, 48, Palette.WithAlpha(Color.White, 0.25f));
        var sweep = (float)Math.Clamp(progress, 0, 1) * 360f;
        // From twelve o'clock, clockwise.
        if (sweep > 0) Raylib.DrawRing(Centre, Inner, Outer, -90, -90 + sweep, 48, Palette.Accent);
    }
}
