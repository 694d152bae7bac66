using Raylib_cs;

namespace ThreeTapes.Desktop.Input;

/// <summary>What the input pump reads each frame: raylib's polling in the window, a fake in tests.</summary>
public interface IInputDevice
{
    /// <summary>Pointer position in window pixels.</summary>
    (float X, float Y) Pointer { get; }
    bool PointerPressed { get; }
    bool PointerReleased { get; }

    /// <summary>The next typed character of this frame, or 0 when none is left.</summary>
    int NextTypedCharacter();

    bool WasPressed(KeyboardKey key);

    /// <summary>Pressed this frame, or held long enough for the system's key repeat.</summary>
    bool WasPressedOrRepeated(KeyboardKey key);

    bool IsDown(KeyboardKey key);

    /// <summary>Let go of this frame.</summary>
    bool WasReleased(KeyboardKey key) => false;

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

/// <summary>Raylib's keyboard and mouse.</summary>
public sealed class RaylibInputDevice : IInputDevice
{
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
    public int NextTypedCharacter() => Raylib.GetCharPressed();
    public bool WasPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public bool WasPressedOrRepeated(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool WasReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);
    public bool PointerInside => Raylib.IsCursorOnScreen();

    private const int Gamepad = 0;
    public bool HasGamepad => Raylib.IsGamepadAvailable(Gamepad);
    public bool GamepadPressed(GamepadButton button) => Raylib.IsGamepadButtonPressed(Gamepad, button);
    public bool GamepadDown(GamepadButton button) => Raylib.IsGamepadButtonDown(Gamepad, button);
    public bool GamepadReleased(GamepadButton button) => Raylib.IsGamepadButtonReleased(Gamepad, button);
    public float GamepadAxis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(Gamepad, axis);
    public double Seconds => Raylib.GetTime();
}
