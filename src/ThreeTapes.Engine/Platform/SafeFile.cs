namespace ThreeTapes.Engine.Platform;

/// <summary>
/// Writes a whole file or nothing: the bytes go to a new file beside the target, created exclusively under a
/// name of its own (O_CREAT|O_EXCL never follows a link planted in the way, and two games never share one), are
/// flushed to the disk, then renamed over the target. A reader sees the old file or the new one, never an empty
/// or half-written one; a full disk leaves the old file and no temporary behind, and the caller gets the error.
/// </summary>
public static class SafeFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (Exception left) when (FileProblem.IsAccessProblem(left)) { }
            throw;
        }
    }
}
