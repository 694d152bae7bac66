using System.Diagnostics;

namespace ThreeTapes.Testing.Processes;

/// <summary>
/// A watchdog beside a server a test started (a virtual screen, a sound server): when the test process dies without
/// stopping the server, as a host killed by a native fault does, the watchdog stops the server by its id (SIGTERM,
/// then SIGKILL, which ends a stopped one too), so no server outlives its run. It ends by itself once the server has
/// gone. A parent-death signal would be simpler, but the kernel sends it when the thread that started the child ends,
/// and .NET starts processes from pool threads.
/// </summary>
public static class HostWatchdog
{
    public static Process Guard(Process server, int host, string name)
    {
        const string watchdog = """
            exec </dev/null >/dev/null 2>&1
            while kill -0 "$1" && kill -0 "$2"; do sleep 1; done
            kill -0 "$1" && exit 0
            kill -TERM "$2"
            i=0
            while kill -0 "$2" && [ "$i" -lt 5 ]; do sleep 1; i=$((i + 1)); done
            kill -KILL "$2"
            """;
        var start = new ProcessStartInfo("sh") { UseShellExecute = false };
        foreach (var arg in (string[])["-c", watchdog, name, host.ToString(), server.Id.ToString()]) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }
}
