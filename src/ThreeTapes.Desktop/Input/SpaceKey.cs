using ThreeTapes.Engine.UI;

namespace ThreeTapes.Desktop.Input;

/// <summary>
/// The space bar means two things: a character while a text field has focus, and "press" for a focused
/// button. The engine presses the focused button on <see cref="Key.Space"/>, so a space typed into a field
/// must reach it as text, never as the key.
/// </summary>
public static class SpaceKey
{
    public static bool GoesAsText(UiInput input) => input.Focused is TextField;

    /// <summary>Sends one press of the space bar the way the window does.</summary>
    public static void Send(UiInput input)
    {
        if (GoesAsText(input)) input.Type(" ");
        else input.PressKey(Key.Space);
    }
}
