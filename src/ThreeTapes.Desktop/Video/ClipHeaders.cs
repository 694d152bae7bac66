namespace ThreeTapes.Desktop.Video;

/// <summary>
/// The picture sizes of clip files already opened once, so opening one again skips reading its header
/// (about 20 ms of every cold open: a scene's first clip, a replayed episode). A file counts as the same
/// while its length and modification time are; one that changed is read afresh. One per video backend, so a
/// game's cache goes with it. Worker thread only.
/// </summary>
internal sealed class ClipHeaders
{
    private readonly record struct FileStamp(string Path, long Length, DateTime Modified);

    private readonly Dictionary<FileStamp, (int Width, int Height)> _known = new();

    /// <summary>The file's picture size: remembered, or from <paramref name="readHeader"/> (null when it has no
    /// usable video, which is not remembered).</summary>
    public (int Width, int Height)? SizeOf(string path, Func<(int Width, int Height)?> readHeader)
    {
        var stamp = Stamp(path);
        if (stamp is { } known && _known.TryGetValue(known, out var size)) return size;
        var read = readHeader();
        if (read is { } found && stamp is { } fresh) _known[fresh] = found;
        return read;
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
