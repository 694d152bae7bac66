using Raylib_cs;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Desktop.Input;

/// <summary>
/// A gamepad as keys: the D-pad and the left stick move the focus (held, they repeat like a keyboard's
/// arrows), A presses, B is Escape, Start opens the pause panel (<see cref="Key.Menu"/>).
/// </summary>
public sealed class GamepadKeys
{
    /// <summary>How far the stick must lean before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;
    public const double RepeatDelay = 0.4;
    public const double RepeatInterval = 0.12;

    private static readonly (GamepadButton Button, Key Key)[] Buttons =
    [
        (GamepadButton.RightFaceRight, Key.Escape), // B
        (GamepadButton.MiddleRight, Key.Menu),      // Start
    ];

    private Key? _held;
    private double _nextRepeat;

    public void Poll(IInputDevice device, UiInput input)
    {
        if (!device.HasGamepad)
        {
            _held = null;
            return;
        }
        var direction = HeldDirection(device);
        var now = device.Seconds;
        if (direction is not null || device.GamepadPressed(GamepadButton.RightFaceDown)
            || Buttons.Any(b => device.GamepadPressed(b.Button))) input.GamepadInUse = true;
        if (direction != _held)
        {
            _held = direction;
            _nextRepeat = now + RepeatDelay;
            if (direction is { } first) input.PressKey(first);
        }
        else if (direction is { } again && now >= _nextRepeat)
        {
            _nextRepeat = now + RepeatInterval;
            input.PressKey(again);
        }
        foreach (var (button, key) in Buttons)
            if (device.GamepadPressed(button)) input.PressKey(key);
        // A presses, as Enter; held over a playing clip it skips it, as Space does.
        if (device.GamepadPressed(GamepadButton.RightFaceDown)) input.HoldKey(Key.Enter);
        if (device.GamepadReleased(GamepadButton.RightFaceDown)) input.ReleaseKey(Key.Enter);
    }

    private static Key? HeldDirection(IInputDevice device)
    {
        if (device.GamepadDown(GamepadButton.LeftFaceUp)) return Key.Up;
        if (device.GamepadDown(GamepadButton.LeftFaceDown)) return Key.Down;
        if (device.GamepadDown(GamepadButton.LeftFaceLeft)) return Key.Left;
        if (device.GamepadDown(GamepadButton.LeftFaceRight)) return Key.Right;
        var x = device.GamepadAxis(GamepadAxis.LeftX);
        var y = device.GamepadAxis(GamepadAxis.LeftY);
        if (Math.Max(Math.Abs(x), Math.Abs(y)) < StickThreshold) return null;
        return Math.Abs(x) >= Math.Abs(y) ? (x > 0 ? Key.Right : Key.Left) : (y > 0 ? Key.Down : Key.Up);
    }
}
