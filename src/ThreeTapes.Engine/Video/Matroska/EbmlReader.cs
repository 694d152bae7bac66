namespace ThreeTapes.Engine.Video.Matroska;

/// <summary>One element's header: its id, where its content starts, and its size (null when "unknown").</summary>
internal readonly record struct EbmlElement(uint Id, long At, long ContentAt, long? Size);

/// <summary>
/// Reads EBML element headers and small values from a seekable file through one cached 64 KB window, so walking
/// every element of a clip costs about one read per 64 KB however many elements it holds. Nothing here trusts a
/// size: callers check each one against what holds the element.
/// </summary>
internal sealed class EbmlReader(Stream file)
{
    private const int WindowBytes = 64 * 1024;
    private readonly byte[] _window = new byte[WindowBytes];
    private long _windowAt = -1;
    private int _windowLength;

    public long Length { get; } = file.Length;

    /// <summary>The element header at <paramref name="at"/>, or null when the bytes there are not one (or the file ends inside it).</summary>
    public EbmlElement? ElementAt(long at)
    {
        var position = at;
        if (VarInt(ref position, keepMarker: true) is not { } id || id.Length > 4) return null;
        if (VarInt(ref position, keepMarker: false) is not { } size) return null;
        return new EbmlElement((uint)id.Value, at, position, size.AllOnes ? null : (long)Math.Min(size.Value, long.MaxValue));
    }

    /// <summary>Up to <paramref name="count"/> bytes at <paramref name="at"/> (fewer at the end of the file).</summary>
    public ReadOnlySpan<byte> Bytes(long at, int count)
    {
        if (at < 0 || at >= Length || count <= 0) return [];
        count = (int)Math.Min(count, Length - at);
        if (count > WindowBytes) count = WindowBytes;
        if (_windowAt < 0 || at < _windowAt || at + count > _windowAt + _windowLength) Fill(at);
        return _window.AsSpan((int)(at - _windowAt), Math.Min(count, _windowLength - (int)(at - _windowAt)));
    }

    public ulong Unsigned(long at, long size)
    {
        ulong value = 0;
        foreach (var b in Bytes(at, (int)Math.Min(size, 8))) value = (value << 8) | b;
        return value;
    }

    public double? Float(long at, long size) => size switch
    {
        4 when Bytes(at, 4) is { Length: 4 } four => System.Buffers.Binary.BinaryPrimitives.ReadSingleBigEndian(four),
        8 when Bytes(at, 8) is { Length: 8 } eight => System.Buffers.Binary.BinaryPrimitives.ReadDoubleBigEndian(eight),
        _ => null,
    };

    /// <summary>A short string value (a document type, a codec id), its trailing NULs dropped.</summary>
    public string Text(long at, long size) =>
        System.Text.Encoding.ASCII.GetString(Bytes(at, (int)Math.Min(size, 64))).TrimEnd('\0');

    /// <summary>A variable-length integer as EBML writes ids and sizes: the leading zeros of its first byte give its length.</summary>
    public (ulong Value, int Length, bool AllOnes)? VarInt(ref long at, bool keepMarker)
    {
        var bytes = Bytes(at, 8);
        if (bytes.Length == 0 || bytes[0] == 0) return null;
        var length = System.Numerics.BitOperations.LeadingZeroCount((uint)bytes[0]) - 23;
        if (length > bytes.Length) return null;
        ulong value = keepMarker ? bytes[0] : (ulong)(bytes[0] & (0xFF >> length));
        var allOnes = (bytes[0] & (0xFF >> length)) == 0xFF >> length;
        for (var i = 1; i < length; i++)
        {
            value = (value << 8) | bytes[i];
            allOnes &= bytes[i] == 0xFF;
        }
        at += length;
        return (value, length, allOnes);
    }

    private void Fill(long at)
    {
        file.Position = at;
        _windowAt = at;
        _windowLength = 0;
        while (_windowLength < WindowBytes)
        {
            var read = file.Read(_window, _windowLength, WindowBytes - _windowLength);
            if (read == 0) break;
            _windowLength += read;
        }
    }
}
