namespace ThreeTapes.Testing.Sdk;

/// <summary>Every call the game makes into the fake SDKs (and any line a test adds), in order,
/// with the thread and frame it happened on.</summary>
public sealed class SdkTimeline
{
    public sealed record Entry(string Text, int ThreadId, long Frame, double Time);

    private readonly object _gate = new();
    private readonly List<Entry> _entries = new();

    /// <summary>Where frame numbers come from (the runtime, once there is one).</summary>
    public Func<long> Frame { get; set; } = () => -1;

    /// <summary>Where game time comes from.</summary>
    public Func<double> Time { get; set; } = () => 0;

    public void Add(string text)
    {
        var entry = new Entry(text, Environment.CurrentManagedThreadId, Frame(), Time());
        lock (_gate) _entries.Add(entry);
    }

    public IReadOnlyList<Entry> Entries
    {
        get { lock (_gate) return _entries.ToList(); }
    }

    public IReadOnlyList<string> Texts => Entries.Select(e => e.Text).ToList();

    public int Count(string text) => Entries.Count(e => e.Text == text);

    public int CountStartingWith(string prefix) => Entries.Count(e => e.Text.StartsWith(prefix, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
