using System.Collections.Concurrent;
using System.Diagnostics;

namespace ThreeTapes.Engine;

/// <summary>
/// The one hand-over from other threads (libVLC's and the video worker's, the ad SDKs' callbacks) to the main
/// thread: anything may post, naming where the work comes from; what was posted runs, in order, at one fixed
/// point of the next frame, within a frame budget. Nothing else keeps a queue towards the main thread.
/// </summary>
public sealed class MainThreadDispatcher
{
    /// <summary>Past this many waiting items something is flooding us: the oldest are dropped and logged.</summary>
    public const int Capacity = 10_000;

    /// <summary>How long one frame spends on posted work once it has run <see cref="AlwaysRun"/> items; the rest
    /// waits, in order, for the next frame, so a flood of SDK events cannot freeze the picture.</summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(8);

    /// <summary>Items every frame runs before the clock is looked at: ordinary frames never depend on timing.</summary>
    public const int AlwaysRun = 256;

    private readonly ConcurrentQueue<(Action Work, string Origin)> _queue = new();
    private readonly Log _log;
    private readonly Action<Action, string> _run;
    private int _dropped;

    internal MainThreadDispatcher(GameRuntime runtime)
    {
        _log = runtime.Log;
        _run = (work, origin) => runtime.Guard(work, null, origin);
    }

    /// <summary>A dispatcher outside a runtime, for a loop that drives a backend on its own (tools, the video
    /// backend's tests): a posted item that throws leaves one error line naming its origin.</summary>
    public MainThreadDispatcher(Log log)
    {
        _log = log;
        _run = (work, origin) =>
        {
            try { work(); }
            catch (Exception e) { log.Error($"{origin} failed: {e.GetType().Name}: {e.Message}"); }
        };
    }

    public int Pending => _queue.Count;

    public void Post(Action work, string origin = "posted work")
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue((work, origin));
        while (_queue.Count > Capacity && _queue.TryDequeue(out _)) Interlocked.Increment(ref _dropped);
    }

    /// <summary>Runs what was posted before this call, within the frame budget; work posted while running waits for
    /// the next frame. Called once a frame by the loop that owns the main thread (the runtime's frame).</summary>
    public void Drain()
    {
        var dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0) _log.Error($"Main-thread queue overflowed: {dropped} posted items were dropped.");
        var count = _queue.Count;
        var started = Stopwatch.GetTimestamp();
        var ran = 0;
        while (count-- > 0 && _queue.TryDequeue(out var item))
        {
            _run(item.Work, item.Origin);
            if (++ran >= AlwaysRun && Stopwatch.GetElapsedTime(started) > FrameBudget) break;
        }
    }
}
