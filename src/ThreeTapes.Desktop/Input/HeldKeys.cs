using Raylib_cs;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Desktop.Input;

/// <summary>
/// The keys being held and what each went down on: the widget that had the focus then, or
/// <see cref="AsKey"/> for a Space that went down as a key (a skip or a button's press), whose repeats and
/// release belong to that press alone. A key is forgotten once it is up.
/// </summary>
internal sealed class HeldKeys
{
    /// <summary>Stands for "went down as a key, not as text".</summary>
    public static readonly object AsKey = new();

    private readonly Dictionary<KeyboardKey, object?> _downOn = new();

    public void Pressed(KeyboardKey key, object? on) => _downOn[key] = on;

    /// <summary>Drops the keys that are up again.</summary>
    public void Forget(IInputDevice device)
    {
        foreach (var key in _downOn.Keys.Where(k => !device.IsDown(k)).ToList()) _downOn.Remove(key);
    }

    /// <summary>The key is held and went down on <paramref name="focus"/>.</summary>
    public bool BelongsTo(KeyboardKey key, Widget? focus) => _downOn.TryGetValue(key, out var on) && ReferenceEquals(on, focus);

    /// <summary>Every held key went down on <paramref name="focus"/> (a Space held as a key does not type).</summary>
    public bool AllBelongTo(Widget? focus) =>
        _downOn.All(pair => ReferenceEquals(pair.Value, focus) || (pair.Key == KeyboardKey.Space && ReferenceEquals(pair.Value, AsKey)));

    /// <summary>The key went down as a key (or is not known to have gone down as text).</summary>
    public bool WasKey(KeyboardKey key) => !_downOn.TryGetValue(key, out var on) || ReferenceEquals(on, AsKey);
}
