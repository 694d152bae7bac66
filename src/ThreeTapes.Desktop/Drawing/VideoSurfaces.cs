using System.Runtime.InteropServices;
using Raylib_cs;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// The textures of each clip that decodes pictures. A clip's textures are updated on the main thread, and only when
/// the clip hands over a new frame; they are freed once the clip's player has left the world. An NV12 frame goes up
/// as its two planes (1.5 bytes a pixel) and becomes colours in the draw (<see cref="Nv12Shader"/>); where that
/// shader cannot be made, it is converted on the processor and goes up as RGBA, as RGBA frames always do.
/// </summary>
public sealed class VideoSurfaces : IDisposable
{
    private readonly Dictionary<IVideoClip, Surface> _surfaces = new(ReferenceEqualityComparer.Instance);
    private readonly Log? _log;
    private Nv12Shader? _shader;
    private bool _shaderTried;

    public VideoSurfaces(Log? log = null) => _log = log;

    /// <summary>False makes NV12 frames take the processor's conversion, as on a driver without the shader.</summary>
    internal bool ShaderAllowed { get; set; } = true;

    /// <summary>Frames uploaded since start (for tests and the frame trace).</summary>
    public long UploadCount { get; private set; }

    /// <summary>Bytes the clips' textures hold now.</summary>
    public long TextureBytes => _surfaces.Values.Sum(s => s.Bytes);

    /// <summary>The clip's current picture, after taking a new frame if one arrived; null before the first.</summary>
    public VideoPicture? Current(IVideoClip clip, IFrameSource source)
    {
        if (!_surfaces.TryGetValue(clip, out var surface))
            _surfaces[clip] = surface = new Surface(this);
        source.TryTakeNewFrame(surface.Upload);
        return surface.HasPicture ? surface.Picture : null;
    }

    /// <summary>Frames taken from this clip so far (0 for a clip never drawn).</summary>
    public long UploadsOf(IVideoClip clip) => _surfaces.TryGetValue(clip, out var surface) ? surface.Uploads : 0;

    /// <summary>Frees the textures of clips that are no longer in use; called once a frame after drawing.</summary>
    public void Sweep(IEnumerable<IVideoClip> liveClips)
    {
        var live = liveClips as IReadOnlySet<IVideoClip> ?? new HashSet<IVideoClip>(liveClips, ReferenceEqualityComparer.Instance);
        foreach (var (clip, surface) in _surfaces.ToArray())
        {
            if (live.Contains(clip)) continue;
            surface.Dispose();
            _surfaces.Remove(clip);
        }
    }

    private Nv12Shader? Shader()
    {
        if (!ShaderAllowed) return null;
        if (_shaderTried) return _shader;
        _shaderTried = true;
        _shader = Nv12Shader.TryMake();
        if (_shader is null)
            _log?.Info("The video shader could not be made on this graphics driver; clip frames are converted to RGB on the processor, which costs more.");
        return _shader;
    }

    public void Dispose()
    {
        foreach (var surface in _surfaces.Values) surface.Dispose();
        _surfaces.Clear();
        _shader?.Dispose();
        _shader = null;
    }

    private sealed class Surface : IDisposable
    {
        private readonly VideoSurfaces _owner;
        private Texture2D? _main;   // luma, or RGBA
        private Texture2D? _chroma; // NV12 through the shader only
        private unsafe byte* _converted;
        private long _convertedBytes;

        public Surface(VideoSurfaces owner)
        {
            _owner = owner;
            Upload = OnFrame; // one delegate for the surface's life: no allocation per frame
        }

        public FrameUpload Upload { get; }
        public VideoPicture Picture { get; } = new();
        public bool HasPicture => _main is not null;
        public long Uploads { get; private set; }

        public long Bytes => (_main is { } m ? TextureSize(m) : 0) + (_chroma is { } c ? TextureSize(c) : 0) + _convertedBytes;

        private static long TextureSize(Texture2D t) =>
            (long)t.Width * t.Height * (t.Format switch { PixelFormat.UncompressedGrayscale => 1, PixelFormat.UncompressedGrayAlpha => 2, _ => 4 });

        private unsafe void OnFrame(in VideoFrame frame)
        {
            if (frame.Pixels == IntPtr.Zero || frame.Width <= 0 || frame.Height <= 0) return;
            if (frame.Layout == FrameLayout.Nv12 && _owner.Shader() is { } shader)
            {
                var luma = Put(ref _main, frame.Pixels, frame.Width, frame.Height, PixelFormat.UncompressedGrayscale);
                var chroma = Put(ref _chroma, frame.Chroma, frame.ChromaPitch / 2, frame.ChromaRows, PixelFormat.UncompressedGrayAlpha);
                FreeConverted();
                Picture.Set(luma, chroma, frame.Colours, shader);
            }
            else
            {
                var pixels = frame.Pixels;
                if (frame.Layout == FrameLayout.Nv12)
                {
                    var bytes = (long)frame.Width * frame.Height * 4;
                    if (_convertedBytes != bytes)
                    {
                        FreeConverted();
                        _converted = (byte*)NativeMemory.Alloc((nuint)bytes);
                        _convertedBytes = bytes;
                    }
                    Nv12ToRgba.Convert(frame, _converted);
                    pixels = (IntPtr)_converted;
                }
                Unload(ref _chroma);
                Picture.Set(Put(ref _main, pixels, frame.Width, frame.Height, PixelFormat.UncompressedR8G8B8A8), null, frame.Colours, null);
            }
            _owner.UploadCount++;
            Uploads++;
        }

        /// <summary>Uploads a plane into its texture, made anew when the size or kind changed.</summary>
        private static unsafe Texture2D Put(ref Texture2D? slot, IntPtr pixels, int width, int height, PixelFormat format)
        {
            if (slot is { } texture && texture.Width == width && texture.Height == height && texture.Format == format)
            {
                Raylib.UpdateTexture(texture, (void*)pixels);
                return texture;
            }
            Unload(ref slot);
            var image = new Image { Data = (void*)pixels, Width = width, Height = height, Mipmaps = 1, Format = format };
            texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            slot = texture;
            return texture;
        }

        private static void Unload(ref Texture2D? slot)
        {
            if (slot is { } texture) Raylib.UnloadTexture(texture);
            slot = null;
        }

        private unsafe void FreeConverted()
        {
            if (_converted is not null) NativeMemory.Free(_converted);
            _converted = null;
            _convertedBytes = 0;
        }

        public void Dispose()
        {
            Unload(ref _main);
            Unload(ref _chroma);
            FreeConverted();
        }
    }
}

/// <summary>A clip's picture as its textures hold it: drawn opaque into a rectangle of the window.</summary>
public sealed class VideoPicture
{
    private Texture2D _main;
    private Texture2D? _chroma;
    private ClipColours _colours;
    private Nv12Shader? _shader;
    private TextureFilter _mainFilter = TextureFilter.Bilinear;
    private TextureFilter _chromaFilter = TextureFilter.Bilinear;

    /// <summary>The textures, as uploaded (a new texture comes filtered bilinearly).</summary>
    internal void Set(Texture2D main, Texture2D? chroma, ClipColours colours, Nv12Shader? shader)
    {
        if (main.Id != _main.Id) _mainFilter = TextureFilter.Bilinear;
        if (chroma?.Id != _chroma?.Id) _chromaFilter = TextureFilter.Bilinear;
        (_main, _chroma, _colours, _shader) = (main, chroma, colours, shader);
    }

    public int Width => _main.Width;
    public int Height => _main.Height;

    /// <summary>True when its colours are made in the draw (two planes and the shader).</summary>
    public bool Planar => _shader is not null;

    /// <summary>Measurements only: every picture's luma (or RGBA) and chroma sampled this way, whatever its size.</summary>
    internal static (TextureFilter Main, TextureFilter Chroma)? ForcedFilters { get; set; }

    /// <summary>Draws it into <paramref name="target"/> (in the current camera's units, <paramref name="pixelsPerUnit"/>
    /// window pixels each); the caller flushed the batch. Drawn at its own size (a 1:1 window), each texel is one
    /// pixel and is taken as it is; scaled, it is filtered.</summary>
    public void Draw(Rectangle target, float pixelsPerUnit = 1)
    {
        var oneToOne = MathF.Abs(target.Width * pixelsPerUnit - _main.Width) < 0.5f && MathF.Abs(target.Height * pixelsPerUnit - _main.Height) < 0.5f;
        // At 1:1 the chroma pairs are taken as they are too, as a conversion without scaling does (and libVLC's did).
        var (mainFilter, chromaFilter) = ForcedFilters ?? (oneToOne ? (TextureFilter.Point, TextureFilter.Point) : (TextureFilter.Bilinear, TextureFilter.Bilinear));
        Filter(_main, ref _mainFilter, mainFilter);
        var source = new Rectangle(0, 0, _main.Width, _main.Height);
        if (_shader is not null && _chroma is { } chroma)
        {
            Filter(chroma, ref _chromaFilter, chromaFilter);
            _shader.Draw(_main, chroma, _colours, source, target);
        }
        else Raylib.DrawTexturePro(_main, source, target, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    private static void Filter(Texture2D texture, ref TextureFilter current, TextureFilter wanted)
    {
        if (current == wanted) return;
        Raylib.SetTextureFilter(texture, wanted);
        current = wanted;
    }
}
