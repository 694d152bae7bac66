using System.Buffers.Binary;
using ThreeTapes.Engine.Platform;

namespace ThreeTapes.Engine.Assets;

/// <summary>
/// Whether a picture file can be handed to the native image loader. Only PNG and JPEG are read, told apart by
/// their first bytes, never by the file's name: the loader picks its reader from the name, and its readers of
/// other formats (DDS, KTX, PKM, ...) trust the sizes in their headers and read past the data. A PNG must state
/// a size within <see cref="MaxSide"/>, so a forged header cannot make the loader allocate gigabytes.
/// </summary>
public static class PictureCheck
{
    public const long MaxFileBytes = 64L * 1024 * 1024;
    public const int MaxSide = 16384;

    public enum Kind { Png, Jpeg }

    /// <summary>The picture's kind, or the reason it cannot be loaded, from its first bytes (for <c>check</c>, which
    /// loads nothing).</summary>
    public static (Kind? Kind, string? Problem) Inspect(string path)
    {
        if (TooLargeOrUnreadable(path) is { } refused) return (null, refused);
        try
        {
            var header = new byte[24];
            int read;
            using (var stream = BoundedFile.Open(path, MaxFileBytes)) read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            return Inspect(header.AsSpan(0, read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, e.Message); }
    }

    /// <summary>The whole file read once and checked: the bytes, with their kind, only when they passed, so the
    /// loader decodes exactly what was checked (a picture swapped after its check never reaches it).</summary>
    public static (byte[]? Bytes, Kind? Kind, string? Problem) Read(string path)
    {
        if (TooLargeOrUnreadable(path) is { } refused) return (null, null, refused);
        try
        {
            var bytes = BoundedFile.ReadBytes(path, MaxFileBytes);
            var (kind, problem) = Inspect(bytes);
            return problem is null ? (bytes, kind, null) : (null, null, problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, null, e.Message); }
    }

    private static string? TooLargeOrUnreadable(string path)
    {
        if (FileProblem.WhyUnreadable(path) is { } why) return why;
        try
        {
            var length = new FileInfo(path).Length;
            return length > MaxFileBytes ? $"{length / (1024 * 1024)} MB, more than the {MaxFileBytes / (1024 * 1024)} MB a picture may have" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    public static (Kind? Kind, string? Problem) Inspect(ReadOnlySpan<byte> header)
    {
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (header.Length >= 24 && header[..8].SequenceEqual(png) && header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            var (width, height) = (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
            if (width <= 0 || height <= 0) return (null, "it has no picture size");
            if (width > MaxSide || height > MaxSide) return (null, $"it is {width}x{height}, larger than {MaxSide}x{MaxSide}");
            return (Kind.Png, null);
        }
        if (header.Length >= 3 && header[0] == 0xFF && header[1] == 0xD8 && header[2] == 0xFF) return (Kind.Jpeg, null);
        return (null, "it is not a PNG or JPEG picture");
    }
}
