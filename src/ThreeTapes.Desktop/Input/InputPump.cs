using System.Text;
using Raylib_cs;
using ThreeTapes.Desktop.Window;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Desktop.Input;

/// <summary>
/// Feeds one frame of mouse and keyboard into the engine's input queue, in reference coordinates. The engine
/// does the routing (topmost widget, focus, Tab); this only translates. Typed text is queued before the keys
/// of the same frame, so "yes" then Enter typed faster than a frame still submits "yes".
/// A key that is held belongs to what it went down on: a Space held as a key (to skip a clip, or to press a
/// button) never types its repeats into a field that took the focus meanwhile, and the repeats of a key pressed
/// in one place (Backspace in a field, a letter) reach nothing once the focus has moved, until the key is let go.
/// A press and a release inside one poll is a tap, for keys and the mouse alike.
/// </summary>
public sealed class InputPump
{
    private static readonly (KeyboardKey Raylib, Key Engine, bool Repeats)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Tab, Key.Tab, true),
        (KeyboardKey.F10, Key.F10, false),
        (KeyboardKey.F2, Key.F2, false),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
    ];

    private readonly IInputDevice _device;
    private readonly GamepadKeys _gamepad = new();
    private readonly StringBuilder _typed = new();
    private (float X, float Y) _lastPointer = (float.NaN, float.NaN);
    private bool _pointerInside = true;
    private readonly HeldKeys _held = new();

    public InputPump(IInputDevice device) => _device = device;

    /// <summary>Raised for F11 and Alt+Enter.</summary>
    public event Action? FullscreenToggled;

    public void Poll(UiInput input, Letterbox letterbox)
    {
        _device.BeginPoll();
        var (x, y) = letterbox.ToReference(_device.Pointer.X, _device.Pointer.Y);
        var inside = _device.PointerInside;
        if (!inside && _pointerInside) input.LeavePointer();
        else if (inside && (x != _lastPointer.X || y != _lastPointer.Y || !_pointerInside))
        {
            input.MovePointer(x, y);
            _lastPointer = (x, y);
        }
        _pointerInside = inside;
        if (_device.PointerPressed) input.PressPointer(x, y);
        if (_device.PointerReleased) input.ReleasePointer(x, y);
        if (_device.PointerTapped) input.Click(x, y);

        var spaceAsText = input.SpaceGoesAsText;
        var focus = input.Focused;
        var spacePressed = _device.WasPressed(KeyboardKey.Space);
        if (spacePressed) _held.Pressed(KeyboardKey.Space, spaceAsText ? focus : HeldKeys.AsKey);
        foreach (var key in TextKeys)
            if (_device.WasPressed(key)) _held.Pressed(key, focus);
        // A poll with characters but no key gone down brings only repeats: they belong to the keys being held,
        // which may have gone down somewhere else.
        var repeatsOnly = !_device.AnyKeyPressed;
        if (!repeatsOnly) input.GamepadInUse = false;
        var repeatsGo = !repeatsOnly || _held.AllBelongTo(focus);
        var spaceTypes = spaceAsText && (spacePressed || _held.BelongsTo(KeyboardKey.Space, focus));

        // Raylib keeps only a short queue of typed characters and clears it every frame: drain it all.
        _typed.Clear();
        for (var c = _device.NextTypedCharacter(); c != 0; c = _device.NextTypedCharacter())
        {
            if (c == ' ' && !spaceTypes) continue; // sent as the key below, or a repeat of a Space held elsewhere
            if (c != ' ' && !repeatsGo) continue;
            if (c is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0) input.Type(_typed.ToString());
        // V turns self-voicing on and off, unless the letter is typed into a field.
        if (_device.WasPressed(KeyboardKey.V) && !input.TextGoesToField) input.PressKey(Key.V);

        // Held over a playing clip, Space skips it; a tap still presses (on release, once it is known to be one).
        if (spacePressed && !spaceAsText) input.HoldKey(Key.Space);
        if (_device.WasReleased(KeyboardKey.Space) && _held.WasKey(KeyboardKey.Space)) input.ReleaseKey(Key.Space);

        var enter = _device.WasPressed(KeyboardKey.Enter) || _device.WasPressed(KeyboardKey.KpEnter);
        var alt = _device.IsDown(KeyboardKey.LeftAlt) || _device.IsDown(KeyboardKey.RightAlt);
        if (enter && alt) FullscreenToggled?.Invoke();
        else if (enter) input.PressKey(Key.Enter);

        if (_device.WasPressed(KeyboardKey.F11))
        {
            FullscreenToggled?.Invoke();
            input.PressKey(Key.F11);
        }

        var shift = _device.IsDown(KeyboardKey.LeftShift) || _device.IsDown(KeyboardKey.RightShift);
        foreach (var (raylibKey, engineKey, repeats) in Keys)
        {
            var pressed = _device.WasPressed(raylibKey);
            if (pressed && engineKey == Key.Backspace) _held.Pressed(raylibKey, focus);
            // Backspace's repeats edit only the field it went down in.
            var repeated = repeats && !pressed && _device.WasPressedOrRepeated(raylibKey)
                           && (engineKey != Key.Backspace || _held.BelongsTo(raylibKey, focus));
            if (pressed || repeated) input.PressKey(engineKey == Key.Tab && shift ? Key.TabBack : engineKey);
        }
        _gamepad.Poll(_device, input);
        _held.Forget(_device);
    }

    /// <summary>Keys whose repeats type characters, watched so that a field never gets the repeats of one held
    /// down elsewhere: letters, digits and the punctuation of a US keyboard (other layouts put their characters
    /// on these same keys).</summary>
    private static readonly KeyboardKey[] TextKeys =
    [
        .. Enumerable.Range((int)KeyboardKey.A, 26).Select(k => (KeyboardKey)k),
        .. Enumerable.Range((int)KeyboardKey.Zero, 10).Select(k => (KeyboardKey)k),
        KeyboardKey.Apostrophe, KeyboardKey.Comma, KeyboardKey.Minus, KeyboardKey.Period, KeyboardKey.Slash,
        KeyboardKey.Semicolon, KeyboardKey.Equal, KeyboardKey.LeftBracket, KeyboardKey.Backslash,
        KeyboardKey.RightBracket, KeyboardKey.Grave,
    ];
}
