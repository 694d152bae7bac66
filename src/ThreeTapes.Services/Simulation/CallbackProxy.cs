namespace ThreeTapes.Services.Simulation;

/// <summary>
/// The SDK's callback-proxy thread: a background thread of its own that raises events when they fall due,
/// in the order they were raised (by due time, then by posting order). Timing follows the simulator's clock,
/// so a stepped clock in tests and the wall clock in the game both work; the queue is bounded.
/// </summary>
internal sealed class CallbackProxy : IDisposable
{
    // Fine enough for ad latencies, coarse enough to cost nothing while loads are in flight.
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(4);

    private readonly object _gate = new();
    private readonly SortedSet<Item> _items = new(ItemOrder.Instance);
    private readonly Func<double> _clock;
    private readonly int _capacity;
    private readonly Action<string, Exception> _onFault;
    private readonly Thread _thread;
    private long _sequence;
    private bool _delivering;
    private bool _stopping;

    private sealed record Item(double Due, long Sequence, string Name, Action Deliver);

    private sealed class ItemOrder : IComparer<Item>
    {
        public static readonly ItemOrder Instance = new();
        public int Compare(Item? a, Item? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a is null) return -1;
            if (b is null) return 1;
            var byDue = a.Due.CompareTo(b.Due);
            return byDue != 0 ? byDue : a.Sequence.CompareTo(b.Sequence);
        }
    }

    public CallbackProxy(string name, Func<double> clock, int capacity, Action<string, Exception> onFault)
    {
        _clock = clock;
        _capacity = capacity;
        _onFault = onFault;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public bool IsAlive => _thread.IsAlive;

    public bool IsStopped
    {
        get { lock (_gate) return _stopping; }
    }

    public int Pending
    {
        get { lock (_gate) return _items.Count; }
    }

    /// <summary>Queues an event for its due time; false when the queue is full or stopped (the event is dropped).</summary>
    public bool Post(double due, string name, Action deliver)
    {
        lock (_gate)
        {
            if (_stopping || _items.Count >= _capacity) return false;
            _items.Add(new Item(due, _sequence++, name, deliver));
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Blocks until every event already due has been delivered (tests, and orderly shutdown).</summary>
    public bool WaitUntilDelivered(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_delivering || (_items.Count > 0 && _items.Min!.Due <= _clock()))
            {
                if (_stopping) return false;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.PulseAll(_gate); // the clock may have moved: let the thread look again
                Monitor.Wait(_gate, left < PollInterval ? left : PollInterval);
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            Item item;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopping) return;
                    if (_items.Count == 0) { Monitor.Wait(_gate); continue; }
                    var first = _items.Min!;
                    if (first.Due <= _clock()) { item = first; break; }
                    Monitor.Wait(_gate, PollInterval);
                }
                _items.Remove(item);
                _delivering = true;
            }
            try { item.Deliver(); }
            catch (Exception e) { _onFault(item.Name, e); }
            finally
            {
                lock (_gate)
                {
                    _delivering = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            _items.Clear();
            Monitor.PulseAll(_gate);
        }
        // A handler stuck in game code must not hang the exit: the thread is a background one.
        if (Environment.CurrentManagedThreadId != _thread.ManagedThreadId) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
