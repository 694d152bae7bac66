namespace ThreeTapes.Engine;

public enum LogLevel { Info, Error }

/// <summary>One line of the log. <paramref name="Source"/> names what wrote it when that is not the game itself
/// (the SDK guards' lines, for one), so a reader can tell such lines apart without reading their words.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, string? Source = null)
{
    /// <summary>The source as the console and the log file show it before the text: "[sdk slow] ", or nothing.</summary>
    public string SourcePrefix => string.IsNullOrEmpty(Source) ? "" : $"[{Source}] ";
}

public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>
/// The game's log. Every line passes through <see cref="Secrets"/> first, so a registered secret
/// never reaches the console, the file, the trace or a test capture.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();

    public Log(Secrets secrets) => Secrets = secrets;

    public Secrets Secrets { get; }

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void Info(string text, string? source = null) => Write(LogLevel.Info, text, source);
    public void Error(string text, string? source = null) => Write(LogLevel.Error, text, source);

    public void Write(LogLevel level, string text, string? source = null)
    {
        var line = new LogLine(level, Secrets.Redact(text ?? ""), source);
        ILogSink[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        foreach (var sink in sinks)
        {
            try { sink.Write(line); }
            catch (Exception) { /* a broken sink must not take the game down */ }
        }
    }
}

/// <summary>Values that must never be shown in full. Registered at start-up from the settings marked secret.</summary>
public sealed class Secrets
{
    private volatile string[] _values = [];

    public void Register(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 4) return;
        lock (this) _values = _values.Append(value).Distinct().OrderByDescending(v => v.Length).ToArray();
    }

    public IReadOnlyList<string> Values => _values;

    /// <summary>Masks every registered value in the whole text, in any letter case: a link's host comes back
    /// lower-cased from the URI parser, and a key must not slip through that way.</summary>
    public string Redact(string text)
    {
        foreach (var secret in _values)
            if (text.Contains(secret, StringComparison.OrdinalIgnoreCase))
                text = text.Replace(secret, Mask(secret), StringComparison.OrdinalIgnoreCase);
        return text;
    }

    /// <summary>Shows the first four characters and hides the rest: enough to tell two keys apart.</summary>
    public static string Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? "" : secret.Length <= 8 ? new string('*', secret.Length) : secret[..4] + new string('*', 8);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLine line)
    {
        var writer = line.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(line.Level == LogLevel.Error ? $"[error] {line.SourcePrefix}{line.Text}" : $"[info] {line.SourcePrefix}{line.Text}");
    }
}

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Write(LogLine line)
    {
        lock (_gate) _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {(line.Level == LogLevel.Error ? "ERROR" : "INFO ")} {line.SourcePrefix}{line.Text}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
