using Raylib_cs;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// One texture per clip that decodes pictures. A clip's texture is updated on the main thread, and only when
/// the clip hands over a new frame; it is freed once the clip's player has left the world.
/// </summary>
public sealed class VideoSurfaces : IDisposable
{
    private readonly Dictionary<IVideoClip, Surface> _surfaces = new(ReferenceEqualityComparer.Instance);

    /// <summary>Frames uploaded since start (for tests and the frame trace).</summary>
    public long UploadCount { get; private set; }

    /// <summary>The clip's current picture, after taking a new frame if one arrived; null before the first.</summary>
    public Texture2D? Current(IVideoClip clip, IFrameSource source)
    {
        if (!_surfaces.TryGetValue(clip, out var surface))
            _surfaces[clip] = surface = new Surface(this);
        source.TryTakeNewFrame(surface.Upload);
        return surface.Texture;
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

    public void Dispose()
    {
        foreach (var surface in _surfaces.Values) surface.Dispose();
        _surfaces.Clear();
    }

    private sealed class Surface : IDisposable
    {
        private readonly VideoSurfaces _owner;

        public Surface(VideoSurfaces owner)
        {
            _owner = owner;
            Upload = OnFrame; // one delegate for the surface's life: no allocation per frame
        }

        public FrameUpload Upload { get; }
        public Texture2D? Texture { get; private set; }
        public long Uploads { get; private set; }

        private unsafe void OnFrame(IntPtr pixels, int width, int height)
        {
            if (pixels == IntPtr.Zero || width <= 0 || height <= 0) return;
            if (Texture is not { } texture || texture.Width != width || texture.Height != height)
            {
                if (Texture is { } old) Raylib.UnloadTexture(old);
                var image = new Image
                {
                    Data = (void*)pixels,
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Texture = texture;
            }
            else Raylib.UpdateTexture(texture, (void*)pixels);
            _owner.UploadCount++;
            Uploads++;
        }

        public void Dispose()
        {
            if (Texture is { } texture) Raylib.UnloadTexture(texture);
            Texture = null;
        }
    }
}
