using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Automation.Steps;

/// <summary>What every step of one script works with: the game, the window or its absence, the limits, and
/// what the script has seen so far. The runner owns it and marks where each step begins.</summary>
internal sealed class StepContext(GameRuntime runtime, IScriptHost host, ScriptLimits limits, ScreenshotFolder screenshots)
    : IDisposable
{
    private double _stepStartedAt;

    public GameRuntime Runtime { get; } = runtime;
    public UiInput Input => Runtime.Input;
    public World World => Runtime.World;
    public IScriptHost Host { get; } = host;
    public ScriptLimits Limits { get; } = limits;
    public ScriptLogCapture Log { get; } = new(runtime.Log);
    public EndedClips EndedClips { get; } = new(runtime);
    public ScreenshotFolder Screenshots { get; } = screenshots;

    /// <summary>Calls of the runner so far, this one included.</summary>
    public long Ticks { get; private set; }

    /// <summary>Real seconds since the current step began.</summary>
    public double Elapsed => Runtime.Time.RealNow - _stepStartedAt;

    public void Tick() => Ticks++;

    public void StepBegins()
    {
        _stepStartedAt = Runtime.Time.RealNow;
        EndedClips.StepBegins();
    }

    public void Dispose()
    {
        EndedClips.Dispose();
        Log.Stop();
    }
}
