using System.Collections.Concurrent;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// The one thread of ours that calls into libVLC. libVLC's own threads (events, decoding, display)
/// only post here; calling libVLC back from inside its callbacks deadlocks, and its Stop blocks, so
/// neither may happen on the main thread or in a callback. One worker per process, like the LibVLC instance.
///
/// Its queue of ordinary work is bounded: a full one refuses at once (Post says false) rather than block
/// the main thread or one of libVLC's threads, which would deadlock against a worker waiting in Stop. The
/// first refusal after the queue had room raises <see cref="Refusing"/> (one log line). Releases of players
/// are never refused: each clip posts its one release, so they are bounded by the clips the game opened,
/// and a refused release would leak a native player; they are counted instead (<see cref="PendingReleases"/>).
/// </summary>
internal sealed class VlcWorker
{
    /// <summary>Far above any real backlog (a scene load posts a few items per clip, about twenty in all), low
    /// enough that a stuck libVLC cannot make the game pile up work without end.</summary>
    public const int DefaultCapacity = 1024;

    private static readonly Lazy<VlcWorker> _shared = new(() => new VlcWorker(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly BlockingCollection<Action> _queue;
    private readonly BlockingCollection<Action> _releases = new();
    private readonly BlockingCollection<Action>[] _both;
    private readonly Thread _thread;
    private int _refusing;
    private long _refused;

    internal VlcWorker(int capacity = DefaultCapacity)
    {
        Capacity = capacity;
        _queue = new BlockingCollection<Action>(capacity);
        _both = [_queue, _releases];
        _thread = new Thread(Run) { IsBackground = true, Name = "libVLC worker" };
        _thread.Start();
    }

    public static VlcWorker Shared => _shared.Value;

    /// <summary>Whether the worker was ever started (shutting down must not start one just to stop it).</summary>
    public static bool Exists => _shared.IsValueCreated;

    public bool IsCurrentThread => Thread.CurrentThread == _thread;

    public int Capacity { get; }

    /// <summary>Ordinary work refused so far because the queue was full.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Releases queued and not yet run.</summary>
    public int PendingReleases => _releases.Count;

    /// <summary>Failures of posted work that nobody else could report (the work catches its own as a rule).</summary>
    public static event Action<Exception>? Unhandled;

    /// <summary>Raised, on the refusing thread, by the first refusal after the queue had room.</summary>
    public event Action? Refusing;

    /// <summary>Queues work without waiting. False when the queue is full (the work is dropped; the caller
    /// decides what that means) or after <see cref="Finish"/> (the process is ending).</summary>
    public bool Post(Action work)
    {
        bool added;
        try { added = _queue.TryAdd(work); }
        catch (InvalidOperationException) { return false; }
        if (added)
        {
            Volatile.Write(ref _refusing, 0);
            return true;
        }
        Interlocked.Increment(ref _refused);
        if (Interlocked.Exchange(ref _refusing, 1) == 0) Refusing?.Invoke();
        return false;
    }

    /// <summary>Work that may wait until nothing else is queued: releasing players the game left behind, so a
    /// scene load opens its new clips before it stops and frees the old scene's. Never refused while the worker runs.</summary>
    public bool PostRelease(Action work) => AddRelease(work);

    /// <summary>Runs work on the worker, after every release queued before it when <paramref name="afterReleases"/>;
    /// the task completes (off the worker) when it has run, and is cancelled when the work was refused or the
    /// worker has finished.</summary>
    public Task Run(Action work, bool afterReleases = false)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Action wrapped = () =>
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        };
        if (!(afterReleases ? AddRelease(wrapped) : Post(wrapped))) done.SetCanceled();
        return done.Task;
    }

    /// <summary>Runs what is queued, then ends the thread. False when the work did not end in time.</summary>
    public bool Finish(TimeSpan timeout)
    {
        _queue.CompleteAdding();
        _releases.CompleteAdding();
        return IsCurrentThread || _thread.Join(timeout);
    }

    private bool AddRelease(Action work)
    {
        try
        {
            _releases.Add(work);
            return true;
        }
        catch (InvalidOperationException) { return false; }
    }

    private void Run()
    {
        while (!(_queue.IsCompleted && _releases.IsCompleted))
        {
            Action? work;
            // The first queue is tried first: ordinary work goes before releases.
            try { if (BlockingCollection<Action>.TryTakeFromAny(_both, out work, 250) < 0) continue; }
            catch (ArgumentException) { return; } // both finished while this turn waited
            try { work!(); }
            catch (Exception e) { Unhandled?.Invoke(e); }
        }
    }
}
