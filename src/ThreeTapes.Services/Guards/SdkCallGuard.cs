using ThreeTapes.Engine;

namespace ThreeTapes.Services.Guards;

/// <summary>
/// Runs the calls into one SDK so that a faulty SDK cannot take the game down. Every call runs at once, on the
/// thread that makes it, and reaches the SDK: a call from the main thread does its work and writes its trace
/// records in the frame that asked for it. A call that throws is answered with a safe fallback ("not ready",
/// "do nothing") and one log line; that is the only case where the SDK's answer is replaced.
///
/// A call that takes longer than the limit is reported and changes nothing else: a real SDK called from a game's
/// main thread is synchronous, and a slow call costs its frame, not the calls after it. The report is one line
/// naming the call and how long it took, at most one such line per SDK per <see cref="SlowLineEvery"/>, with the
/// number of calls that went over in between. On the wall clock a watchdog also reports a call that is still
/// running after <see cref="HangAfter"/> (it may never return), while it runs.
/// </summary>
public sealed class SdkCallGuard : IDisposable
{
    /// <summary>The source of the lines about calls that threw (of the SDK or of a game handler).</summary>
    public const string FaultSource = "sdk fault";

    /// <summary>The source of the lines about slow and hanging calls: a reader counting the game's errors leaves
    /// them out by this, not by their words.</summary>
    public const string SlowSource = "sdk slow";

    public static readonly TimeSpan SlowLineEvery = TimeSpan.FromSeconds(1);

    /// <summary>The call the watchdog times: the first of those in progress.</summary>
    private sealed class WatchedCall(string name, double started)
    {
        public string Name { get; } = name;
        public double Started { get; } = started;
        public bool Reported { get; set; }
    }

    private readonly Log _log;
    private readonly SdkCallTiming _timing;
    private readonly object _gate = new();
    private readonly Timer? _watchdog;
    private readonly ThreadLocal<bool> _lastCallFailed = new();
    private WatchedCall? _watched;
    private double _lastSlowLine = double.NegativeInfinity;
    private int _slowSinceLine;
    private bool _disposed;
    private int _faults;
    private int _slowCalls;

    public SdkCallGuard(string sdkName, Log log, SdkCallTiming? timing = null)
    {
        SdkName = sdkName;
        _log = log;
        _timing = timing ?? SdkCallTiming.WallClock();
        if (_timing.WatchesRunningCalls) _watchdog = new Timer(_ => OnWatchdog(), null, Timeout.Infinite, Timeout.Infinite);
    }

    public string SdkName { get; }

    /// <summary>How long one call may take before it is reported as slow.</summary>
    public TimeSpan Limit => _timing.Limit;

    /// <summary>How long a call runs before the watchdog reports it while it runs: a second, or the limit if longer.</summary>
    public TimeSpan HangAfter => Limit > TimeSpan.FromSeconds(1) ? Limit : TimeSpan.FromSeconds(1);

    /// <summary>Faults seen so far: calls that threw and handlers that threw.</summary>
    public int FaultCount => _faults;

    /// <summary>Calls that took longer than the limit so far (each reached the SDK and kept its answer).</summary>
    public int SlowCallCount => _slowCalls;

    /// <summary>Whether the last call this thread made through the guard went through (false when it threw).</summary>
    public bool LastCallWentThrough => !_lastCallFailed.Value;

    private double Now => _timing.Clock.Seconds;

    public void Run(string call, Action body) => Run<object?>(call, () => { body(); return null; }, null);

    public T Run<T>(string call, Func<T> body, T fallback)
    {
        if (_disposed)
        {
            // The SDK has been shut down with the game: nothing is left to call.
            _lastCallFailed.Value = true;
            return fallback;
        }
        var started = Now;
        var watched = Watch(call, started);
        var failed = false;
        try { return body(); }
        catch (Exception e)
        {
            failed = true;
            Fault($"{SdkName}: {call} failed: {Describe(e)}");
            return fallback;
        }
        finally
        {
            _lastCallFailed.Value = failed;
            Leave(call, started, watched);
        }
    }

    /// <summary>Wraps an event handler so that an exception thrown by it, on whatever thread raised the event, leaves one line.</summary>
    public void Handle(string eventName, Action invoke)
    {
        try { invoke(); }
        catch (Exception e) { Fault($"{SdkName}: a handler of {eventName} failed: {Describe(e)}"); }
    }

    /// <summary>The watchdog times the first call in progress (on the wall clock only).</summary>
    private WatchedCall? Watch(string call, double started)
    {
        if (_watchdog is null) return null;
        lock (_gate)
        {
            if (_disposed || _watched is not null) return null;
            _watched = new WatchedCall(call, started);
            _watchdog.Change(HangAfter, Timeout.InfiniteTimeSpan);
            return _watched;
        }
    }

    private void Leave(string call, double started, WatchedCall? watched)
    {
        var now = Now;
        var took = TimeSpan.FromSeconds(Math.Max(0, now - started));
        string? line = null;
        lock (_gate)
        {
            if (watched is not null)
            {
                _watched = null;
                if (!_disposed) _watchdog!.Change(Timeout.Infinite, Timeout.Infinite);
            }
            if (took <= Limit) return;
            _slowCalls++;
            if (now - _lastSlowLine >= SlowLineEvery.TotalSeconds)
            {
                var more = _slowSinceLine == 0 ? "" : $" ({_slowSinceLine} more {(_slowSinceLine == 1 ? "call" : "calls")} over the limit since the last such line)";
                line = $"{SdkName}: {call} took {took.TotalMilliseconds:0} ms, over the {Limit.TotalMilliseconds:0} ms limit{more}.";
                _lastSlowLine = now;
                _slowSinceLine = 0;
            }
            else _slowSinceLine++;
        }
        if (line is not null) _log.Error(line, SlowSource);
    }

    /// <summary>A call is still running long after its limit: say so now, since it may never return.</summary>
    private void OnWatchdog()
    {
        string line;
        lock (_gate)
        {
            if (_disposed || _watched is not { Reported: false } call) return;
            var left = HangAfter - TimeSpan.FromSeconds(Now - call.Started);
            if (left > TimeSpan.Zero)
            {
                _watchdog!.Change(left, Timeout.InfiniteTimeSpan);
                return;
            }
            call.Reported = true;
            line = $"{SdkName}: {call.Name} has not returned after {HangAfter.TotalSeconds:0.#} s; the game waits for it.";
        }
        _log.Error(line, SlowSource);
    }

    private void Fault(string line)
    {
        Interlocked.Increment(ref _faults);
        _log.Error(line, FaultSource);
    }

    private static string Describe(Exception e)
    {
        while (e is AggregateException { InnerException: { } inner }) e = inner;
        var message = e.Message.ReplaceLineEndings(" ");
        return $"{e.GetType().Name}: {message}";
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _watchdog?.Dispose();
        }
        // The per-thread outcome stays readable after shutdown; its finaliser frees it.
    }
}
