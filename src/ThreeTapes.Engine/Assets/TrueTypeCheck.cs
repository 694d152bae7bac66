using System.Buffers.Binary;
using ThreeTapes.Engine.Platform;

namespace ThreeTapes.Engine.Assets;

/// <summary>
/// Whether a TrueType font file can be handed to the native font loader, which trusts every offset and count in
/// it (a truncated or damaged face reads past the end of its data and takes the process down). Everything that
/// loader reads is checked to lie within the file: the table directory and the tables it finds (head, hhea, maxp,
/// hmtx, loca, glyf, cmap, kern), every character map it may pick, and the outline of every glyph, including the
/// parts a composite glyph names. The game and <c>check</c> both ask this before a face is used.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>Larger than any face the game would ship (DejaVu Sans is under 1 MB); a bigger file is refused unread.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    private const int MaxCompositeDepth = 8;

    /// <summary>Why the file cannot be used as a font, or null when it can. Never throws for what the file holds.</summary>
    public static string? ProblemInFile(string path) => Read(path, out _);

    /// <summary>The file read once; the bytes are handed out only when they passed the check, so what the native
    /// loader is given is exactly what was checked (a face swapped after its check never reaches it).</summary>
    public static string? Read(string path, out byte[]? checkedBytes)
    {
        checkedBytes = null;
        if (FileProblem.WhyUnreadable(path) is { } why) return why;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes) return $"{length / (1024 * 1024)} MB, more than the {MaxFileBytes / (1024 * 1024)} MB a font may have";
            var bytes = BoundedFile.ReadBytes(path, MaxFileBytes);
            if (Problem(bytes) is { } problem) return problem;
            checkedBytes = bytes;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>Why these bytes cannot be used as a font, or null when they can.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "too short to be a font";
        var version = U32(font, 0);
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font";
        var tableCount = U16(font, 4);
        if (12L + tableCount * 16L > font.Length) return "its table directory runs past the end of the file";
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(font.Slice(record, 4));
            long offset = U32(font, record + 8), length = U32(font, record + 12);
            if (offset + length > font.Length) return $"its '{tag.TrimEnd()}' table lies past the end of the file";
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (var (tag, least) in new[] { ("head", 54), ("hhea", 36), ("maxp", 6), ("hmtx", 0), ("loca", 0), ("glyf", 0), ("cmap", 4) })
        {
            if (!tables.TryGetValue(tag, out var table)) return $"it has no '{tag}' table";
            if (table.Length < least) return $"its '{tag}' table is too short";
        }
        var glyphCount = U16(font, tables["maxp"].Offset + 4);
        if (glyphCount == 0) return "it has no glyphs";
        var longLoca = U16(font, tables["head"].Offset + 50);
        if (longLoca > 1) return "its 'head' table names no known glyph index format";
        return Metrics(font, tables["hhea"], tables["hmtx"], glyphCount)
            ?? Outlines(font, tables["loca"], tables["glyf"], glyphCount, longLoca == 1)
            ?? CharacterMaps(font, tables["cmap"], glyphCount)
            ?? (tables.TryGetValue("kern", out var kern) ? Kerning(font, kern) : null);
    }

    private static string? Metrics(ReadOnlySpan<byte> font, (int Offset, int Length) hhea, (int Offset, int Length) hmtx, int glyphCount)
    {
        var longMetrics = U16(font, hhea.Offset + 34);
        if (longMetrics == 0 && glyphCount > 0) return "its 'hhea' table counts no glyph metrics";
        if (longMetrics > glyphCount && glyphCount > 0) return "its 'hhea' table counts more metrics than glyphs";
        if (4L * longMetrics + 2L * Math.Max(0, glyphCount - longMetrics) > hmtx.Length) return "its 'hmtx' table is shorter than its glyphs need";
        return null;
    }

    private static string? Outlines(ReadOnlySpan<byte> font, (int Offset, int Length) loca, (int Offset, int Length) glyf, int glyphCount, bool longLoca)
    {
        if ((glyphCount + 1L) * (longLoca ? 4 : 2) > loca.Length) return "its 'loca' table is shorter than its glyph count needs";
        var starts = new long[glyphCount + 1];
        for (var i = 0; i <= glyphCount; i++)
        {
            starts[i] = longLoca ? U32(font, loca.Offset + i * 4) : U16(font, loca.Offset + i * 2) * 2L;
            if (starts[i] > glyf.Length || i > 0 && starts[i] < starts[i - 1]) return $"glyph {Math.Max(0, i - 1)} lies outside its 'glyf' table";
        }
        var components = new List<int>[glyphCount];
        for (var g = 0; g < glyphCount; g++)
        {
            if (starts[g + 1] == starts[g]) continue; // an empty glyph (a space)
            var glyph = font.Slice(glyf.Offset + (int)starts[g], (int)(starts[g + 1] - starts[g]));
            if (Glyph(glyph, out components[g]) is { } why) return $"glyph {g} is damaged ({why})";
        }
        // A composite glyph is drawn by drawing its parts, recursively: a loop among them would never end.
        var depth = new int[glyphCount];
        for (var g = 0; g < glyphCount; g++)
            if (Depth(g, components, depth, 0) > MaxCompositeDepth) return $"glyph {g} is built of parts nested too deep, or of itself";
        return null;
    }

    private static int Depth(int glyph, List<int>[] components, int[] depth, int level)
    {
        if (level > MaxCompositeDepth) return level;
        if (depth[glyph] != 0) return depth[glyph];
        var deepest = 1;
        foreach (var part in components[glyph] ?? [])
            if (part < components.Length) deepest = Math.Max(deepest, 1 + Depth(part, components, depth, level + 1));
        return depth[glyph] = deepest;
    }

    /// <summary>The outline's own counts and flags stay inside the glyph's bytes.</summary>
    private static string? Glyph(ReadOnlySpan<byte> glyph, out List<int> parts)
    {
        parts = [];
        if (glyph.Length < 10) return "shorter than its header";
        var contours = (short)U16(glyph, 0);
        if (contours > 0)
        {
            var at = 10 + contours * 2;
            if (at + 2 > glyph.Length) return "its contour ends run past it";
            var previous = -1;
            for (var c = 0; c < contours; c++)
            {
                var end = U16(glyph, 10 + c * 2);
                if (end <= previous) return "its contours are out of order";
                previous = end;
            }
            var points = previous + 1;
            at += 2 + U16(glyph, at);
            long xBytes = 0, yBytes = 0;
            for (var p = 0; p < points;)
            {
                if (at >= glyph.Length) return "its point flags run past it";
                var flag = glyph[at++];
                var repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (at >= glyph.Length) return "its point flags run past it";
                    repeat += glyph[at++];
                }
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                p += repeat;
            }
            if (at + xBytes + yBytes > glyph.Length) return "its coordinates run past it";
            return null;
        }
        if (contours == 0) return null;
        for (var at = 10; ;)
        {
            if (at + 4 > glyph.Length) return "its parts run past it";
            var flags = U16(glyph, at);
            parts.Add(U16(glyph, at + 2));
            // Parts placed by matching points (not by offsets) are not something the loader can draw.
            if ((flags & 2) == 0) return "a part is placed by matching points";
            at += 4 + ((flags & 1) != 0 ? 4 : 2) + ((flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
            if (at > glyph.Length) return "its parts run past it";
            if ((flags & 0x20) == 0) return null;
        }
    }

    /// <summary>Every character map the loader may pick (Unicode platform, or Windows Unicode) is read as it would read it.</summary>
    private static string? CharacterMaps(ReadOnlySpan<byte> font, (int Offset, int Length) cmap, int glyphCount)
    {
        var maps = U16(font, cmap.Offset + 2);
        if (4 + maps * 8L > cmap.Length) return "its 'cmap' table is shorter than its list of maps";
        var usable = 0;
        for (var i = 0; i < maps; i++)
        {
            var record = cmap.Offset + 4 + i * 8;
            var (platform, encoding) = (U16(font, record), U16(font, record + 2));
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10)) continue;
            usable++;
            long map = cmap.Offset + (long)U32(font, record + 4);
            if (CharacterMap(font, map, glyphCount) is { } why) return $"its character map {i} is damaged ({why})";
        }
        return usable == 0 ? "it has no Unicode character map" : null;
    }

    // Every glyph a map names must exist: the loader looks its metrics up by that number unchecked.
    private static string? CharacterMap(ReadOnlySpan<byte> font, long map, int glyphCount)
    {
        if (map + 4 > font.Length) return "it starts past the end of the file";
        var at = (int)map;
        const string missingGlyph = "it names a glyph the font does not have";
        switch (U16(font, at))
        {
            case 0:
                if (at + 262L > font.Length || U16(font, at + 2) > 262) return "it runs past the end of the file";
                for (var i = 0; i < 256; i++) if (font[at + 6 + i] >= glyphCount) return missingGlyph;
                return null;
            case 6:
                if (at + 10L > font.Length) return "it runs past the end of the file";
                var count = U16(font, at + 8);
                if (at + 10L + count * 2L > font.Length) return "its glyph list runs past the end of the file";
                for (var i = 0; i < count; i++) if (U16(font, at + 10 + i * 2) >= glyphCount) return missingGlyph;
                return null;
            case 4:
                return Format4(font, at, glyphCount);
            case 12 or 13:
                if (at + 16L > font.Length) return "it runs past the end of the file";
                var groups = U32(font, at + 12);
                if (at + 16L + groups * 12L > font.Length) return "its groups run past the end of the file";
                var same = U16(font, at) == 13;
                for (var i = 0; i < groups; i++)
                {
                    var group = at + 16 + i * 12;
                    long start = U32(font, group), end = U32(font, group + 4), glyph = U32(font, group + 8);
                    if (start > end) return "its groups are out of order";
                    if (glyph + (same ? 0 : end - start) >= glyphCount) return missingGlyph;
                }
                return null;
            default:
                return $"format {U16(font, at)} is not one the loader reads";
        }
    }

    private static string? Format4(ReadOnlySpan<byte> font, int at, int glyphCount)
    {
        if (at + 14L > font.Length) return "it runs past the end of the file";
        var segments = U16(font, at + 6) / 2;
        if (segments == 0) return "it has no segments";
        // The loader's binary search steps by these numbers as they stand: they must be the ones the segment count gives.
        var power = 1;
        var log = 0;
        while (power * 2 <= segments) { power *= 2; log++; }
        if (U16(font, at + 8) != power * 2 || U16(font, at + 10) != log || U16(font, at + 12) != segments * 2 - power * 2)
            return "its search numbers do not match its segment count";
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
        if (rangeOffsets + segments * 2L > font.Length) return "its segments run past the end of the file";
        for (var i = 0; i < segments; i++)
        {
            int start = U16(font, starts + i * 2), end = U16(font, ends + i * 2);
            if (start > end) continue; // the loader finds nothing in such a segment
            var delta = (short)U16(font, deltas + i * 2);
            var rangeOffset = U16(font, rangeOffsets + i * 2);
            if (rangeOffset != 0 && rangeOffsets + i * 2L + rangeOffset + (end - start) * 2L + 2 > font.Length)
                return "a segment's glyph list runs past the end of the file";
            for (var c = start; c <= end; c++)
            {
                var glyph = rangeOffset == 0 ? (c + delta) & 0xFFFF : U16(font, rangeOffsets + i * 2 + rangeOffset + (c - start) * 2);
                if (glyph >= glyphCount) return "it names a glyph the font does not have";
            }
        }
        return null;
    }

    private static string? Kerning(ReadOnlySpan<byte> font, (int Offset, int Length) kern)
    {
        if (kern.Length < 4 || U16(font, kern.Offset + 2) < 1) return null; // no subtable: the loader reads none
        if (kern.Length < 18) return "its 'kern' table is too short";
        return 18L + U16(font, kern.Offset + 10) * 6L > kern.Length ? "its 'kern' pairs run past the table" : null;
    }

    private static ushort U16(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(at, 4));
}
