using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ThreeTapes.Engine.Platform;

/// <summary>
/// Opens an output the game writes as it goes (the trace, the log), emptied first. A FIFO named there (a pipe to a
/// reader, /dev/stdout into a pipe) is written as it is; but opening one that has no reader waits for a reader,
/// deaf to SIGTERM, with no word: it is opened without waiting instead, and fails at once when nobody reads.
/// </summary>
public static class OutputFile
{
    public static FileStream Create(string path)
    {
        if (!OperatingSystem.IsLinux() || FileKind.Of(path).Type != FileType.Fifo)
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        var fd = open(path, WriteOnly | NoWait | CloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == NoReader ? "it is a FIFO (named pipe) that nobody reads" : Marshal.GetPInvokeErrorMessage(errno));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // Written to, a pipe may block again while its reader catches up, like any pipe.
        if (fcntl(fd, SetStatusFlags, WriteOnly) != 0)
        {
            handle.Dispose();
            throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        return new FileStream(handle, FileAccess.Write, 1);
    }

    private const int WriteOnly = 0x1, NoWait = 0x800, CloseOnExec = 0x80000; // O_WRONLY, O_NONBLOCK, O_CLOEXEC
    private const int SetStatusFlags = 4; // F_SETFL
    private const int NoReader = 6; // ENXIO

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fcntl(int fd, int command, int value);
}
