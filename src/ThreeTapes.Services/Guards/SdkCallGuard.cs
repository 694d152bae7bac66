using System.Diagnostics;
using ThreeTapes.Engine;

namespace ThreeTapes.Services.Guards;

/// <summary>
/// Runs the calls into one SDK so that a faulty SDK cannot take the game down, and a slow one costs it little.
/// A call runs on the thread that makes it, at once: a call from the main thread does its work and writes its
/// trace records in the frame that asked for it. A call that throws is answered with a safe fallback ("not
/// ready", "do nothing") and one log line.
///
/// The time limit (<see cref="Limit"/>) is measured, not enforced: nothing can stop a call that is running, so
/// the frame that makes a slow call waits for it. What the limit buys is that the game pays for a slow SDK once:
/// a call still running past the limit leaves one line as soon as the limit passes (a watchdog timer writes it,
/// so even a call that never returns is reported), and from then on the SDK is "slow": calls are answered at once
/// with their fallback until the slow call has returned and a pause has passed (<see cref="FirstPause"/>, doubled
/// each time the SDK is slow again right after a pause, up to <see cref="LongestPause"/>). The next call after the
/// pause tries the SDK again; one that keeps inside the limit ends the slowness.
/// </summary>
public sealed class SdkCallGuard : IDisposable
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromMilliseconds(50);
    public static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(64);

    /// <summary>The call the watchdog times: the first of those in progress.</summary>
    private sealed class WatchedCall(string name, long started)
    {
        public string Name { get; } = name;
        public long Started { get; } = started;
        public bool Reported { get; set; }
    }

    private readonly Log _log;
    private readonly object _gate = new();
    private readonly Timer _watchdog;
    private WatchedCall? _watched;
    private string? _overLimit;   // the call past its limit right now, if any
    private string _slowCall = "";
    private long _resumeAt;       // timestamp before which calls are answered without the SDK
    private TimeSpan _pause = FirstPause;
    private bool _skipReported;
    private bool _disposed;
    private int _faults;

    public SdkCallGuard(string sdkName, Log log, TimeSpan? limit = null)
    {
        SdkName = sdkName;
        _log = log;
        Limit = limit ?? DefaultLimit;
        _watchdog = new Timer(_ => OnWatchdog(), null, Timeout.Infinite, Timeout.Infinite);
    }

    public string SdkName { get; }

    /// <summary>How long one call may take before the SDK counts as slow.</summary>
    public TimeSpan Limit { get; }

    /// <summary>Faults seen so far: calls that threw, went over the limit or were skipped while the SDK was slow,
    /// and handlers that threw.</summary>
    public int FaultCount => _faults;

    /// <summary>True while calls are answered without the SDK.</summary>
    public bool IsSlow
    {
        get { lock (_gate) return _overLimit is not null || Stopwatch.GetTimestamp() < _resumeAt; }
    }

    public void Run(string call, Action body) => Run<object?>(call, () => { body(); return null; }, null);

    public T Run<T>(string call, Func<T> body, T fallback)
    {
        if (!TryEnter(call, out var watched)) return fallback;
        var started = watched?.Started ?? Stopwatch.GetTimestamp();
        try { return body(); }
        catch (Exception e)
        {
            Fault($"{SdkName}: {call} failed: {Describe(e)}");
            return fallback;
        }
        finally { Leave(call, started, watched); }
    }

    /// <summary>Wraps an event handler so that an exception thrown by it, on whatever thread raised the event, leaves one line.</summary>
    public void Handle(string eventName, Action invoke)
    {
        try { invoke(); }
        catch (Exception e) { Fault($"{SdkName}: a handler of {eventName} failed: {Describe(e)}"); }
    }

    /// <summary>False when the call is to be answered without the SDK; otherwise the call is under way,
    /// watched by the timer when no other call is.</summary>
    private bool TryEnter(string call, out WatchedCall? watched)
    {
        watched = null;
        string? skipLine = null;
        lock (_gate)
        {
            if (_disposed) return false;
            if (_overLimit is null && Stopwatch.GetTimestamp() >= _resumeAt)
            {
                if (_watched is null)
                {
                    watched = _watched = new WatchedCall(call, Stopwatch.GetTimestamp());
                    _watchdog.Change(Limit, Timeout.InfiniteTimeSpan);
                }
                return true;
            }
            if (!_skipReported)
            {
                _skipReported = true;
                skipLine = _overLimit is { } running
                    ? $"{SdkName}: {call} skipped: {running} has not returned yet; calls are answered without the SDK until it does."
                    : $"{SdkName}: {call} skipped: the SDK is slow ({_slowCall} went over its limit); calls are answered without it for now.";
            }
        }
        if (skipLine is not null) Fault(skipLine);
        return false;
    }

    private void Leave(string call, long started, WatchedCall? watched)
    {
        var took = Stopwatch.GetElapsedTime(started);
        string? overLine = null;
        lock (_gate)
        {
            var reported = false;
            if (watched is not null)
            {
                reported = watched.Reported;
                watched.Reported = true;
                _watched = null;
                if (!_disposed) _watchdog.Change(Timeout.Infinite, Timeout.Infinite);
            }
            if (took <= Limit)
            {
                _pause = FirstPause;
                return;
            }
            // Over the limit: reported once (by the watchdog while it ran, or here), then the SDK pauses.
            if (!reported) overLine = OverLimitLine(call, _pause);
            if (watched is not null) _overLimit = null;
            _slowCall = call;
            _resumeAt = Stopwatch.GetTimestamp() + (long)(_pause.TotalSeconds * Stopwatch.Frequency);
            _pause = _pause * 2 < LongestPause ? _pause * 2 : LongestPause;
            // One skip line for the whole slow spell: one the watchdog began has had its chance to leave it.
            if (!reported) _skipReported = false;
        }
        if (overLine is not null) Fault(overLine);
        _log.Info($"{SdkName}: {call} returned after {took.TotalMilliseconds:0} ms.");
    }

    /// <summary>The limit passed while a call runs: say so now (it may never return) and answer later calls without the SDK.</summary>
    private void OnWatchdog()
    {
        string line;
        lock (_gate)
        {
            if (_disposed || _watched is not { Reported: false } call) return;
            var left = Limit - Stopwatch.GetElapsedTime(call.Started);
            if (left > TimeSpan.Zero)
            {
                _watchdog.Change(left, Timeout.InfiniteTimeSpan);
                return;
            }
            call.Reported = true;
            _overLimit = call.Name;
            _skipReported = false;
            line = OverLimitLine(call.Name, _pause);
        }
        Fault(line);
    }

    private string OverLimitLine(string call, TimeSpan pause) =>
        $"{SdkName}: {call} did not return within {Limit.TotalMilliseconds:0} ms; calls are answered without the SDK until {pause.TotalSeconds:0} s after it does.";

    private void Fault(string line)
    {
        Interlocked.Increment(ref _faults);
        _log.Error(line);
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
            _watchdog.Dispose();
        }
    }
}
