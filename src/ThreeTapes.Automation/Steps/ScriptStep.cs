using System.Globalization;

namespace ThreeTapes.Automation.Steps;

/// <summary>
/// One line of a script while it runs: made when the line begins, so whatever it remembers between frames
/// (the field it aims at, how much it has typed) starts fresh each time, and advanced once a frame until it
/// is done or fails.
/// </summary>
internal abstract class ScriptStep
{
    /// <summary>How long the step may stay blocked before the line fails; one that never blocks needs none.</summary>
    public virtual double TimeLimit(ScriptLimits limits) => double.PositiveInfinity;

    public abstract StepResult Advance(StepContext context);

    public static string Seconds(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
