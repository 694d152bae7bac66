namespace ThreeTapes.Desktop.Video;

/// <summary>
/// The size libVLC decodes a clip to: its own size when the width is a multiple of 32 (what the decoder
/// and the texture upload both want), otherwise scaled to the next such width keeping the aspect ratio;
/// very wide clips are scaled down to keep buffers small.
/// </summary>
internal static class FrameSize
{
    public const int WidthStep = 32;
    public const int MaxWidth = 1920;

    public static (int Width, int Height) For(int clipWidth, int clipHeight)
    {
        if (clipWidth <= 0 || clipHeight <= 0) return (1280, 720);
        var width = Math.Min(MaxWidth, (clipWidth + WidthStep - 1) / WidthStep * WidthStep);
        if (width == clipWidth) return (clipWidth, clipHeight);
        var height = (int)Math.Round(clipHeight * (double)width / clipWidth / 2) * 2;
        return (width, Math.Max(2, height));
    }
}
