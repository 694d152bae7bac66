using System.Runtime.InteropServices;

namespace ThreeTapes.Startup;

/// <summary>
/// What the process is given before anything else runs. The game opens about a hundred files at once (its
/// assemblies, libVLC's plugins, the GL driver, the log, the trace); with fewer allowed, an assembly load fails
/// deep inside and the runtime aborts. A soft limit is raised when the hard one allows; otherwise one line names
/// the limit. Standard streams that were closed are pointed at /dev/null, so the first file the game opens does
/// not become its standard output.
/// </summary>
public static class ProcessLimits
{
    public const int NeededFiles = 256;

    /// <summary>Null when the game can run; otherwise the one line to print before exiting with 2.</summary>
    public static string? CheckOpenFiles()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var limit = new RLimit();
            if (getrlimit(NoFile, ref limit) != 0 || limit.Current >= NeededFiles) return null;
            if (limit.Maximum >= NeededFiles)
            {
                var raised = limit with { Current = Math.Min(limit.Maximum, 4096UL) };
                if (setrlimit(NoFile, ref raised) == 0) return null;
            }
            return $"Three Tapes could not start: it may open only {limit.Current} files at once (ulimit -n), "
                   + $"and the hard limit ({Shown(limit.Maximum)}) allows no more; it needs {NeededFiles}.";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The standard streams (0, 1, 2) that were closed when the game started, now open on /dev/null.</summary>
    public static IReadOnlySet<int> ReopenClosedStandardStreams()
    {
        var closed = new HashSet<int>();
        if (!OperatingSystem.IsLinux()) return closed;
        try
        {
            for (var fd = 0; fd <= 2; fd++)
            {
                var flags = fcntl(fd, GetStatusFlags);
                if (flags == -1)
                {
                    closed.Add(fd);
                    // open() takes the lowest free number, which is this one: the lower ones are open by now.
                    if (open("/dev/null", ReadWrite) != fd) break;
                }
                // Closed before the game started, and taken since by a file the runtime opened to read: not ours
                // to write into, nor to close.
                else if (fd > 0 && (flags & AccessModes) == ReadOnly) closed.Add(fd);
            }
            if (closed.Contains(1)) Console.SetOut(TextWriter.Null);
            if (closed.Contains(2)) Console.SetError(TextWriter.Null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return closed;
    }

    private static string Shown(ulong value) => value == ulong.MaxValue ? "unlimited" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [StructLayout(LayoutKind.Sequential)]
    private record struct RLimit(ulong Current, ulong Maximum);

    private const int NoFile = 7; // RLIMIT_NOFILE on Linux
    private const int GetStatusFlags = 3; // F_GETFL
    private const int AccessModes = 3, ReadOnly = 0, ReadWrite = 2; // O_ACCMODE, O_RDONLY, O_RDWR

    [DllImport("libc", SetLastError = true)] private static extern int getrlimit(int resource, ref RLimit limit);
    [DllImport("libc", SetLastError = true)] private static extern int setrlimit(int resource, ref RLimit limit);
    [DllImport("libc", SetLastError = true)] private static extern int fcntl(int fd, int command);
    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
