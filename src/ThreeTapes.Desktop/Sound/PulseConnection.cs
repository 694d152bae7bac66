using System.Diagnostics;

namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// The process's one connection to the sound server (PulseAudio, or PipeWire speaking its protocol): a threaded
/// main loop and a context, made at first need and kept until the process ends. None where there is no such server
/// or no libpulse; clips then leave their sound to libVLC's own output.
/// </summary>
internal sealed class PulseConnection
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);
    private static readonly object _gate = new();
    private static readonly Dictionary<string, PulseAttempt> _attempts = new();
    private static bool _closed;

    private PulseConnection(IntPtr loop, IntPtr context)
    {
        Loop = loop;
        Context = context;
    }

    public IntPtr Loop { get; }

    public IntPtr Context { get; }

    /// <summary>The connection to <paramref name="server"/> (null: the user's default server), or why there is none;
    /// tried on the first call, which may wait up to two seconds for the server.</summary>
    public static PulseAttempt To(string? server)
    {
        lock (_gate)
        {
            if (_closed) return new PulseAttempt(null, "the sound output was shut down", false);
            var key = server ?? "";
            if (_attempts.TryGetValue(key, out var known)) return known;
            PulseAttempt made;
            try
            {
                made = Connect(server);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                made = new PulseAttempt(null, $"libpulse is not available ({e.Message.Split('\n')[0].Trim()})", false);
            }
            _attempts[key] = made;
            return made;
        }
    }

    private static PulseAttempt Connect(string? server)
    {
        if (!OperatingSystem.IsLinux()) return Failed("the game's own sound output is built for Linux");
        var loop = PulseApi.MainloopNew();
        if (loop == IntPtr.Zero) return Failed("libpulse could not make its main loop");
        var context = PulseApi.ContextNew(PulseApi.MainloopApi(loop), "Three Tapes");
        if (context == IntPtr.Zero || PulseApi.MainloopStart(loop) < 0)
        {
            if (context != IntPtr.Zero) PulseApi.ContextUnref(context);
            PulseApi.MainloopFree(loop);
            return Failed("libpulse could not start");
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
        if (state == PulseApi.ContextReady) return new PulseAttempt(new PulseConnection(loop, context), null, false);

        PulseApi.MainloopStop(loop);
        PulseApi.ContextDisconnect(context);
        PulseApi.ContextUnref(context);
        PulseApi.MainloopFree(loop);
        // Still connecting: something holds the server's socket and never answers. libVLC's own output would wait
        // on it too, for seconds at every clip.
        return state is PulseApi.ContextFailed or PulseApi.ContextTerminated
            ? Failed("no sound server could be reached")
            : new PulseAttempt(null, $"the sound server did not answer within {ConnectTimeout.TotalSeconds:0} s", Silent: true);
    }

    private static PulseAttempt Failed(string why) => new(null, why, false);

    /// <summary>The end of sound in this process, once every stream is gone: the connections close and their threads end.</summary>
    public static void CloseAll()
    {
        lock (_gate)
        {
            foreach (var connection in _attempts.Values.Select(a => a.Connection))
            {
                if (connection is null) continue;
                PulseApi.MainloopLock(connection.Loop);
                PulseApi.ContextDisconnect(connection.Context);
                PulseApi.MainloopUnlock(connection.Loop);
                PulseApi.MainloopStop(connection.Loop);
                PulseApi.ContextUnref(connection.Context);
                PulseApi.MainloopFree(connection.Loop);
            }
            _attempts.Clear();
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

/// <summary>What came of connecting to a sound server: the connection, or why there is none. <paramref name="Silent"/>:
/// the server took the connection and never answered (libVLC's own output would wait on it too).</summary>
internal sealed record PulseAttempt(PulseConnection? Connection, string? Failure, bool Silent);
