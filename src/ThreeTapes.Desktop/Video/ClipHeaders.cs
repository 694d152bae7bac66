namespace ThreeTapes.Desktop.Video;

/// <summary>
/// The picture sizes of clip files already opened once, so opening one again skips reading its header
/// (about 20 ms of every cold open: a scene's first clip, a replayed episode). A file counts as the same
/// while its length and modification time are; one that changed is read afresh. Worker thread only.
/// </summary>
internal static class ClipHeaders
{
    private readonly record struct FileStamp(string Path, long Length, DateTime Modified);

    private static readonly Dictionary<FileStamp, (uint Width, uint Height)> Known = new();

    public static bool TryGet(string path, out (uint Width, uint Height) size)
    {
        size = default;
        return Stamp(path) is { } stamp && Known.TryGetValue(stamp, out size);
    }

    public static void Remember(string path, uint width, uint height)
    {
        if (Stamp(path) is { } stamp) Known[stamp] = (width, height);
    }

    private static FileStamp? Stamp(string path)
    {
        try
        {
            var file = new FileInfo(path);
            return file.Exists ? new FileStamp(file.FullName, file.Length, file.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
