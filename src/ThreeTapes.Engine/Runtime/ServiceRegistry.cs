namespace ThreeTapes.Engine;

/// <summary>Outside services (ad networks, push) that the app or a test host hands to the runtime, by interface, and
/// the per-game state that game code keeps beside them (made on first use): nothing of one game is kept class-wide.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<IDisposable> _stops = new();

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var service) ? (T)service
            : throw new InvalidOperationException($"No {typeof(T).Name} service was registered with the runtime.");

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>The registered one, or the one <paramref name="make"/> makes, registered from now on. Main thread only.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (Find<T>() is { } found) return found;
        var made = make();
        Add(made);
        return made;
    }

    /// <summary>Stopped when the runtime is disposed (a callback thread, watchdogs), newest first.</summary>
    public void StopOnDispose(IDisposable service) => _stops.Add(service);

    internal void StopAll()
    {
        for (var i = _stops.Count - 1; i >= 0; i--) _stops[i].Dispose();
        _stops.Clear();
    }
}
