using System.Diagnostics;

namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// The process's one connection to the sound server (PulseAudio, or PipeWire speaking its protocol): a threaded
/// main loop and a context, made at first need and kept until the process ends. Null where there is no such server
/// or no libpulse; clips then leave their sound to libVLC's own output.
/// </summary>
internal sealed class PulseConnection
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);
    private static readonly object _gate = new();
    private static readonly Dictionary<string, PulseConnection?> _connections = new();
    private static bool _closed;

    private PulseConnection(IntPtr loop, IntPtr context)
    {
        Loop = loop;
        Context = context;
    }

    public IntPtr Loop { get; }

    public IntPtr Context { get; }

    /// <summary>Why there is no connection, when there is none.</summary>
    public static string? Failure { get; private set; }

    /// <summary>The last connection failed because the server took the connection and never answered.</summary>
    public static bool ServerSilent { get; private set; }

    /// <summary>The connection to <paramref name="server"/> (null: the user's default server), made on the first call,
    /// which may wait up to two seconds for the server; null where there is none.</summary>
    public static PulseConnection? To(string? server)
    {
        lock (_gate)
        {
            var key = server ?? "";
            if (_closed) return null;
            if (_connections.TryGetValue(key, out var known)) return known;
            PulseConnection? made = null;
            try
            {
                made = Connect(server);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                Failure = $"libpulse is not available ({e.Message.Split('\n')[0].Trim()})";
            }
            _connections[key] = made;
            return made;
        }
    }

    /// <summary>Connects to <paramref name="server"/> (null: the user's default), or returns null with <see cref="Failure"/> set.</summary>
    private static PulseConnection? Connect(string? server)
    {
        if (!OperatingSystem.IsLinux())
        {
            Failure = "the game's own sound output is built for Linux";
            return null;
        }
        var loop = PulseApi.MainloopNew();
        if (loop == IntPtr.Zero)
        {
            Failure = "libpulse could not make its main loop";
            return null;
        }
        var context = PulseApi.ContextNew(PulseApi.MainloopApi(loop), "Three Tapes");
        if (context == IntPtr.Zero || PulseApi.MainloopStart(loop) < 0)
        {
            if (context != IntPtr.Zero) PulseApi.ContextUnref(context);
            PulseApi.MainloopFree(loop);
            Failure = "libpulse could not start";
            return null;
        }
        var state = 0;
        PulseApi.MainloopLock(loop);
        try
        {
            // Never start a server of our own: without one the game plays through libVLC's output instead.
            state = PulseApi.ContextConnect(context, server, PulseApi.ContextNoAutospawn, IntPtr.Zero) >= 0
                ? WaitFor(loop, () => PulseApi.ContextState(context), PulseApi.ContextReady, PulseApi.ContextFailed, PulseApi.ContextTerminated)
                : PulseApi.ContextFailed;
        }
        finally { PulseApi.MainloopUnlock(loop); }
        if (state == PulseApi.ContextReady) return new PulseConnection(loop, context);

        PulseApi.MainloopStop(loop);
        PulseApi.ContextDisconnect(context);
        PulseApi.ContextUnref(context);
        PulseApi.MainloopFree(loop);
        // Still connecting: something holds the server's socket and never answers. libVLC's own output would wait
        // on it too, for seconds at every clip.
        ServerSilent = state is not (PulseApi.ContextFailed or PulseApi.ContextTerminated);
        Failure = ServerSilent ? $"the sound server did not answer within {ConnectTimeout.TotalSeconds:0} s" : "no sound server could be reached";
        return null;
    }

    /// <summary>The end of sound in this process, once every stream is gone: the connections close and their threads end.</summary>
    public static void CloseAll()
    {
        lock (_gate)
        {
            foreach (var connection in _connections.Values)
            {
                if (connection is null) continue;
                PulseApi.MainloopLock(connection.Loop);
                PulseApi.ContextDisconnect(connection.Context);
                PulseApi.MainloopUnlock(connection.Loop);
                PulseApi.MainloopStop(connection.Loop);
                PulseApi.ContextUnref(connection.Context);
                PulseApi.MainloopFree(connection.Loop);
            }
            _connections.Clear();
            _closed = true;
        }
    }

    /// <summary>With the loop locked: waits, in short unlocked naps, until a state is reached or the time is up.</summary>
    internal static int WaitFor(IntPtr loop, Func<int> state, int ready, params int[] failed)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var now = state();
            if (now == ready || failed.Contains(now) || watch.Elapsed > ConnectTimeout) return now;
            PulseApi.MainloopUnlock(loop);
            Thread.Sleep(1);
            PulseApi.MainloopLock(loop);
        }
    }

    /// <summary>Runs <paramref name="work"/> with the main loop locked (or inline on the loop's own thread, which holds it).</summary>
    public void Locked(Action work)
    {
        var inside = PulseApi.MainloopInThread(Loop) != 0;
        if (!inside) PulseApi.MainloopLock(Loop);
        try { work(); }
        finally { if (!inside) PulseApi.MainloopUnlock(Loop); }
    }
}
