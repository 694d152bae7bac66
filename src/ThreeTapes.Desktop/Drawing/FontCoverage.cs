using System.Buffers.Binary;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// Which characters a TrueType face has glyphs for, from its character map (the 'cmap' table, formats 4 and 12).
/// raylib draws a character the face lacks as an empty box and says nothing: this lets the game say so.
/// </summary>
public sealed class FontCoverage
{
    private readonly List<(int First, int Last)> _ranges;

    private FontCoverage(List<(int First, int Last)> ranges) => _ranges = ranges;

    public bool Has(int codepoint)
    {
        // Ranges are sorted and apart: a binary search.
        int low = 0, high = _ranges.Count - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            var (first, last) = _ranges[middle];
            if (codepoint < first) high = middle - 1;
            else if (codepoint > last) low = middle + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The face's coverage, or null when its bytes hold no character map this reader knows.</summary>
    public static FontCoverage? FromBytes(ReadOnlySpan<byte> font)
    {
        try
        {
            var cmap = FindTable(font, "cmap");
            if (cmap < 0) return null;
            var count = U16(font, cmap + 2);
            int best = -1, bestRank = 0;
            for (var i = 0; i < count; i++)
            {
                var record = cmap + 4 + i * 8;
                var (platform, encoding) = (U16(font, record), U16(font, record + 2));
                var subtable = cmap + (int)U32(font, record + 4);
                var format = U16(font, subtable);
                // Full Unicode (format 12) over the basic plane (format 4); Windows and Unicode platforms only.
                var rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                    (3, 1, 4) or (0, 3, 4) => 2,
                    (0, _, 4) => 1,
                    _ => 0,
                };
                if (rank > bestRank) (best, bestRank) = (subtable, rank);
            }
            if (best < 0) return null;
            var ranges = U16(font, best) == 12 ? Format12(font, best) : Format4(font, best);
            return ranges is null ? null : new FontCoverage(ranges);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException) { return null; } // a table that points past the end of the file
    }

    /// <summary>Null for a map whose segments are out of order: a damaged file, whose walk could take forever.</summary>
    private static List<(int, int)>? Format4(ReadOnlySpan<byte> font, int table)
    {
        var ranges = new List<(int, int)>();
        var previousEnd = -1;
        var segments = U16(font, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var i = 0; i < segments; i++)
        {
            int start = U16(font, starts + i * 2), end = U16(font, ends + i * 2);
            if (start > end || start <= previousEnd) return null;
            previousEnd = end;
            var delta = (short)U16(font, deltas + i * 2);
            var rangeOffsetAt = rangeOffsets + i * 2;
            var rangeOffset = U16(font, rangeOffsetAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                var glyph = rangeOffset == 0 ? (c + delta) & 0xFFFF : U16(font, rangeOffsetAt + rangeOffset + (c - start) * 2);
                if (rangeOffset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph == 0) continue;
                if (ranges.Count > 0 && ranges[^1].Item2 == c - 1) ranges[^1] = (ranges[^1].Item1, c);
                else ranges.Add((c, c));
            }
        }
        return ranges;
    }

    private static List<(int, int)>? Format12(ReadOnlySpan<byte> font, int table)
    {
        var ranges = new List<(int, int)>();
        var groups = U32(font, table + 12);
        long previousEnd = -1;
        for (long i = 0; i < groups; i++)
        {
            var group = checked(table + 16 + (int)i * 12);
            var (start, end) = (U32(font, group), U32(font, group + 4));
            if (start > end || end > 0x10FFFF || start <= previousEnd) return null;
            previousEnd = end;
            ranges.Add(((int)start, (int)end));
        }
        return ranges;
    }

    private static int FindTable(ReadOnlySpan<byte> font, string tag)
    {
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
                return (int)U32(font, record + 8);
        }
        return -1;
    }

    private static ushort U16(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(at, 4));
}
