using ThreeTapes.Engine.UI;

namespace ThreeTapes.Automation.Steps;

/// <summary>hold KEY SECONDS: the key goes down, stays down that many real seconds, and comes up, as a
/// person's thumb would (Space, or Enter for a gamepad's A).</summary>
internal sealed class HoldStep(Key key, double seconds) : ScriptStep
{
    private bool _queued;
    private double? _downAt;

    public override StepResult Advance(StepContext context)
    {
        if (!_queued)
        {
            // Space into a focused text field is a typed space, as the key would be.
            if (key == Key.Space && context.Input.SpaceGoesAsText) { context.Input.Type(" "); return StepResult.DoneAfterFrame; }
            context.Input.HoldKey(key);
            _queued = true;
            return StepResult.Running;
        }
        // Timed from the frame that took the key down, as the game times the hold: a slow frame before it
        // (a screenshot) must not shorten what the game sees.
        var now = context.Runtime.Time.RealNow;
        _downAt ??= now;
        if (now - _downAt < seconds) return StepResult.Running;
        context.Input.ReleaseKey(key);
        return StepResult.DoneAfterFrame;
    }
}
