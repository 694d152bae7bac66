using System.Buffers.Binary;
using ThreeTapes.Engine.Platform;

namespace ThreeTapes.Engine.Video;

/// <summary>
/// The running time of a WebM (Matroska) clip, read from its header without decoding anything: the segment's
/// Info element holds the duration in units of its timestamp scale. Only the start of the file is read; a file
/// whose Info comes after its first cluster, or that is not Matroska at all, has no length here.
/// </summary>
public static class ClipHeader
{
    private const uint EbmlId = 0x1A45DFA3;
    private const uint SegmentId = 0x18538067;
    private const uint InfoId = 0x1549A966;
    private const uint ClusterId = 0x1F43B675;
    private const uint TimestampScaleId = 0x2AD7B1;
    private const uint DurationId = 0x4489;
    private const int HeaderBytes = 64 * 1024;

    /// <summary>The clip's length in seconds, or the reason it has none.</summary>
    public static (double? Seconds, string? Problem) ReadLength(string path)
    {
        // A FIFO would block the open itself, with no word and deaf to SIGTERM.
        if (FileProblem.WhyUnreadable(path) is { } why) return (null, why);
        byte[] head;
        try
        {
            using var file = BoundedFile.Open(path, long.MaxValue);
            head = new byte[(int)Math.Min(HeaderBytes, file.Length)];
            file.ReadExactly(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, FileProblem.Describe(e, path));
        }
        return Length(head) is { } seconds ? (seconds, null) : (null, "its header gives no duration (not a WebM clip, or one written without its length)");
    }

    /// <summary>The length from the first bytes of a file, or null.</summary>
    internal static double? Length(ReadOnlySpan<byte> data)
    {
        var at = 0;
        if (!Element(data, ref at, out var id, out var size) || id != EbmlId) return null;
        at += (int)Math.Min(size, (ulong)(data.Length - at));
        if (!Element(data, ref at, out id, out _) || id != SegmentId) return null;
        // The segment's size may be "unknown" (a live recording): its children simply follow.
        while (Element(data, ref at, out id, out size))
        {
            if (id == ClusterId) return null;
            if (id == InfoId) return InfoLength(data.Slice(at, (int)Math.Min(size, (ulong)(data.Length - at))));
            if (size > (ulong)(data.Length - at)) return null;
            at += (int)size;
        }
        return null;
    }

    private static double? InfoLength(ReadOnlySpan<byte> info)
    {
        ulong scale = 1_000_000; // nanoseconds per unit, Matroska's default
        double? duration = null;
        var at = 0;
        while (Element(info, ref at, out var id, out var size) && size <= (ulong)(info.Length - at))
        {
            var value = info.Slice(at, (int)size);
            if (id == TimestampScaleId && size is > 0 and <= 8) scale = Unsigned(value);
            else if (id == DurationId && size == 4) duration = BinaryPrimitives.ReadSingleBigEndian(value);
            else if (id == DurationId && size == 8) duration = BinaryPrimitives.ReadDoubleBigEndian(value);
            at += (int)size;
        }
        return duration is > 0 and < double.MaxValue && scale > 0 ? duration * scale / 1e9 : null;
    }

    /// <summary>Reads an element's id and size at <paramref name="at"/> and moves past them to its content.</summary>
    private static bool Element(ReadOnlySpan<byte> data, ref int at, out uint id, out ulong size)
    {
        id = 0;
        size = 0;
        if (!VarInt(data, ref at, keepMarker: true, out var rawId) || rawId > uint.MaxValue) return false;
        id = (uint)rawId;
        return VarInt(data, ref at, keepMarker: false, out size);
    }

    private static bool VarInt(ReadOnlySpan<byte> data, ref int at, bool keepMarker, out ulong value)
    {
        value = 0;
        if (at >= data.Length || data[at] == 0) return false;
        var length = System.Numerics.BitOperations.LeadingZeroCount((uint)data[at]) - 23;
        if (at + length > data.Length) return false;
        value = keepMarker ? data[at] : (ulong)(data[at] & (0xFF >> length));
        var allOnes = value == (ulong)(0xFF >> length);
        for (var i = 1; i < length; i++)
        {
            value = (value << 8) | data[at + i];
            allOnes &= data[at + i] == 0xFF;
        }
        at += length;
        if (!keepMarker && allOnes) value = ulong.MaxValue; // "unknown size"
        return true;
    }

    private static ulong Unsigned(ReadOnlySpan<byte> bytes)
    {
        ulong value = 0;
        foreach (var b in bytes) value = (value << 8) | b;
        return value;
    }
}
