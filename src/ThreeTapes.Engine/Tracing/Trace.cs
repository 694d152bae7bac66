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

    public void WriteTo(TextWriter writer)
    {
        lock (_gate) _writer = writer;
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
        lock (_gate) _writer?.WriteLine(json);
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
        lock (_gate)
        {
            _writer?.Flush();
            _writer?.Dispose();
            _writer = null;
        }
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
