using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace ThreeTapes.Desktop.Tests.Fixtures;

/// <summary>
/// What every virtual-screen fixture needs to share display numbers with other test runs on the machine: a
/// number is free when no live X server holds its lock (a server that was killed leaves its lock and socket
/// behind, and Xvfb takes such a number over itself); a server is ready when its socket answers; and it is
/// stopped with SIGTERM, so it removes its own lock and socket, before SIGKILL as the last resort.
/// </summary>
public static class XvfbServer
{
    public static bool IsFree(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile)) return true;
        try { return int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && pid > 0 && !IsAlive(pid); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Waits until the server's socket takes connections; false when it exited (the number was taken meanwhile) or took too long.</summary>
    public static bool WaitReady(int number, Process process, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) return false;
            // Two fixtures may pick the same free number at once: the socket then answers for the one that won,
            // and the other's server is about to exit. Only the server whose pid is in the lock owns the display.
            if (Answers(number) && LockOwner(number) == process.Id) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private static int? LockOwner(int number)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var pid) ? pid : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static void Stop(Process process)
    {
        if (process.HasExited) return;
        kill(process.Id, 15);
        if (process.WaitForExit(5000)) return;
        process.Kill();
        process.WaitForExit(5000);
    }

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
