using ThreeTapes.Automation.Steps;
using ThreeTapes.Engine;

namespace ThreeTapes.Automation;

/// <summary>
/// Plays a script against the running game, one step per frame, before the frame runs: clicks and typing are
/// queued on the engine's input like a person's, so they are handled by that frame. Each line becomes a step
/// that keeps its own state; the runner only sequences them, applies their time limits (real seconds) and
/// reports the line that failed.
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly Script _script;
    private readonly StepContext _context;
    private int _index;
    private ScriptStep? _step;

    public ScriptRunner(GameRuntime runtime, Script script, IScriptHost host, string screenshotFolder, ScriptLimits? limits = null)
    {
        _runtime = runtime;
        _script = script;
        _context = new StepContext(runtime, host, limits ?? new ScriptLimits(), new ScreenshotFolder(screenshotFolder, runtime, host));
    }

    public ScriptStatus Status { get; private set; } = ScriptStatus.Running;

    /// <summary>Why the script failed: the line number and text, and what did not hold.</summary>
    public string? Failure { get; private set; }

    public IReadOnlyList<string> Screenshots => _context.Screenshots.Saved;

    public ScriptCommand? Current => _index < _script.Commands.Count ? _script.Commands[_index] : null;

    /// <summary>Advances the script; call once a frame, before <see cref="GameRuntime.RunFrame"/>.</summary>
    public void Tick()
    {
        _context.Tick();
        while (Status == ScriptStatus.Running)
        {
            if (Current is not { } command) { Status = ScriptStatus.Passed; return; }
            var result = Advance(command);
            switch (result.State)
            {
                case StepState.Running:
                    return;
                case StepState.Blocked:
                    var limit = _step!.TimeLimit(_context.Limits);
                    if (_context.Elapsed >= limit) Fail(command, $"{result.Reason} (waited {ScriptStep.Seconds(limit)})");
                    return;
                case StepState.Failed:
                    Fail(command, result.Reason);
                    return;
                case StepState.Done:
                    Next();
                    continue;
                case StepState.DoneAfterFrame:
                    Next();
                    return;
                case StepState.EndsScript:
                    Status = ScriptStatus.Passed;
                    return;
            }
        }
    }

    private StepResult Advance(ScriptCommand command)
    {
        try
        {
            if (_step is null)
            {
                _context.StepBegins();
                _step = ScriptSteps.For(command);
            }
            return _step.Advance(_context);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            return StepResult.Failed(e.Message);
        }
    }

    private void Next()
    {
        _index++;
        _step = null;
    }

    private void Fail(ScriptCommand command, string? reason)
    {
        Status = ScriptStatus.Failed;
        // What was found may quote the line's own long argument: masked, escaped and cut like the line.
        Failure = $"{_script.Name}: {command.Describe} failed: {QuotedText.Of(reason, _runtime.Secrets, 400)}";
    }

    public void Dispose() => _context.Dispose();
}
