using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// Decoded pictures of one clip, for drawing. Implemented by the libVLC clip; read by the renderer on the
/// main thread once a frame.
/// </summary>
public interface IFrameSource
{
    /// <summary>Picture size in pixels; 0 until the first frame is known.</summary>
    int FrameWidth { get; }
    int FrameHeight { get; }

    /// <summary>True when the clip could not be opened or decoded: the renderer draws a placeholder card.</summary>
    bool IsFailed { get; }

    /// <summary>A frame arrived that <see cref="TryTakeNewFrame"/> would hand over (the picture changed).</summary>
    bool HasNewFrame { get; }

    /// <summary>If a new frame arrived since the last call, hands it to <paramref name="upload"/> and returns true.
    /// Main thread only; the pixels are valid during the call.</summary>
    bool TryTakeNewFrame(FrameUpload upload);
}

/// <summary>Receives one frame, valid during the call.</summary>
public delegate void FrameUpload(in VideoFrame frame);

/// <summary>How a frame's pixels are laid out.</summary>
public enum FrameLayout
{
    /// <summary>One plane of red, green, blue and alpha bytes; pitch width * 4.</summary>
    Rgba,
    /// <summary>A luma plane of one byte a pixel (pitch width), then a plane of interleaved U and V bytes for each
    /// 2x2 block (pitch width rounded up to even, (height + 1) / 2 rows): what decoders make, 1.5 bytes a pixel.</summary>
    Nv12,
}

/// <summary>One picture as a clip hands it over: its layout, size, planes and the colours its YCbCr values mean.</summary>
public readonly record struct VideoFrame(FrameLayout Layout, int Width, int Height, IntPtr Pixels, IntPtr Chroma, ClipColours Colours)
{
    public static VideoFrame Rgba(IntPtr pixels, int width, int height) =>
        new(FrameLayout.Rgba, width, height, pixels, IntPtr.Zero, ClipColours.Default);

    public int Pitch => Layout == FrameLayout.Rgba ? Width * 4 : Width;
    public int ChromaPitch => (Width + 1) / 2 * 2;
    public int ChromaRows => (Height + 1) / 2;
}
