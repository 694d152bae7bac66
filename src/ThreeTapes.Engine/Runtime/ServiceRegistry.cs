namespace ThreeTapes.Engine;

/// <summary>Outside services (ad networks, push) that the app or a test host hands to the runtime, by interface.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var service) ? (T)service
            : throw new InvalidOperationException($"No {typeof(T).Name} service was registered with the runtime.");

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;
}
