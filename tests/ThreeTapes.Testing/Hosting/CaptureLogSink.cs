using ThreeTapes.Engine;

namespace ThreeTapes.Testing.Hosting;

/// <summary>Keeps lines in memory: tests compare them exactly.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();

    public void Write(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Texts(LogLevel? level = null) =>
        Lines.Where(l => level is null || l.Level == level).Select(l => l.Text).ToArray();

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
