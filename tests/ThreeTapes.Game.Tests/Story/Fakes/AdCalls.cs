namespace ThreeTapes.Game.Tests.Story.Fakes;

/// <summary>Every call the game makes into the fake ad and push services, in order, as "service.Call(args)".</summary>
public sealed class AdCalls
{
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> All => _calls;

    public void Add(string call) => _calls.Add(call);

    public void Clear() => _calls.Clear();

    public int Count(string call) => _calls.Count(c => c == call);

    public int CountStartingWith(string prefix) => _calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));
}
