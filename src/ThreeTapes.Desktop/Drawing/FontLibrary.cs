using System.Numerics;
using Raylib_cs;
using ThreeTapes.Engine;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// The shipped TrueType faces, baked once per pixel size for the current glyph set. Sizes are baked on first
/// use so every text is drawn at its native size (crisp, no scaling of a big atlas). Main thread only.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";

    private readonly Dictionary<(bool Bold, int Size), Font> _baked = new();
    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly Log _log;
    private int _bakedVersion;

    public FontLibrary(string contentRoot, Log log)
    {
        _log = log;
        _regularPath = Existing(Path.Combine(contentRoot, RegularFile));
        _boldPath = Existing(Path.Combine(contentRoot, BoldFile)) ?? _regularPath;
        if (_regularPath is null) _log.Error($"Font {RegularFile} is missing from the content folder; text falls back to the built-in pixel font.");
        Glyphs.AddFromDataFiles(contentRoot);
        _bakedVersion = Glyphs.Version;
    }

    public Glyphs Glyphs { get; } = new();

    /// <summary>Notes a text's characters; new ones are baked from the next frame on (see <see cref="Refresh"/>).</summary>
    public void Require(string text) => Glyphs.AddText(text);

    /// <summary>Called before a frame is drawn: rebuilds the fonts when characters were added. Never
    /// mid-frame, since the batch being drawn may still use the old atlases.</summary>
    public void Refresh()
    {
        if (Glyphs.Version == _bakedVersion) return;
        Unload();
        _bakedVersion = Glyphs.Version;
    }

    public Font Get(float size, bool bold = false)
    {
        if (_regularPath is null) return Raylib.GetFontDefault();
        var pixels = Math.Clamp((int)MathF.Round(size), 6, 200);
        if (_baked.TryGetValue((bold, pixels), out var font)) return font;
        var codepoints = Glyphs.ToArray();
        font = Raylib.LoadFontEx(bold ? _boldPath! : _regularPath, pixels, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            _log.Error($"Font {(bold ? BoldFile : RegularFile)} could not be read; text falls back to the built-in pixel font.");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _baked[(bold, pixels)] = font;
        return font;
    }

    /// <summary>Extra space between characters; the TrueType faces carry their own spacing.</summary>
    public const float Spacing = 0f;

    public static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing);

    private void Unload()
    {
        var fallback = Raylib.GetFontDefault();
        foreach (var font in _baked.Values)
            if (font.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(font);
        _baked.Clear();
    }

    public void Dispose() => Unload();

    private static string? Existing(string path) => File.Exists(path) ? path : null;
}
