using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ThreeTapes.Engine.Platform;

/// <summary>
/// open(2) with the flags .NET cannot pass (O_NONBLOCK, O_NOFOLLOW), its refusals turned into the exceptions
/// .NET itself would throw, so callers describe them as they describe any other (see <see cref="FileProblem"/>).
/// Linux only.
/// </summary>
internal static class NativeOpen
{
    public const int ReadOnly = 0x0, WriteOnly = 0x1, Create = 0x40, Truncate = 0x200, NoWait = 0x800,
        NoFollow = 0x20000, CloseOnExec = 0x80000; // O_RDONLY, O_WRONLY, O_CREAT, O_TRUNC, O_NONBLOCK, O_NOFOLLOW, O_CLOEXEC

    public const int NoReader = 6; // ENXIO: a FIFO opened to write that nobody reads, or a socket
    public const int Link = 40; // ELOOP: O_NOFOLLOW met a symbolic link

    /// <summary>The open handle, or an exception for the errno; <paramref name="why"/> may word an errno of its own.</summary>
    public static SafeFileHandle Open(string path, int flags, Func<int, string?>? why = null)
    {
        var fd = open(path, flags, 0b110_110_110); // 0666 less the umask, as .NET creates files
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        var errno = Marshal.GetLastPInvokeError();
        if (why?.Invoke(errno) is { } words) throw new IOException(words);
        throw errno switch
        {
            2 or 20 when (flags & Create) == 0 => new FileNotFoundException($"Could not find file '{path}'.", path), // ENOENT, ENOTDIR
            2 or 20 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
            1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."), // EPERM, EACCES
            36 => new PathTooLongException(), // ENAMETOOLONG
            _ => new IOException(Marshal.GetPInvokeErrorMessage(errno)),
        };
    }

    /// <summary>Lets writes to a pipe wait for its reader again, like any pipe, once the open did not.</summary>
    public static void Blocking(SafeFileHandle handle, int flags)
    {
        if (fcntl((int)handle.DangerousGetHandle(), SetStatusFlags, flags & ~NoWait) == 0) return;
        var errno = Marshal.GetLastPInvokeError();
        handle.Dispose();
        throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
    }

    private const int SetStatusFlags = 4; // F_SETFL

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int fcntl(int fd, int command, int value);
}
