namespace ThreeTapes.Engine.Platform;

/// <summary>
/// Opens an output the game writes as it goes (the trace, the log), emptied first. A FIFO named there (a pipe to a
/// reader, /dev/stdout into a pipe) is written as it is; but opening one that has no reader waits for a reader,
/// deaf to SIGTERM, with no word: it is opened without waiting instead, and fails at once when nobody reads.
/// </summary>
public static class OutputFile
{
    public const string LinkRefused = "it is a symbolic link, which the game does not follow to a file of its own";

    /// <param name="followLink">False for a file the game names itself (its default log): a symbolic link planted at
    /// that name is refused rather than followed, so its target is never emptied. A name the player gives (--log
    /// /dev/stdout) is followed.</param>
    public static FileStream Create(string path, bool followLink = true)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        if (followLink && FileKind.Of(path).Type != FileType.Fifo)
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        var flags = NativeOpen.WriteOnly | NativeOpen.NoWait | NativeOpen.CloseOnExec
            | (followLink ? 0 : NativeOpen.Create | NativeOpen.Truncate | NativeOpen.NoFollow);
        var handle = NativeOpen.Open(path, flags, errno => errno switch
        {
            NativeOpen.NoReader => "it is a FIFO (named pipe) that nobody reads",
            NativeOpen.Link when !followLink => LinkRefused,
            _ => null,
        });
        // Written to, a pipe may block again while its reader catches up, like any pipe.
        NativeOpen.Blocking(handle, flags);
        return new FileStream(handle, FileAccess.Write, 1);
    }
}
