namespace ThreeTapes.Automation.Steps;

internal enum StepState { Running, Blocked, Done, DoneAfterFrame, Failed, EndsScript }

/// <summary>What a step made of its frame. The runner moves on, waits, or fails the line by it.</summary>
internal readonly record struct StepResult(StepState State, string? Reason = null)
{
    /// <summary>Still at work (typing, a focus click on its way): no time limit counts against it.</summary>
    public static StepResult Running => new(StepState.Running);

    /// <summary>Cannot go on yet; once the step's time limit passes the line fails with this reason.</summary>
    public static StepResult Blocked(string reason) => new(StepState.Blocked, reason);

    /// <summary>Finished; the next line starts in the same frame.</summary>
    public static StepResult Done => new(StepState.Done);

    /// <summary>Finished with input queued: the next line waits for the frame that handles it.</summary>
    public static StepResult DoneAfterFrame => new(StepState.DoneAfterFrame);

    public static StepResult Failed(string reason) => new(StepState.Failed, reason);

    /// <summary>The script ends here, successfully.</summary>
    public static StepResult EndsScript => new(StepState.EndsScript);
}
