using ThreeTapes.Engine.UI;

namespace ThreeTapes.Automation.Steps;

/// <summary>key NAME: one key press through the engine's input, handled by the coming frame.</summary>
internal sealed class KeyStep(Key key) : ScriptStep
{
    public override StepResult Advance(StepContext context)
    {
        var input = context.Input;
        switch (key)
        {
            case Key.Space:
                // Text inside a focused field, a press of a focused button: the input decides which.
                input.PressSpace();
                break;
            case Key.F11:
                // Full screen is the window's business; the game sees the key press too, as it would.
                input.PressKey(key);
                context.Host.ToggleFullscreen();
                break;
            default:
                input.PressKey(key);
                break;
        }
        return StepResult.DoneAfterFrame;
    }
}
