using Raylib_cs;

namespace ThreeTapes.Desktop.Input;

/// <summary>What the input pump reads each frame: raylib's polling in the window, a fake in tests.</summary>
public interface IInputDevice
{
    /// <summary>Called once at the start of each poll, after the window read its events: a device that keeps
    /// a queue of what happened since the last read takes it now.</summary>
    void BeginPoll() { }

    /// <summary>Pointer position in window pixels.</summary>
    (float X, float Y) Pointer { get; }
    bool PointerPressed { get; }
    bool PointerReleased { get; }

    /// <summary>The left button went down and up again since the last poll, too quickly to be seen down.</summary>
    bool PointerTapped => false;

    /// <summary>The next typed character of this frame, or 0 when none is left.</summary>
    int NextTypedCharacter();

    /// <summary>Went down since the last poll, whether or not it is still down (a tap inside one poll counts).</summary>
    bool WasPressed(KeyboardKey key);

    /// <summary>Pressed this frame, or held long enough for the system's key repeat.</summary>
    bool WasPressedOrRepeated(KeyboardKey key);

    bool IsDown(KeyboardKey key);

    /// <summary>Let go of since the last poll (a tap inside one poll counts too).</summary>
    bool WasReleased(KeyboardKey key) => false;

    /// <summary>Some key went down since the last poll: the characters of this poll are not all repeats.</summary>
    bool AnyKeyPressed => true;

    /// <summary>The pointer is over the window.</summary>
    bool PointerInside => true;

    // ---- the first gamepad; a device without one says so and reports nothing ----

    bool HasGamepad => false;

    /// <summary>Pressed this frame.</summary>
    bool GamepadPressed(GamepadButton button) => false;

    bool GamepadDown(GamepadButton button) => false;

    /// <summary>Let go of this frame.</summary>
    bool GamepadReleased(GamepadButton button) => false;

    /// <summary>-1 to 1 (left/up negative).</summary>
    float GamepadAxis(GamepadAxis axis) => 0;

    /// <summary>Seconds on a steady clock, for a held stick's repeat.</summary>
    double Seconds => 0;
}

/// <summary>
/// Raylib's keyboard and mouse. Raylib tells a key's press by comparing its state before and after a read of the
/// window's events, so a key that went down and up within one read (a fast tap, a remote desktop's or a
/// script's) would be neither pressed nor released; its queue of pressed keys still holds it, and this device
/// reads that queue too: such a key is pressed and released in the same poll. The mouse has no such queue in
/// raylib; <see cref="X11ButtonTaps"/> counts the button's presses from the X server where there is one.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private readonly HashSet<KeyboardKey> _queued = new();
    private readonly X11ButtonTaps? _taps = X11ButtonTaps.TryOpen();
    private int _pointerPresses;
    private bool _pointerTapped;

    public void BeginPoll()
    {
        _queued.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _queued.Add((KeyboardKey)key);
        if (PointerPressed) _pointerPresses++;
        _pointerTapped = false;
        if (_taps is null) return;
        // Presses the X server saw that raylib never reported (down and up inside one read) are taps, one a poll.
        var (presses, releases) = _taps.Poll();
        if (!PointerInside) _pointerPresses = Math.Max(_pointerPresses, presses); // clicks on other windows
        else if (presses > _pointerPresses && releases >= presses && !PointerPressed && !PointerReleased
                 && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _pointerPresses++;
            _pointerTapped = true;
        }
    }

    public (float X, float Y) Pointer
    {
        get
        {
            var position = Raylib.GetMousePosition();
            return (position.X, position.Y);
        }
    }

    public bool PointerPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);
    public bool PointerReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);
    public bool PointerTapped => _pointerTapped;
    public int NextTypedCharacter() => Raylib.GetCharPressed();
    public bool WasPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || _queued.Contains(key);
    public bool WasPressedOrRepeated(KeyboardKey key) => WasPressed(key) || Raylib.IsKeyPressedRepeat(key);
    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool WasReleased(KeyboardKey key) => Raylib.IsKeyReleased(key) || (_queued.Contains(key) && !Raylib.IsKeyDown(key));
    public bool AnyKeyPressed => _queued.Count > 0;
    public bool PointerInside => Raylib.IsCursorOnScreen();

    private const int Gamepad = 0;
    public bool HasGamepad => Raylib.IsGamepadAvailable(Gamepad);
    public bool GamepadPressed(GamepadButton button) => Raylib.IsGamepadButtonPressed(Gamepad, button);
    public bool GamepadDown(GamepadButton button) => Raylib.IsGamepadButtonDown(Gamepad, button);
    public bool GamepadReleased(GamepadButton button) => Raylib.IsGamepadButtonReleased(Gamepad, button);
    public float GamepadAxis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(Gamepad, axis);
    public double Seconds => Raylib.GetTime();
}
