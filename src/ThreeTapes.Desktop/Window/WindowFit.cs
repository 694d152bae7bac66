using ThreeTapes.Engine;

namespace ThreeTapes.Desktop.Window;

/// <summary>
/// The window's first size: 1280x720, or the largest 16:9 size inside 90 % of a smaller monitor; on a monitor
/// much larger than that (2560x1440, 3840x2160) the largest 16:9 size inside two thirds of it, so the picture
/// is not a ninth of the screen.
/// </summary>
public static class WindowFit
{
    public const double ScreenShare = 0.9;
    public const double LargeScreenShare = 2.0 / 3.0;

    public static (int Width, int Height) For(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (ReferenceSpace.Width, ReferenceSpace.Height); // unknown monitor
        var usual = Largest(monitorWidth * ScreenShare, monitorHeight * ScreenShare, atMost: 1.0);
        var large = Largest(monitorWidth * LargeScreenShare, monitorHeight * LargeScreenShare, atMost: double.MaxValue);
        return large.Width > usual.Width ? large : usual;
    }

    /// <summary>True when a window of this size (a saved one, say) lies within the monitor.</summary>
    public static bool Fits(int width, int height, int monitorWidth, int monitorHeight) =>
        width >= MinWidth && height >= MinHeight && (monitorWidth <= 0 || width <= monitorWidth) && (monitorHeight <= 0 || height <= monitorHeight);

    public const int MinWidth = 320, MinHeight = 180;

    private static (int Width, int Height) Largest(double maxWidth, double maxHeight, double atMost)
    {
        var scale = Math.Min(atMost, Math.Min(maxWidth / ReferenceSpace.Width, maxHeight / ReferenceSpace.Height));
        // Whole 16:9 steps keep the picture's proportions exact.
        var steps = Math.Max(1, (int)Math.Floor(scale * ReferenceSpace.Width / 16));
        return (steps * 16, steps * 9);
    }
}
