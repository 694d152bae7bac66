using System.Numerics;
using System.Text;
using Raylib_cs;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Assets;
using ThreeTapes.Engine.Platform;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// The shipped TrueType faces, baked once per pixel size for the current glyph set. Sizes are baked on first
/// use so every text is drawn at the size it appears in the window (crisp, no scaling of a big atlas). A resized
/// window needs other sizes, so at most <see cref="Capacity"/> are kept: the longest unused go first. Main thread only.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>Baked sizes kept at once (a frame uses a handful; each atlas is a few hundred kilobytes at most).</summary>
    public const int Capacity = 24;

    private readonly Dictionary<(bool Bold, int Size), (Font Font, long UsedInFrame)> _baked = new();
    private long _frame;
    // The faces' bytes as they were checked: the native loader is given these, never the file again.
    private byte[]? _regular;
    private byte[]? _bold;
    private readonly Log _log;
    private int _bakedVersion;

    public FontLibrary(string contentRoot, Log log)
    {
        _log = log;
        _regular = ReadChecked(Path.Combine(contentRoot, RegularFile), RegularFile, "text falls back to the built-in pixel font", reportMissing: true);
        // The bold face is optional: without it, bold text uses the regular one.
        _bold = ReadChecked(Path.Combine(contentRoot, BoldFile), BoldFile, "bold text uses the regular face", reportMissing: false) ?? _regular;
        _coverage = _regular is null ? null : FontCoverage.FromBytes(_regular);
        Glyphs.AddFromDataFiles(contentRoot);
        _bakedVersion = Glyphs.Version;
    }

    private readonly FontCoverage? _coverage;
    private bool _toldOfMissingGlyphs;

    public Glyphs Glyphs { get; } = new();

    /// <summary>Notes a text's characters; new ones are baked from the next frame on (see <see cref="Refresh"/>).</summary>
    public void Require(string text)
    {
        if (Glyphs.AddText(text) && !_toldOfMissingGlyphs) TellOfMissingGlyphs(text);
    }

    /// <summary>What stands for a character the face has no glyph for: an empty box.</summary>
    public const char MissingGlyph = '\u25A1';

    /// <summary>The text as it can be drawn: each character the face has no glyph for becomes an empty box. The
    /// native loader would bake such a character as an empty glyph without an advance, and it would vanish.</summary>
    public string Displayable(string text)
    {
        if (_coverage is null || AllCovered(text)) return text;
        var shown = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
            if (Rune.IsControl(rune) || _coverage.Has(rune.Value)) shown.Append(rune.ToString());
            else shown.Append(MissingGlyph);
        return shown.ToString();
    }

    private bool AllCovered(string text)
    {
        foreach (var c in text)
            if (c >= 0x7F && (char.IsSurrogate(c) || !_coverage!.Has(c))) return false;
        return true;
    }

    /// <summary>Characters the face has no glyph for (Chinese or Japanese typed into a field, say) are drawn as
    /// boxes; no other face is loaded for them. Said once a session, with the first such character.</summary>
    private void TellOfMissingGlyphs(string text)
    {
        if (_coverage is null) return;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || rune == Rune.ReplacementChar || _coverage.Has(rune.Value)) continue;
            _toldOfMissingGlyphs = true;
            _log.Info($"Font {RegularFile} has no glyph for U+{rune.Value:X4} (\"{rune}\"); such characters are drawn as empty boxes. No other font is loaded for them.");
            return;
        }
    }

    /// <summary>Called before a frame is drawn: rebuilds the fonts when characters were added. Never
    /// mid-frame, since the batch being drawn may still use the old atlases.</summary>
    public void Refresh()
    {
        _frame++;
        if (Glyphs.Version != _bakedVersion)
        {
            Unload();
            _bakedVersion = Glyphs.Version;
        }
        // Sizes the last frame drew stay, even past the bound: its batch may still hold their atlases.
        while (_baked.Count > Capacity)
        {
            var (key, (font, used)) = _baked.MinBy(entry => entry.Value.UsedInFrame);
            if (used >= _frame - 1) break;
            Forget(font);
            _baked.Remove(key);
        }
    }

    /// <summary>Sizes baked now (for tests).</summary>
    public int BakedCount => _baked.Count;

    public Font Get(float size, bool bold = false)
    {
        if (_regular is null) return Raylib.GetFontDefault();
        var pixels = Math.Clamp((int)MathF.Round(size), 6, 200);
        if (_baked.TryGetValue((bold, pixels), out var kept))
        {
            _baked[(bold, pixels)] = (kept.Font, _frame);
            return kept.Font;
        }
        Font font;
        // Only what the face can draw (the rest is drawn as boxes, see Displayable).
        var codepoints = _coverage is null ? Glyphs.ToArray() : Glyphs.ToArray().Where(_coverage.Has).ToArray();
        var face = bold ? _bold! : _regular;
        font = Raylib.LoadFontFromMemory(".ttf", face, pixels, codepoints, codepoints.Length);
        // A file that is not a font comes back as raylib's own default font, which counts as valid.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            // Said once per face: the face is dropped, so later sizes do not try (and say) it again.
            if (ReferenceEquals(face, _regular))
            {
                _log.Error($"Font {RegularFile} is not a font that can be loaded; text falls back to the built-in pixel font.");
                _regular = null;
                _bold = null;
                return Raylib.GetFontDefault();
            }
            _log.Error($"Font {BoldFile} is not a font that can be loaded; bold text uses the regular face.");
            _bold = _regular;
            return Get(size, bold);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _baked[(bold, pixels)] = (font, _frame);
        return font;
    }

    /// <summary>Extra space between characters; the TrueType faces carry their own spacing.</summary>
    public const float Spacing = 0f;

    /// <summary>The size of a text as DrawTextEx draws it (see <see cref="TextAdvance"/>).</summary>
    public Vector2 Measure(Font font, string text, float size)
    {
        var scale = size / Math.Max(1, font.BaseSize);
        var width = TextAdvance.Width(text, c => GlyphMetrics(font, c), scale, Spacing);
        return new Vector2(width, size * (1 + text.Count(c => c == '\n')));
    }

    // raylib finds a glyph by walking the whole glyph list: keep what was found, per atlas of this library.
    private readonly Dictionary<(uint Atlas, int Codepoint), (float, float)> _metrics = new();

    private (float Advance, float PictureWidth) GlyphMetrics(Font font, int codepoint)
    {
        if (_metrics.TryGetValue((font.Texture.Id, codepoint), out var known)) return known;
        var metrics = ((float)Raylib.GetGlyphInfo(font, codepoint).AdvanceX, Raylib.GetGlyphAtlasRec(font, codepoint).Width);
        _metrics[(font.Texture.Id, codepoint)] = metrics;
        return metrics;
    }

    private void Unload()
    {
        foreach (var (font, _) in _baked.Values) Forget(font);
        _baked.Clear();
    }

    private void Forget(Font font)
    {
        foreach (var key in _metrics.Keys.Where(k => k.Atlas == font.Texture.Id).ToList()) _metrics.Remove(key);
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }

    public void Dispose() => Unload();

    /// <summary>The face's checked bytes when it can be read and used; otherwise null, with one line saying why and
    /// what happens instead.</summary>
    private byte[]? ReadChecked(string path, string name, string instead, bool reportMissing)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            if (reportMissing) _log.Error($"Font {name} is missing from the content folder; {instead}.");
            return null;
        }
        if (FileProblem.WhyUnreadable(path) is { } why)
        {
            _log.Error($"Font {name} cannot be read ({why}); {instead}.");
            return null;
        }
        // The native loader trusts every offset in the file: a damaged face is refused before it sees it.
        if (TrueTypeCheck.Read(path, out var bytes) is not { } damage) return bytes;
        _log.Error($"Font {name} is not a font that can be loaded ({damage}); {instead}.");
        return null;
    }
}
