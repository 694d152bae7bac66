using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.Testing.Screen;

/// <summary>
/// What every virtual-screen fixture needs to share display numbers with other test runs on the machine: a
/// number is free when no live X server holds its lock (a server that was killed leaves its lock and socket
/// behind, and Xvfb takes such a number over itself); a server is ready when its socket answers; and it is
/// stopped with SIGTERM, so it removes its own lock and socket, before SIGKILL as the last resort.
/// </summary>
public static class XvfbServer
{
    public static bool IsFree(int number) => LockHolder(number) switch
    {
        null => true,
        0 => false, // a lock we cannot read is somebody's
        var pid => !IsAlive(pid.Value),
    };

    /// <summary>The process id in the number's lock file; null without one, 0 when it cannot be read.</summary>
    private static int? LockHolder(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile)) return null;
        try { return int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && pid > 0 ? pid : 0; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Waits until the server's socket takes connections and its lock names this very process; false when it
    /// exited (the number was taken meanwhile) or took too long. A server that lost the race for a number exits, but
    /// until it does the socket of the one that won answers, and that one is not ours.</summary>
    public static bool WaitReady(int number, Process process, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) return false;
            if (Answers(number) && LockHolder(number) == process.Id) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    public static void Stop(Process process)
    {
        if (process.HasExited) return;
        kill(process.Id, 15);
        if (process.WaitForExit(5000)) return;
        process.Kill();
        process.WaitForExit(5000);
    }

    /// <summary>The server is stopped by a watchdog when <paramref name="host"/> (the test process) dies first.</summary>
    public static Process Watch(Process server, int host) => HostWatchdog.Guard(server, host, "xvfb-watchdog");

    private static bool Answers(int number)
    {
        var path = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; } // a socket left by a killed server refuses
    }

    private static bool IsAlive(int pid) => kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() == 1; // EPERM: alive, not ours

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
