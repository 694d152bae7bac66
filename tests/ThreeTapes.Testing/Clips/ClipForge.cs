using System.Buffers.Binary;
using System.Text;

namespace ThreeTapes.Testing.Clips;

/// <summary>How a forged clip differs from the one its frames come from. Every part not named is as a muxer writes it.</summary>
public sealed record ClipRecipe
{
    /// <summary>The Info's duration, in timestamp units; null leaves it out (a streamed recording).</summary>
    public double? Duration { get; init; }

    /// <summary>Written as a 4-byte float instead of an 8-byte one.</summary>
    public bool DurationAsFloat { get; init; }

    public ulong TimestampScale { get; init; } = 1_000_000;
    public string DocType { get; init; } = "webm";

    /// <summary>Elements written inside the segment before Info, and between Tracks and the first cluster.</summary>
    public byte[] BeforeInfo { get; init; } = [];
    public byte[] BeforeClusters { get; init; } = [];

    /// <summary>The segment's size written as "unknown", as a live recording writes it.</summary>
    public bool UnsizedSegment { get; init; }

    /// <summary>The header alone: no cluster follows Tracks.</summary>
    public bool WithoutClusters { get; init; }

    /// <summary>The file cut after this many bytes.</summary>
    public int? CutAt { get; init; }
}

/// <summary>
/// Builds WebM clips for tests from the frames of a real one: its Tracks and clusters are kept byte for byte
/// (they hold no file positions), and a new EBML header, segment and Info are written around them, with whatever a
/// <see cref="ClipRecipe"/> changes. No seek index and no cues, which players do without. Also the pieces (elements,
/// Void, nested tags) a recipe puts in.
/// </summary>
public sealed class ClipForge
{
    private readonly byte[] _tracks;
    private readonly byte[] _clusters;

    private ClipForge(byte[] tracks, byte[] clusters, double duration)
    {
        _tracks = tracks;
        _clusters = clusters;
        Duration = duration;
    }

    /// <summary>The source clip's own duration, in milliseconds (its timestamp scale is the usual 1 ms).</summary>
    public double Duration { get; }

    public static ClipForge From(string clip)
    {
        var data = File.ReadAllBytes(clip);
        var at = 0;
        Header(data, ref at, out _, out var ebmlSize);
        at += (int)ebmlSize;
        Header(data, ref at, out var segment, out _);
        if (segment != 0x18538067) throw new InvalidDataException($"{clip}: no segment after the EBML header");
        byte[]? tracks = null;
        double duration = 0;
        var clusters = new MemoryStream();
        while (at < data.Length)
        {
            var start = at;
            Header(data, ref at, out var id, out var size);
            var end = at + (int)size;
            if (id == 0x1654AE6B) tracks = data[start..end];
            if (id == 0x1F43B675) clusters.Write(data, start, end - start);
            if (id == 0x1549A966) duration = InfoDuration(data.AsSpan(at, (int)size));
            at = end;
        }
        return new ClipForge(tracks ?? throw new InvalidDataException($"{clip}: no Tracks"), clusters.ToArray(), duration);
    }

    public byte[] Build(ClipRecipe recipe)
    {
        var ebml = Element(0x1A45DFA3, Unsigned(0x4286, 1), Unsigned(0x42F7, 1), Unsigned(0x42F2, 4), Unsigned(0x42F3, 8),
            Text(0x4282, recipe.DocType), Unsigned(0x4287, 4), Unsigned(0x4285, 2));
        var info = Element(0x1549A966, [
            Unsigned(0x2AD7B1, recipe.TimestampScale),
            .. recipe.Duration is { } d ? [recipe.DurationAsFloat ? Float4(0x4489, (float)d) : Float8(0x4489, d)] : Array.Empty<byte[]>(),
            Text(0x4D80, "ClipForge"), Text(0x5741, "ClipForge"),
        ]);
        byte[] body = [.. recipe.BeforeInfo, .. info, .. _tracks, .. recipe.BeforeClusters, .. recipe.WithoutClusters ? [] : _clusters];
        byte[] segment = recipe.UnsizedSegment
            ? [0x18, 0x53, 0x80, 0x67, 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, .. body]
            : Element(0x18538067, body);
        byte[] file = [.. ebml, .. segment];
        return recipe.CutAt is { } cut ? file[..Math.Min(cut, file.Length)] : file;
    }

    /// <summary>The recipe's clip with the source's own duration.</summary>
    public ClipRecipe Plain => new() { Duration = Duration };

    // ---- pieces ----

    /// <summary>An element with an 8-byte size, as muxers that fill the size in afterwards write it.</summary>
    public static byte[] Element(uint id, params byte[][] children)
    {
        var content = children.SelectMany(c => c).ToArray();
        var size = new byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(size, (ulong)content.Length);
        size[0] = 0x01;
        return [.. Id(id), .. size, .. content];
    }

    public static byte[] Unsigned(uint id, ulong value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, value);
        var skip = 0;
        while (skip < 7 && bytes[skip] == 0) skip++;
        return Small(id, bytes[skip..]);
    }

    public static byte[] Text(uint id, string text) => Small(id, Encoding.ASCII.GetBytes(text));

    public static byte[] Float8(uint id, double value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(bytes, value);
        return Small(id, bytes);
    }

    public static byte[] Float4(uint id, float value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleBigEndian(bytes, value);
        return Small(id, bytes);
    }

    /// <summary>Void elements of about 1 KB each, <paramref name="kilobytes"/> of them.</summary>
    public static byte[] Voids(int kilobytes) =>
        Enumerable.Range(0, kilobytes).SelectMany(_ => Element(0xEC, new byte[1024 - 9])).ToArray();

    /// <summary>A Tags element whose one Tag holds <paramref name="depth"/> SimpleTags, each inside the one before.</summary>
    public static byte[] NestedSimpleTags(int depth)
    {
        var tag = Element(0x67C8, Text(0x45A3, "TITLE"), Text(0x4487, "x"));
        for (var i = 1; i < depth; i++) tag = Element(0x67C8, tag);
        return Element(0x1254C367, Element(0x7373, Element(0x63C0), tag));
    }

    private static byte[] Small(uint id, byte[] content) => [.. Id(id), (byte)(0x80 | content.Length), .. content];

    private static byte[] Id(uint id) =>
        id > 0xFFFFFF ? [(byte)(id >> 24), (byte)(id >> 16), (byte)(id >> 8), (byte)id]
        : id > 0xFFFF ? [(byte)(id >> 16), (byte)(id >> 8), (byte)id]
        : id > 0xFF ? [(byte)(id >> 8), (byte)id]
        : [(byte)id];

    // ---- reading the source ----

    private static void Header(byte[] data, ref int at, out uint id, out ulong size)
    {
        id = (uint)VarInt(data, ref at, keepMarker: true);
        size = VarInt(data, ref at, keepMarker: false);
    }

    private static ulong VarInt(byte[] data, ref int at, bool keepMarker)
    {
        var length = System.Numerics.BitOperations.LeadingZeroCount((uint)data[at]) - 23;
        ulong value = keepMarker ? data[at] : (ulong)(data[at] & (0xFF >> length));
        for (var i = 1; i < length; i++) value = (value << 8) | data[at + i];
        at += length;
        return value;
    }

    private static double InfoDuration(ReadOnlySpan<byte> info)
    {
        var bytes = info.ToArray();
        var at = 0;
        while (at < bytes.Length)
        {
            Header(bytes, ref at, out var id, out var size);
            if (id == 0x4489) return size == 4 ? BinaryPrimitives.ReadSingleBigEndian(bytes.AsSpan(at)) : BinaryPrimitives.ReadDoubleBigEndian(bytes.AsSpan(at));
            at += (int)size;
        }
        return 0;
    }
}
