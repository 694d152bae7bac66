using System.Numerics;
using Raylib_cs;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>The ring that fills while Space (or a gamepad's A, or the mouse button) is held to skip a clip, where
/// the clip's player places it (<see cref="Engine.Video.VideoPlayer.HoldRingX"/>).</summary>
internal static class HoldRing
{
    public const float Radius = Outer + 4;
    private const float Outer = 26;
    private const float Inner = 19;

    public static void Draw(Vector2 centre, double progress)
    {
        Raylib.DrawCircleV(centre, Outer + 4, Palette.WithAlpha(Palette.Shadow, 0.55f));
        Raylib.DrawRing(centre, Inner, Outer, 0, 360, 48, Palette.WithAlpha(Color.White, 0.25f));
        var sweep = (float)Math.Clamp(progress, 0, 1) * 360f;
        // From twelve o'clock, clockwise.
        if (sweep > 0) Raylib.DrawRing(centre, Inner, Outer, -90, -90 + sweep, 48, Palette.Accent);
    }
}
