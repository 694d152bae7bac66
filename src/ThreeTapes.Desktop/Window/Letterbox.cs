using Raylib_cs;
using ThreeTapes.Engine;

namespace ThreeTapes.Desktop.Window;

/// <summary>
/// Where the 1280x720 reference picture sits inside a window of any size: scaled as large as fits,
/// centred, with bars on the sides that do not match its shape.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(1, 0, 0);
        var scale = MathF.Min(windowWidth / (float)ReferenceSpace.Width, windowHeight / (float)ReferenceSpace.Height);
        var width = ReferenceSpace.Width * scale;
        var height = ReferenceSpace.Height * scale;
        // Whole pixels keep the scaled picture from shimmering when the window is dragged.
        return new Letterbox(scale, MathF.Floor((windowWidth - width) / 2f), MathF.Floor((windowHeight - height) / 2f));
    }

    public float Width => ReferenceSpace.Width * Scale;
    public float Height => ReferenceSpace.Height * Scale;

    /// <summary>A window pixel in reference coordinates (may fall outside 0..1280 x 0..720 on the bars).</summary>
    public (float X, float Y) ToReference(float windowX, float windowY) =>
        ((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale);

    public (float X, float Y) ToWindow(float referenceX, float referenceY) =>
        (referenceX * Scale + OffsetX, referenceY * Scale + OffsetY);

    /// <summary>The picture's whole window pixels (a scaled edge that ends inside a pixel takes that pixel).</summary>
    public Rectangle PictureRect(int windowWidth, int windowHeight)
    {
        var right = Math.Min(windowWidth, (int)MathF.Round(OffsetX + Width));
        var bottom = Math.Min(windowHeight, (int)MathF.Round(OffsetY + Height));
        return new Rectangle(OffsetX, OffsetY, Math.Max(0, right - (int)OffsetX), Math.Max(0, bottom - (int)OffsetY));
    }

    /// <summary>The two bars beside the picture (left and right, or above and below); none when it fills the window.</summary>
    public IEnumerable<Rectangle> Bars(int windowWidth, int windowHeight)
    {
        var picture = PictureRect(windowWidth, windowHeight);
        if (picture.X > 0) yield return new Rectangle(0, 0, picture.X, windowHeight);
        if (picture.X + picture.Width < windowWidth)
            yield return new Rectangle(picture.X + picture.Width, 0, windowWidth - picture.X - picture.Width, windowHeight);
        if (picture.Y > 0) yield return new Rectangle(0, 0, windowWidth, picture.Y);
        if (picture.Y + picture.Height < windowHeight)
            yield return new Rectangle(0, picture.Y + picture.Height, windowWidth, windowHeight - picture.Y - picture.Height);
    }
}
