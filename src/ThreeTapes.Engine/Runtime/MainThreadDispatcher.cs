using System.Diagnostics;

namespace ThreeTapes.Engine;

/// <summary>
/// The one hand-over from other threads (libVLC's and the video worker's, the ad SDKs' callbacks) to the main
/// thread: anything may post, naming where the work comes from; what was posted runs, in order, at one fixed
/// point of the next frame, within a frame budget. Nothing else keeps a queue towards the main thread. Work posted
/// for an owner (<see cref="IPostOwner"/>) is dropped when it comes up after its owner is gone; work without one
/// belongs to the whole run (an SDK event that goes to whichever ad manager is current when it runs).
/// </summary>
public sealed class MainThreadDispatcher
{
    /// <summary>Past this many waiting items something is flooding us: the oldest items of the origin with the
    /// most waiting are dropped and logged. A flood from one source (SDK events) thus never pushes out the
    /// rare work of another (a clip's end), which the story waits for.</summary>
    public const int Capacity = 10_000;

    /// <summary>How long one frame spends on posted work once it has run <see cref="AlwaysRun"/> items; the rest
    /// waits, in order, for the next frame, so a flood of SDK events cannot freeze the picture.</summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(8);

    /// <summary>Items every frame runs before the clock is looked at: ordinary frames never depend on timing.</summary>
    public const int AlwaysRun = 256;

    // In posting order; a lock, not a lock-free queue, because an overflow takes an item out of the middle.
    private readonly LinkedList<(Action Work, string Origin, IPostOwner? Owner)> _queue = new();
    private readonly Dictionary<string, int> _waitingByOrigin = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Action<Action, string> _run;
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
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

    public int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>Runs the work at once when called on the main thread (the thread that made this dispatcher), within
    /// the caller's call and frame; from any other thread it is posted for the next frame.</summary>
    public void RunOrPost(Action work, string origin)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Environment.CurrentManagedThreadId == _mainThreadId) work();
        else Post(work, origin);
    }

    /// <summary>Work of the whole run, which no single object owns.</summary>
    public void Post(Action work, string origin = "posted work") => Enqueue(work, origin, null);

    /// <summary>Work of one owner: dropped unrun if the owner is gone by the time it comes up.</summary>
    public void Post(IPostOwner owner, Action work, string origin)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Enqueue(work, origin, owner);
    }

    private void Enqueue(Action work, string origin, IPostOwner? owner)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(origin);
        lock (_gate)
        {
            _queue.AddLast((work, origin, owner));
            _waitingByOrigin[origin] = _waitingByOrigin.GetValueOrDefault(origin) + 1;
            if (_queue.Count > Capacity) DropOldestOfBusiestOrigin();
        }
    }

    private void DropOldestOfBusiestOrigin()
    {
        var busiest = _waitingByOrigin.MaxBy(pair => pair.Value).Key;
        for (var node = _queue.First; node is not null; node = node.Next)
        {
            if (!string.Equals(node.Value.Origin, busiest, StringComparison.Ordinal)) continue;
            _queue.Remove(node);
            Forget(busiest);
            _dropped++;
            return;
        }
    }

    private void Forget(string origin)
    {
        var left = _waitingByOrigin[origin] - 1;
        if (left == 0) _waitingByOrigin.Remove(origin);
        else _waitingByOrigin[origin] = left;
    }

    private bool TryTake(out (Action Work, string Origin, IPostOwner? Owner) item)
    {
        lock (_gate)
        {
            if (_queue.First is not { } first)
            {
                item = default;
                return false;
            }
            item = first.Value;
            _queue.RemoveFirst();
            Forget(item.Origin);
            return true;
        }
    }

    /// <summary>Runs what was posted before this call, within the frame budget; work posted while running waits for
    /// the next frame. Called once a frame by the loop that owns the main thread (the runtime's frame).</summary>
    public void Drain()
    {
        int dropped, count;
        lock (_gate)
        {
            dropped = _dropped;
            _dropped = 0;
            count = _queue.Count;
        }
        if (dropped > 0) _log.Error($"Main-thread queue overflowed: {dropped} posted items were dropped.");
        var started = Stopwatch.GetTimestamp();
        var ran = 0;
        while (count-- > 0 && TryTake(out var item))
        {
            if (item.Owner is { IsGone: true }) continue;
            _run(item.Work, item.Origin);
            if (++ran >= AlwaysRun && Stopwatch.GetElapsedTime(started) > FrameBudget) break;
        }
    }
}
