using System.Collections.Concurrent;
using System.Diagnostics;

namespace ThreeTapes.Engine;

/// <summary>
/// The hand-over from other threads (video decoding, ad SDK callbacks) to the main thread:
/// anything may post; what was posted runs, in order, at one fixed point of the next frame.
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
    private readonly GameRuntime _runtime;
    private int _dropped;

    internal MainThreadDispatcher(GameRuntime runtime) => _runtime = runtime;

    public int Pending => _queue.Count;

    public void Post(Action work, string origin = "posted work")
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue((work, origin));
        while (_queue.Count > Capacity && _queue.TryDequeue(out _)) Interlocked.Increment(ref _dropped);
    }

    /// <summary>Runs what was posted before this call, within the frame budget; work posted while running waits for the next frame.</summary>
    internal void Drain()
    {
        var dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0) _runtime.Log.Error($"Main-thread queue overflowed: {dropped} posted items were dropped.");
        var count = _queue.Count;
        var started = Stopwatch.GetTimestamp();
        var ran = 0;
        while (count-- > 0 && _queue.TryDequeue(out var item))
        {
            _runtime.Guard(item.Work, null, item.Origin);
            if (++ran >= AlwaysRun && Stopwatch.GetElapsedTime(started) > FrameBudget) break;
        }
    }
}
