using Raylib_cs;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Assets;
using ThreeTapes.Engine.Platform;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>Pictures of image widgets, loaded from content/ on first draw and kept for the session.
/// A picture that cannot be loaded is reported once and then drawn as its colour. Main thread only.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly ContentPaths _content;
    private readonly Log _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureCache(ContentPaths content, Log log)
    {
        _content = content;
        _log = log;
    }

    public Texture2D? Get(string relativePath)
    {
        if (_textures.TryGetValue(relativePath, out var known)) return known;
        Texture2D? texture = null;
        try
        {
            var full = _content.Resolve(relativePath);
            if (!File.Exists(full) && !Directory.Exists(full)) _log.Error($"Picture {relativePath} not found under the content folder; drawing its colour instead.");
            else if (FileProblem.WhyUnreadable(full) is { } why) _log.Error($"Picture {relativePath} cannot be read ({why}); drawing its colour instead.");
            else if (PictureCheck.Inspect(full) is { Problem: { } problem }) _log.Error($"Picture {relativePath} cannot be used ({problem}); drawing its colour instead.");
            else
            {
                var loaded = Load(full);
                if (Raylib.IsTextureValid(loaded))
                {
                    Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                    texture = loaded;
                }
                else _log.Error($"Picture {relativePath} could not be decoded; drawing its colour instead.");
            }
        }
        catch (InvalidDataException e) { _log.Error($"Picture {relativePath}: {e.Message}"); }
        _textures[relativePath] = texture;
        return texture;
    }

    /// <summary>Decoded as what its bytes are (PNG or JPEG, checked), whatever its name says: raylib would pick its
    /// reader from the name.</summary>
    private static unsafe Texture2D Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var type = PictureCheck.Inspect(bytes.AsSpan(0, Math.Min(bytes.Length, 24))).Kind == PictureCheck.Kind.Png ? ".png" : ".jpg";
        Raylib_cs.Image image;
        fixed (byte* data = bytes)
        {
            using var fileType = new Utf8Buffer(type);
            image = Raylib.LoadImageFromMemory(fileType.AsPointer(), data, bytes.Length);
        }
        if (!Raylib.IsImageValid(image)) return default;
        try { return Raylib.LoadTextureFromImage(image); }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
