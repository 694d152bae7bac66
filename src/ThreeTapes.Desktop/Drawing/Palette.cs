using RayColor = Raylib_cs.Color;
using EngineColor = ThreeTapes.Engine.Color;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>The look every widget shares: one accent, dark cards, soft shadows.</summary>
public static class Palette
{
    public static readonly RayColor Backdrop = new(8, 9, 12, 255);
    public static readonly RayColor Accent = new(242, 178, 74, 255);
    public static readonly RayColor Shadow = new(0, 0, 0, 90);
    public static readonly RayColor FieldFill = new(18, 20, 27, 235);
    public static readonly RayColor FieldBorder = new(92, 98, 116, 255);
    public static readonly RayColor FieldText = new(240, 240, 245, 255);
    public static readonly RayColor Placeholder = new(132, 138, 155, 255);
    public static readonly RayColor CardFill = new(22, 24, 31, 255);
    public static readonly RayColor CardBorder = new(58, 62, 76, 255);
    public static readonly RayColor CardText = new(170, 176, 192, 255);
    public static readonly RayColor CardWarning = new(226, 120, 96, 255);
    public static readonly RayColor DisabledTint = new(120, 120, 128, 255);

    /// <summary>Corner radius in reference pixels, shared by buttons, fields and cards.</summary>
    public const float CornerRadius = 12f;

    public static RayColor From(EngineColor color) =>
        new(EngineColor.ToByte(color.R), EngineColor.ToByte(color.G), EngineColor.ToByte(color.B), EngineColor.ToByte(color.A));

    /// <summary>Moves a colour towards white (amount &gt; 0) or black (amount &lt; 0), keeping its alpha.</summary>
    public static RayColor Shade(RayColor color, float amount)
    {
        static byte Mix(byte channel, float target, float t) => (byte)Math.Clamp(MathF.Round(channel + (target - channel) * t), 0, 255);
        var target = amount >= 0 ? 255f : 0f;
        var t = MathF.Abs(amount);
        return new RayColor(Mix(color.R, target, t), Mix(color.G, target, t), Mix(color.B, target, t), color.A);
    }

    public static RayColor WithAlpha(RayColor color, float alpha) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp(MathF.Round(color.A * alpha), 0, 255));
}
