using System.Diagnostics;
using System.Text.Json;

namespace ThreeTapes.Engine;

/// <summary>
/// JSON lines of what happened, in order: scene loads, objects shown and hidden, clips, SDK calls and
/// events, log lines, frame times. Off unless a writer is attached; listeners see every record too.
/// </summary>
public sealed class Trace
{
    private readonly GameRuntime _runtime;
    private readonly object _gate = new();
    private TextWriter? _writer;

    internal Trace(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Real milliseconds since the process started, for latency measurements (game time stands
    /// still during ads and moves in whole frames).</summary>
    public static double WallMs => ProcessClock.StartOffsetMs + ProcessClock.Watch.Elapsed.TotalMilliseconds;

    /// <summary>Called with every record (kind and fields), on the thread that recorded it.</summary>
    public event Action<string, IReadOnlyDictionary<string, object?>>? Recorded;

    public bool IsOn => _writer is not null || Recorded is not null;

    private string? _name;

    public void WriteTo(TextWriter writer)
    {
        lock (_gate)
        {
            _writer = writer;
            _name = (writer as RecordFile)?.Path;
        }
    }

    public void Record(string kind, params (string Key, object? Value)[] fields)
    {
        if (!IsOn) return;
        var record = new Dictionary<string, object?>
        {
            ["t"] = Math.Round(_runtime.Time.Now, 4),
            ["frame"] = _runtime.Frame,
            ["kind"] = kind,
            ["wall"] = Math.Round(WallMs, 3),
        };
        foreach (var (key, value) in fields)
            record[key] = value is string text ? _runtime.Secrets.Redact(text) : Redacted(value);
        Recorded?.Invoke(kind, record);
        if (_writer is null) return;
        var json = JsonSerializer.Serialize(record);
        IOException? failed = null;
        lock (_gate)
        {
            try { _writer?.WriteLine(json); }
            catch (IOException e) { failed = Detach(e); }
        }
        if (failed is not null) ReportFailure(failed);
    }

    /// <summary>The trace is an account of the run, not the run: a file that cannot be written (a full disk)
    /// is let go with one error line, and the game goes on. Called under the gate.</summary>
    private IOException? Detach(IOException e)
    {
        var writer = _writer;
        _writer = null;
        if (writer is null) return null;
        try { writer.Dispose(); } catch (IOException) { }
        return e;
    }

    private void ReportFailure(IOException e)
    {
        var name = _name is null ? "The trace" : $"The trace {_name}";
        _runtime.Log.Error($"{name} cannot be written ({Platform.FileProblem.Describe(e, "")}); the game goes on without it.");
    }

    private object? Redacted(object? value) => value switch
    {
        null or bool or char or byte or short or int or long or float or double or decimal or Enum => value,
        IEnumerable<string> texts => texts.Select(_runtime.Secrets.Redact).ToArray(),
        // Anything richer goes through its JSON text, so no secret can hide in a nested field.
        _ => RedactedJson(value),
    };

    private object? RedactedJson(object value)
    {
        try
        {
            var element = JsonSerializer.SerializeToElement(value);
            return RedactElement(element);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            return _runtime.Secrets.Redact(value.ToString() ?? "");
        }
    }

    private object? RedactElement(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => _runtime.Secrets.Redact(element.GetString()!),
        JsonValueKind.Array => element.EnumerateArray().Select(RedactElement).ToArray(),
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(p => _runtime.Secrets.Redact(p.Name), p => RedactElement(p.Value)),
        _ => element.Clone(),
    };

    public void Close()
    {
        IOException? failed = null;
        lock (_gate)
        {
            try
            {
                _writer?.Flush();
                _writer?.Dispose();
                _writer = null;
            }
            catch (IOException e) { failed = Detach(e); }
        }
        if (failed is not null) ReportFailure(failed);
    }

    /// <summary>For a stop that cannot wait (a second signal, a lost display): the records written so far reach
    /// the file, whole, and nothing more is written. Waits at most <paramref name="patience"/> for a record in
    /// progress on another thread; false when it could not.</summary>
    public bool Seal(TimeSpan patience)
    {
        if (!Monitor.TryEnter(_gate, patience)) return false;
        try
        {
            var writer = _writer;
            _writer = null;
            try { writer?.Dispose(); } catch (IOException) { }
            return true;
        }
        finally { Monitor.Exit(_gate); }
    }
}

internal sealed class TraceLogSink(Trace trace) : ILogSink
{
    public void Write(LogLine line)
    {
        var level = line.Level == LogLevel.Error ? "error" : "info";
        if (line.Source is null) trace.Record("log", ("level", level), ("text", line.Text));
        else trace.Record("log", ("level", level), ("text", line.Text), ("source", line.Source));
    }
}

/// <summary>A monotonic clock anchored once to the process's start time (which the system keeps in 10 ms steps).</summary>
internal static class ProcessClock
{
    public static readonly Stopwatch Watch = Stopwatch.StartNew();
    public static readonly double StartOffsetMs = OffsetFromProcessStart();

    private static double OffsetFromProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds - Watch.Elapsed.TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
