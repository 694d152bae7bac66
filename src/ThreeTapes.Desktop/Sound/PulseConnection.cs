using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// A connection to the sound server (PulseAudio, or PipeWire speaking its protocol): a threaded main loop and a
/// context. The sound server is an outside service, so nothing here ever waits for it: a connection is asked for
/// and comes when it comes; one that fails is replaced by a new attempt at the next need (at most one a second);
/// one that dies while clips play is retired once its streams are gone. Streams made on it follow the same rule.
///
/// Per server name, the process keeps its current connection; <see cref="For"/> is the only way to one.
/// </summary>
internal sealed unsafe class PulseConnection
{
    /// <summary>A connection that is not ready this long after its attempt began is taken for a server that does not answer.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);
    private static readonly object _gate = new();
    private static readonly Dictionary<string, PulseConnection> _current = new();
    private static readonly Dictionary<string, long> _lastAttempt = new();
    private static readonly List<PulseConnection> _retired = new();
    private static bool _closed;

    private readonly Stopwatch _age = Stopwatch.StartNew();
    private int _streams;
    private bool _freed;
    private GCHandle _self;

    private PulseConnection(IntPtr loop, IntPtr context)
    {
        Loop = loop;
        Context = context;
    }

    /// <summary>How much its streams learned this server needs queued (it is far away, or slow to answer), in ms.</summary>
    public volatile int QueueMs;

    /// <summary>How long the connection took to become ready (a few round trips to the server), in ms; -1 before.</summary>
    public volatile int HandshakeMs = -1;

    public IntPtr Loop { get; }

    public IntPtr Context { get; }

    /// <summary>What the context is doing now (PulseApi's context states).</summary>
    public int State
    {
        get
        {
            var state = PulseApi.ContextFailed;
            Locked(() => state = _freed ? PulseApi.ContextTerminated : PulseApi.ContextState(Context));
            return state;
        }
    }

    public bool IsReady
    {
        get
        {
            if (State != PulseApi.ContextReady) return false;
            WasReady = true;
            return true;
        }
    }

    /// <summary>Seen ready once: a failure after that is a server that went away, not one that was never there.</summary>
    public bool WasReady { get; private set; }

    public bool IsDead => State is PulseApi.ContextFailed or PulseApi.ContextTerminated;

    /// <summary>Still connecting after <see cref="AnswerTimeout"/>: something holds the server's socket and does not answer.</summary>
    public bool IsUnanswered => _age.Elapsed > AnswerTimeout && State is not (PulseApi.ContextReady or PulseApi.ContextFailed or PulseApi.ContextTerminated);

    /// <summary>
    /// The current connection to <paramref name="server"/> (null: the user's default server), ready or on its way;
    /// a dead one is replaced by a new attempt, at most one a second. Null where none can be had now (no libpulse,
    /// shut down, or the last attempt failed less than a second ago), and then <paramref name="why"/> says why.
    /// Never waits on the server.
    /// </summary>
    public static PulseConnection? For(string? server, out string? why)
    {
        why = null;
        lock (_gate)
        {
            if (_closed)
            {
                why = "the sound output was shut down";
                return null;
            }
            FreeRetired();
            var key = server ?? "";
            if (_current.TryGetValue(key, out var known))
            {
                if (!known.IsDead) return known;
                _current.Remove(key);
                _retired.Add(known);
                FreeRetired();
                why = known.WasReady ? "the sound server went away" : "no sound server could be reached";
            }
            var now = Environment.TickCount64;
            if (_lastAttempt.TryGetValue(key, out var last) && now - last < RetryAfter.TotalMilliseconds)
            {
                why ??= "no sound server could be reached";
                return null;
            }
            _lastAttempt[key] = now;
            try
            {
                var made = Connect(server, out var failure);
                if (made is null) why = failure;
                else _current[key] = made;
                return made;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                why = $"libpulse is not available ({e.Message.Split('\n')[0].Trim()})";
                return null;
            }
        }
    }

    private static PulseConnection? Connect(string? server, out string? failure)
    {
        failure = null;
        var loop = PulseApi.MainloopNew();
        if (loop == IntPtr.Zero)
        {
            failure = "libpulse could not make its main loop";
            return null;
        }
        var context = PulseApi.ContextNew(PulseApi.MainloopApi(loop), "Three Tapes");
        if (context == IntPtr.Zero || PulseApi.MainloopStart(loop) < 0)
        {
            if (context != IntPtr.Zero) PulseApi.ContextUnref(context);
            PulseApi.MainloopFree(loop);
            failure = "libpulse could not start";
            return null;
        }
        var connection = new PulseConnection(loop, context);
        var started = false;
        // Never start a server of our own. The connection goes on in the loop's thread; nobody waits for it.
        connection._self = GCHandle.Alloc(connection);
        connection.Locked(() =>
        {
            PulseApi.ContextSetStateCallback(context, &OnContextState, GCHandle.ToIntPtr(connection._self));
            started = PulseApi.ContextConnect(context, server, PulseApi.ContextNoAutospawn, IntPtr.Zero) >= 0;
        });
        if (started) return connection;
        connection.Free();
        failure = "no sound server could be reached";
        return null;
    }

    /// <summary>A stream was made on this connection; it stays until <see cref="StreamGone"/>.</summary>
    public void StreamMade() => Interlocked.Increment(ref _streams);

    public void StreamGone() => Interlocked.Decrement(ref _streams);

    /// <summary>With the gate held: frees dead connections no stream uses any more (never from the loop's own thread).</summary>
    private static void FreeRetired()
    {
        for (var i = _retired.Count - 1; i >= 0; i--)
        {
            if (Volatile.Read(ref _retired[i]._streams) > 0) continue;
            _retired[i].Free();
            _retired.RemoveAt(i);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnContextState(IntPtr context, IntPtr user)
    {
        try
        {
            if (GCHandle.FromIntPtr(user).Target is PulseConnection connection && connection.HandshakeMs < 0
                && PulseApi.ContextState(context) == PulseApi.ContextReady)
                connection.HandshakeMs = (int)connection._age.ElapsedMilliseconds;
        }
        catch
        {
            // Nothing may escape into libpulse's thread.
        }
    }

    private void Free()
    {
        if (_freed) return;
        PulseApi.MainloopLock(Loop);
        PulseApi.ContextSetStateCallback(Context, null, IntPtr.Zero);
        PulseApi.ContextDisconnect(Context);
        _freed = true;
        PulseApi.MainloopUnlock(Loop);
        PulseApi.MainloopStop(Loop);
        PulseApi.ContextUnref(Context);
        PulseApi.MainloopFree(Loop);
        if (_self.IsAllocated) _self.Free();
    }

    /// <summary>The end of sound in this process, once every stream is gone: the connections close and their threads end.</summary>
    public static void CloseAll()
    {
        lock (_gate)
        {
            _retired.AddRange(_current.Values);
            _current.Clear();
            foreach (var connection in _retired) connection.Free();
            _retired.Clear();
            _closed = true;
        }
    }

    /// <summary>Runs <paramref name="work"/> with the main loop locked (or inline on the loop's own thread, which holds it).
    /// The loop's thread never waits on the server, so the lock is never held for long.</summary>
    public void Locked(Action work)
    {
        if (_freed) return;
        var inside = PulseApi.MainloopInThread(Loop) != 0;
        if (!inside) PulseApi.MainloopLock(Loop);
        try
        {
            if (!_freed) work();
        }
        finally { if (!inside) PulseApi.MainloopUnlock(Loop); }
    }
}
