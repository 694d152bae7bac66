using System.Text;
using Microsoft.Win32.SafeHandles;

namespace ThreeTapes.Engine.Platform;

/// <summary>A file the game will not read: not a regular file, or larger than its kind may be. The message is
/// the reason alone ("it is a FIFO (named pipe), not a regular file"), for the caller's one line.</summary>
public sealed class FileRefusedException(string reason) : IOException(reason);

/// <summary>
/// Reads the files the game reads (settings, scenes, templates, assets, captions, scripts) only when they are
/// regular files, and only up to a size bound fit for their kind: a FIFO would block the start with no word,
/// /dev/zero or a 3 GB file would take all memory. The bound is checked on the size the file claims (a sparse
/// file claims its whole length) and again while reading (a file that grows, or a /proc file that claims 0).
/// </summary>
public static class BoundedFile
{
    public const long Settings = 1 << 20;          // settings.json, player.json
    public const long Content = 16 << 20;          // a scene, template or asset
    public const long Captions = 8 << 20;          // a .vtt file
    public const long Script = 16 << 20;           // a --script file

    /// <summary>The file opened to read, once the open file itself is known to be a regular file within
    /// <paramref name="limit"/>. It is opened without waiting (O_NONBLOCK), so a FIFO put in place of the file
    /// after the look at its path is refused here instead of blocking the game.</summary>
    public static FileStream Open(string path, long limit)
    {
        // The look at the path refuses the common case without opening it: opening a device may do things.
        var kind = FileKind.Of(path);
        if (kind.Type == FileType.Missing) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        if (kind.WhyNotRegular is { } why) throw new FileRefusedException(why);
        if (!OperatingSystem.IsLinux())
        {
            if (kind.Size > limit) throw TooLarge(kind.Size, limit);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        }
        var handle = NativeOpen.Open(path, NativeOpen.ReadOnly | NativeOpen.NoWait | NativeOpen.CloseOnExec);
        try
        {
            Check(handle, limit);
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Refuses an open file that is not a regular file, or claims more than <paramref name="limit"/>.</summary>
    internal static void Check(SafeFileHandle handle, long limit)
    {
        var kind = FileKind.Of(handle);
        if (kind.WhyNotRegular is { } why) throw new FileRefusedException(why);
        if (kind.Size > limit) throw TooLarge(kind.Size, limit);
    }

    public static byte[] ReadBytes(string path, long limit)
    {
        using var stream = Open(path, limit);
        var buffer = new MemoryStream((int)Math.Min(stream.Length, limit) + 1);
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > limit) throw new FileRefusedException($"it holds more than the {Size(limit)} a file of this kind may be");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The text, decoded as UTF-8 (a byte-order mark is dropped); bad bytes become U+FFFD unless <paramref name="strict"/>.</summary>
    public static string ReadText(string path, long limit, bool strict = false)
    {
        var bytes = ReadBytes(path, limit);
        var encoding = new UTF8Encoding(false, strict);
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return encoding.GetString(bytes, start, bytes.Length - start);
    }

    private static FileRefusedException TooLarge(long size, long limit) =>
        new($"it is {Size(size)}, more than the {Size(limit)} a file of this kind may be");

    public static string Size(long bytes) => bytes switch
    {
        >= 1L << 30 => $"{bytes / (double)(1L << 30):0.#} GB",
        >= 1L << 20 => $"{bytes / (double)(1L << 20):0.#} MB",
        >= 1L << 10 => $"{bytes / (double)(1L << 10):0.#} KB",
        _ => $"{bytes} bytes",
    };
}
