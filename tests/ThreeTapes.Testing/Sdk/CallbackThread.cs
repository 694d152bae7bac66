using System.Collections.Concurrent;

namespace ThreeTapes.Testing.Sdk;

/// <summary>
/// The fake SDK's callback proxy: one thread of its own that raises the events, in the order they were
/// queued. <see cref="WaitIdle"/> lets a test know that everything queued has been raised.
/// </summary>
public sealed class CallbackThread : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly List<Exception> _faults = new();
    private int _outstanding;

    public CallbackThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "fake SDK callback proxy" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>Exceptions that escaped a subscriber while it ran on this thread.</summary>
    public IReadOnlyList<Exception> Faults
    {
        get { lock (_gate) return _faults.ToList(); }
    }

    public void Post(Action raise)
    {
        Interlocked.Increment(ref _outstanding);
        _queue.Add(raise);
    }

    public void WaitIdle()
    {
        if (!SpinWait.SpinUntil(() => Volatile.Read(ref _outstanding) == 0, TimeSpan.FromSeconds(10)))
            throw new TimeoutException("The fake SDK's callback thread did not finish its events.");
    }

    private void Run()
    {
        foreach (var raise in _queue.GetConsumingEnumerable())
        {
            try { raise(); }
            catch (Exception e) { lock (_gate) _faults.Add(e); }
            finally { Interlocked.Decrement(ref _outstanding); }
        }
    }

    public void Dispose() => _queue.CompleteAdding();
}
