namespace ThreeTapes.Services.Guards;

/// <summary>
/// The wrappers handed to the inner SDK for the game's handlers, remembered by the handler so that
/// unsubscribing the handler removes its wrapper (one wrapper per subscription, as events count them).
/// </summary>
internal sealed class GuardedHandlers(SdkCallGuard guard)
{
    private readonly Dictionary<Delegate, Stack<Delegate>> _wrappers = new();

    public void Add<T>(string eventName, Action<T>? handler, Action<Action<T>> add) =>
        Subscribe(eventName, handler, h => new Action<T>(a => guard.Handle(eventName, () => h(a))), add);

    public void Add<T1, T2>(string eventName, Action<T1, T2>? handler, Action<Action<T1, T2>> add) =>
        Subscribe(eventName, handler, h => new Action<T1, T2>((a, b) => guard.Handle(eventName, () => h(a, b))), add);

    public void Add<T1, T2, T3>(string eventName, Action<T1, T2, T3>? handler, Action<Action<T1, T2, T3>> add) =>
        Subscribe(eventName, handler, h => new Action<T1, T2, T3>((a, b, c) => guard.Handle(eventName, () => h(a, b, c))), add);

    public void Remove<T>(string eventName, T? handler, Action<T> remove) where T : Delegate
    {
        if (handler is null) return;
        Delegate? wrapper = null;
        lock (_wrappers)
        {
            if (_wrappers.TryGetValue(handler, out var stack))
            {
                wrapper = stack.Pop();
                if (stack.Count == 0) _wrappers.Remove(handler);
            }
        }
        if (wrapper is null) return;
        guard.Run($"unsubscribe {eventName}", () => remove((T)wrapper));
    }

    private void Subscribe<T>(string eventName, T? handler, Func<T, T> wrap, Action<T> add) where T : Delegate
    {
        if (handler is null) return;
        var wrapper = wrap(handler);
        guard.Run($"subscribe {eventName}", () => add(wrapper));
        // A subscription the SDK refused was never made: only what was made is taken back by an unsubscribe.
        if (!guard.LastCallWentThrough) return;
        lock (_wrappers)
        {
            if (!_wrappers.TryGetValue(handler, out var stack)) _wrappers[handler] = stack = new Stack<Delegate>();
            stack.Push(wrapper);
        }
    }
}
