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

    public RectF Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };
}

public static class ReferenceSpace
{
    public const int Width = 1280;
    public const int Height = 720;
}
