using ThreeTapes.Engine;

namespace ThreeTapes.Automation.Steps;

/// <summary>Lines logged since the script began; stops keeping them once the script is done.</summary>
internal sealed class ScriptLogCapture : ILogSink
{
    private readonly HashSet<string> _texts = new(StringComparer.Ordinal);
    private bool _stopped;

    public ScriptLogCapture(Log log) => log.AddSink(this);

    public void Write(LogLine line)
    {
        lock (_texts)
            if (!_stopped) _texts.Add(line.Text);
    }

    public bool Contains(string text)
    {
        lock (_texts) return _texts.Contains(text);
    }

    public void Stop()
    {
        lock (_texts) _stopped = true;
    }
}
