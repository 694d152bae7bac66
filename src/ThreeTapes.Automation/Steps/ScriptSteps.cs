/*
 * Maps a parsed command's verb to the step that runs it, handing over the command values that step
 * needs; the step then does its work through Advance.
 */
namespace ThreeTapes.Automation.Steps;

/// <summary>The step that carries out a parsed line; a new one each time the line begins.</summary>
internal static class ScriptSteps
{
    /// <summary>
    /// Steps keep private progress, so an instance cannot serve twice: a finished TypeStep has
    /// _typed equal to its character count, and another Advance would index past the array. A new
    /// verb needs its own arm, or its line throws here. ExpectShown and ExpectHidden share one
    /// class, told apart by the flag.
    /// </summary>
    public static ScriptStep For(ScriptCommand command) => command.Verb switch
    {
        ScriptVerb.Wait => new WaitStep(command.Seconds),
        ScriptVerb.WaitEnd => new WaitEndStep(command.Argument),
        ScriptVerb.Click => new ClickObjectStep(command.Argument),
        ScriptVerb.Press => new PressStep(command.Target),
        ScriptVerb.ClickLabel => new ClickLabelStep(command.Argument),
        ScriptVerb.Type => new TypeStep(command.Argument),
        ScriptVerb.Clear => new ClearStep(),
        ScriptVerb.Key => new KeyStep(command.KeyName),
        ScriptVerb.ExpectScene => new ExpectSceneStep(command.Number),
        ScriptVerb.ExpectShown => new ExpectActiveStep(command.Argument, shown: true),
        ScriptVerb.ExpectHidden => new ExpectActiveStep(command.Argument, shown: false),
        ScriptVerb.ExpectPlaying => new ExpectPlayingStep(command.Argument),
        ScriptVerb.ExpectLog => new ExpectLogStep(command.Argument),
        ScriptVerb.Screenshot => new ScreenshotStep(command.Argument),
        ScriptVerb.Notify => new NotifyStep(command.Argument),
        ScriptVerb.Quit => new QuitStep(),
        ScriptVerb.ExpectUnobscured => new ExpectUnobscuredStep(command.Argument),
        ScriptVerb.Hold => new HoldStep(command.Held.Key, command.Held.Seconds),
        _ => throw new InvalidOperationException("unknown command"),
    };
}
