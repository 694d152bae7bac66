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
            else texture = LoadChecked(relativePath, PictureCheck.Read(full));
        }
        catch (InvalidDataException e) { _log.Error($"Picture {relativePath}: {e.Message}"); }
        _textures[relativePath] = texture;
        return texture;
    }

    private Texture2D? LoadChecked(string relativePath, (byte[]? Bytes, PictureCheck.Kind? Kind, string? Problem) picture)
    {
        if (picture is not { Bytes: { } bytes, Kind: { } kind })
        {
            _log.Error($"Picture {relativePath} cannot be used ({picture.Problem}); drawing its colour instead.");
            return null;
        }
        var loaded = Load(bytes, kind);
        if (!Raylib.IsTextureValid(loaded))
        {
            _log.Error($"Picture {relativePath} could not be decoded; drawing its colour instead.");
            return null;
        }
        Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
        return loaded;
    }

    /// <summary>The checked bytes, decoded as what they are (PNG or JPEG), whatever the file's name says: raylib
    /// would pick its reader from the name.</summary>
    private static Texture2D Load(byte[] bytes, PictureCheck.Kind kind)
    {
        var image = Raylib.LoadImageFromMemory(kind == PictureCheck.Kind.Png ? ".png" : ".jpg", bytes);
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
