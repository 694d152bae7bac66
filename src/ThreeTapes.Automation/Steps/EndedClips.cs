using ThreeTapes.Engine;

namespace ThreeTapes.Automation.Steps;

/// <summary>The clips that ended while the script ran (object paths, in order), counted from where the current
/// step and the one before it began: a clip's end can take its object along when it replaces the scene.</summary>
internal sealed class EndedClips : IDisposable
{
    private readonly Trace _trace;
    private readonly List<string> _paths = new();
    private int _atStepStart;
    private int _atPreviousStepStart;

    public EndedClips(Trace trace)
    {
        _trace = trace;
        _trace.Recorded += OnRecord;
    }

    public IEnumerable<string> SinceStepBegan => _paths.Skip(_atStepStart);
    public IEnumerable<string> SincePreviousStepBegan => _paths.Skip(_atPreviousStepStart);

    public void StepBegins()
    {
        _atPreviousStepStart = _atStepStart;
        _atStepStart = _paths.Count;
    }

    private void OnRecord(string kind, IReadOnlyDictionary<string, object?> fields)
    {
        if (kind == "clip-ended" && fields.TryGetValue("object", out var obj) && obj is string path)
            _paths.Add(path);
    }

    public void Dispose() => _trace.Recorded -= OnRecord;
}
