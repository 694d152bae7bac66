using ThreeTapes.Engine;

namespace ThreeTapes.Automation.Steps;

/// <summary>The clips that ended while the script ran (object paths, in order), counted from where the current
/// step and the one before it began: a clip's end can take its object along when it replaces the scene.</summary>
internal sealed class EndedClips : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly List<string> _paths = new();
    private int _atStepStart;
    private int _atPreviousStepStart;

    public EndedClips(GameRuntime runtime)
    {
        _runtime = runtime;
        _runtime.ClipEnded += OnClipEnded;
    }

    public IEnumerable<string> SinceStepBegan => _paths.Skip(_atStepStart);
    public IEnumerable<string> SincePreviousStepBegan => _paths.Skip(_atPreviousStepStart);

    public void StepBegins()
    {
        _atPreviousStepStart = _atStepStart;
        _atStepStart = _paths.Count;
    }

    private void OnClipEnded(ThreeTapes.Engine.Video.VideoPlayer player) => _paths.Add(player.Object.Path);

    public void Dispose() => _runtime.ClipEnded -= OnClipEnded;
}
