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
            catch (IOException e) { LetGo(sink, e); }
            catch (UnauthorizedAccessException e) { LetGo(sink, new IOException(e.InnerException?.Message ?? e.Message, e)); }
            catch (Exception) { /* a broken sink must not take the game down */ }
        }
    }

    /// <summary>An output that cannot be written (a full disk, a closed or full console) is let go, and the
    /// outputs left say so once; the game goes on.</summary>
    private void LetGo(ILogSink sink, IOException e)
    {
        lock (_gate)
            if (!_sinks.Remove(sink)) return;
        var what = sink switch
        {
            FileLogSink file => $"The log file {file.Path}",
            ConsoleLogSink => "The console",
            _ => "A log output",
        };
        Error($"{what} cannot be written ({Platform.FileProblem.Describe(e, "")}); the game goes on without it.");
        (sink as IDisposable)?.Dispose();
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
    private readonly FileStream _file;
    private readonly object _gate = new();
    private bool _closed;

    /// <param name="followLink">False for the game's own default log: a symbolic link planted there is refused.</param>
    public FileLogSink(string path, bool followLink = true)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _file = Platform.OutputFile.Create(path, followLink);
    }

    public string Path { get; }

    /// <summary>Each line is one write of whole bytes, so the file ends on a whole line whenever the game ends.</summary>
    public void Write(LogLine line)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes($"{DateTime.Now:HH:mm:ss.fff} {(line.Level == LogLevel.Error ? "ERROR" : "INFO ")} {line.SourcePrefix}{line.Text}\n");
        lock (_gate)
        {
            if (_closed) return;
            _file.Write(bytes);
        }
    }

    /// <summary>Nothing more is written; waits at most <paramref name="patience"/> for a line in progress.</summary>
    public bool Seal(TimeSpan patience)
    {
        if (!Monitor.TryEnter(_gate, patience)) return false;
        _closed = true;
        Monitor.Exit(_gate);
        return true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            try { _file.Dispose(); } catch (IOException) { } // every line was written when it came
        }
    }
}
