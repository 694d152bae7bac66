namespace ThreeTapes.Engine;

/// <summary>A rectangle in the 1280x720 reference space (or relative to a parent object).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF FullScreen = new(0, 0, ReferenceSpace.Width, ReferenceSpace.Height);

    public float Right => X + Width;
    public float Bottom => Y + Height;
    public float CenterX => X + Width / 2f;
    public float CenterY => Y + Height / 2f;

    public bool Contains(float px, float py) => px >= X && py >= Y && px < Right && py < Bottom;

    /// <summary>The two share some area (touching edges do not count).</summary>
    public bool Intersects(RectF other) =>
        Width > 0 && Height > 0 && other.Width > 0 && other.Height > 0 &&
        X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    /// <summary>The shared area, or an empty rectangle when there is none.</summary>
    public RectF Intersection(RectF other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return right > x && bottom > y ? new RectF(x, y, right - x, bottom - y) : default;
    }

    public RectF Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };
}

public static class ReferenceSpace
{
    public const int Width = 1280;
    public const int Height = 720;
}
