using System.Text.Json;

namespace ThreeTapes.Testing.Processes;

/// <summary>One run of a clip as the trace tells it: from its start to its end, with its first picture and its
/// frame counts; <see cref="Occurrence"/> counts the runs of the same object from 1.</summary>
public sealed class ClipRun(string obj, string clip, int occurrence, JsonElement started)
{
    public string Object { get; } = obj;
    public string Clip { get; } = clip;
    public int Occurrence { get; } = occurrence;
    public JsonElement Started { get; } = started;
    public JsonElement? FirstPicture { get; internal set; }
    public JsonElement? Ended { get; internal set; }
    public JsonElement? Frames { get; internal set; }

    public override string ToString() => $"{Object} #{Occurrence}";
}

/// <summary>
/// A game's --trace file read back (a last line cut short by a killed game is skipped), with every record's
/// moment on the Unix clock: each record has <c>wall</c>, milliseconds since the process started, and
/// <c>first-frame-presented</c> ties that to <c>unixMs</c>.
/// </summary>
public sealed class TraceFile
{
    private readonly double _unixAtWallZero;

    public TraceFile(IEnumerable<string> lines)
    {
        var records = new List<JsonElement>();
        foreach (var line in lines)
        {
            try { records.Add(JsonDocument.Parse(line).RootElement.Clone()); }
            catch (JsonException) { }
        }
        Records = records;
        var anchor = records.FirstOrDefault(r => Kind(r) == "first-frame-presented");
        _unixAtWallZero = anchor.ValueKind == JsonValueKind.Object
            ? anchor.GetProperty("unixMs").GetDouble() - Wall(anchor)
            : double.NaN;
    }

    public static TraceFile Read(string path) => new(File.Exists(path) ? File.ReadAllLines(path) : []);

    public IReadOnlyList<JsonElement> Records { get; }

    public static string? Kind(JsonElement record) => record.TryGetProperty("kind", out var kind) ? kind.GetString() : null;

    public static double Wall(JsonElement record) => record.GetProperty("wall").GetDouble();

    public static string? Text(JsonElement record, string property) =>
        record.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>The record's moment in Unix milliseconds (NaN before the first picture was presented).</summary>
    public double UnixMs(JsonElement record) => _unixAtWallZero + Wall(record);

    /// <summary>A Unix moment as the trace's <c>wall</c>.</summary>
    public double WallAt(double unixMs) => unixMs - _unixAtWallZero;

    public IEnumerable<JsonElement> OfKind(string kind) => Records.Where(r => Kind(r) == kind);

    /// <summary>Every run of a clip, in the order they started.</summary>
    public List<ClipRun> ClipRuns()
    {
        var runs = new List<ClipRun>();
        ClipRun? Open(JsonElement record, Func<ClipRun, bool> lacking) =>
            runs.LastOrDefault(r => r.Object == Text(record, "object") && lacking(r));
        foreach (var record in Records)
        {
            switch (Kind(record))
            {
                case "clip-started":
                    var obj = Text(record, "object")!;
                    runs.Add(new ClipRun(obj, Text(record, "clip")!, runs.Count(r => r.Object == obj) + 1, record));
                    break;
                case "clip-frame-drawn" when Open(record, r => r.FirstPicture is null && r.Ended is null) is { } run:
                    run.FirstPicture = record;
                    break;
                case "clip-ended" when Open(record, r => r.Ended is null) is { } run:
                    run.Ended = record;
                    break;
                case "clip-frames" when Open(record, r => r.Frames is null) is { } run:
                    run.Frames = record;
                    break;
            }
        }
        return runs;
    }
}

/// <summary>Follows a trace file while the game writes it, for a test that acts when something happens.</summary>
public sealed class TraceWatcher(string path)
{
    private readonly List<JsonElement> _seen = [];
    private long _offset;
    private string _partial = "";

    /// <summary>Waits for the <paramref name="nth"/> record (from the run's start) that matches; throws after the timeout.</summary>
    public JsonElement WaitFor(Func<JsonElement, bool> match, TimeSpan timeout, string what, int nth = 1)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            ReadMore();
            var found = _seen.Where(match).Skip(nth - 1).Take(1).ToList();
            if (found.Count == 1) return found[0];
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the trace never showed {what}");
            Thread.Sleep(10);
        }
    }

    /// <summary>Waits for a clip's first picture (of its <paramref name="occurrence"/>-th run).</summary>
    public JsonElement FirstPicture(string obj, int occurrence = 1, double seconds = 60) =>
        WaitFor(r => TraceFile.Kind(r) == "clip-frame-drawn" && TraceFile.Text(r, "object") == obj,
            TimeSpan.FromSeconds(seconds), $"the first picture of {obj}", occurrence);

    /// <summary>Waits until the scene of this build index is loaded.</summary>
    public JsonElement SceneLoaded(int index, double seconds = 60) =>
        WaitFor(r => TraceFile.Kind(r) == "scene-loaded" && r.GetProperty("index").GetInt32() == index,
            TimeSpan.FromSeconds(seconds), $"scene {index} loaded");

    private void ReadMore()
    {
        if (!File.Exists(path)) return;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length <= _offset) return;
        file.Seek(_offset, SeekOrigin.Begin);
        using var reader = new StreamReader(file);
        var text = _partial + reader.ReadToEnd();
        _offset = file.Length;
        var lines = text.Split('\n');
        _partial = lines[^1];
        foreach (var line in lines[..^1])
        {
            try { _seen.Add(JsonDocument.Parse(line).RootElement.Clone()); }
            catch (JsonException) { }
        }
    }
}
