using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Player;
using ThreeTapes.Engine.Tools;

namespace ThreeTapes.Startup;

/// <summary>
/// player.json: read once at start, written again after every change. A missing file gives the defaults and one
/// information line; the game never stops over it (a FIFO, a device or a huge file in its place is refused unread).
/// A value that cannot be taken keeps its default alone, with one line naming the key and why; a key the game does
/// not know gets one line, with the nearest known key. A file that cannot be read at all is never written over: the
/// first save moves it aside to player.json.bad, with one line. JSON keys match exactly, as JSON's do; comments and
/// trailing commas, which a hand edit leaves, are allowed, and so is UTF-16 with its byte-order mark. Writes go to
/// a temporary file of this copy's own that replaces the old one, so a crash, a full disk or another copy saving at
/// the same moment never leaves an empty or half-written file.
/// </summary>
public sealed class PlayerSettingsFile
{
    public const string FileName = "player.json";
    public const string KeptSuffix = ".bad";

    /// <summary>The keys of the file, as the game writes them.</summary>
    public static readonly IReadOnlyList<string> Keys =
        ["volume", "muted", "fullScreen", "captions", "captionSize", "captionBackground", "selfVoicing", "window"];

    private readonly string? _path;
    private bool _writeFailureReported;
    private bool _unreadable;

    private PlayerSettingsFile(string? path) => _path = path;

    public string? Path => _path;

    /// <summary>Reads the file into new settings; <paramref name="notices"/> are the information lines to log.</summary>
    public static (PlayerSettingsFile File, PlayerSettings Settings, IReadOnlyList<string> Notices) Load(string? folder)
    {
        var settings = new PlayerSettings();
        if (folder is null)
            return (new PlayerSettingsFile(null), settings,
                ["Player settings: no config folder (neither XDG_CONFIG_HOME nor HOME is set); defaults are used and changes are not kept."]);
        var path = System.IO.Path.Combine(folder, FileName);
        var file = new PlayerSettingsFile(path);
        if (FileKind.Of(path).Type == FileType.Missing) return (file, settings, [$"Player settings: {path} not found; using the defaults."]);
        var notices = new List<string>();
        try
        {
            Read(Text(BoundedFile.ReadBytes(path, BoundedFile.Settings)), settings, why => notices.Add($"Player settings: {path}: {why}."));
            return (file, settings, notices);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or DecoderFallbackException)
        {
            file._unreadable = true;
            var why = e is JsonException ? FirstSentence(e.Message) : e is DecoderFallbackException ? "it is not UTF-8 text" : FileProblem.Describe(e, path);
            return (file, new PlayerSettings(), [$"Player settings: {path} could not be read ({why}); using the defaults, and it is kept as {FileName}{KeptSuffix} before anything is saved over it."]);
        }
    }

    /// <summary>UTF-8 (its byte-order mark dropped), or UTF-16 told by its mark; anything else that is not UTF-8 throws.</summary>
    private static string Text(byte[] bytes)
    {
        if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2);
        if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(bytes, 2, bytes.Length - 2);
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Fills <paramref name="into"/> from the JSON text. A file that is not a JSON object throws (the caller
    /// keeps the defaults and the file); each value that cannot be taken is passed over, told to <paramref name="passedOver"/>.</summary>
    public static void Read(string json, PlayerSettings into, Action<string> passedOver)
    {
        // A key given twice is a mistake in the file, not a choice between two values.
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions
                   {
                       AllowDuplicateProperties = false, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip,
                   }) as JsonObject
                   ?? throw new InvalidDataException("the file is not a JSON object");
        var read = new PlayerSettings();
        foreach (var (key, value) in root)
        {
            var why = key switch
            {
                "volume" => Whole(value, v => read.Volume = v),
                "muted" => Flag(value, v => read.Muted = v),
                "fullScreen" => Flag(value, v => read.FullScreen = v),
                "captions" => Flag(value, v => read.Captions = v),
                "captionSize" => Named<CaptionSize>(value, v => read.CaptionSize = v),
                "captionBackground" => Named<CaptionBackground>(value, v => read.CaptionBackground = v),
                "selfVoicing" => Flag(value, v => read.SelfVoicing = v),
                "window" => null,
                _ => NearNames.Suggest(key, Keys) is { } near ? $"'{key}' is not a setting and is ignored; did you mean '{near}'?" : $"'{key}' is not a setting and is ignored",
            };
            if (why is null) continue;
            passedOver(Keys.Contains(key) ? $"'{key}' {why}; it keeps its default ({Default(key)})" : why);
        }
        read.Window = ReadWindow(root["window"]);
        into.CopyFrom(read);
    }

    private static string? Whole(JsonNode? node, Action<int> take)
    {
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number))
        {
            take(number);
            return null;
        }
        return $"is {Quote(node)}, not a whole number from 0 to 100";
    }

    private static string? Flag(JsonNode? node, Action<bool> take)
    {
        if (node is JsonValue value && value.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
        {
            take(value.GetValue<bool>());
            return null;
        }
        return $"is {Quote(node)}, neither true nor false";
    }

    /// <summary>One of the names, in any letter case; never a number or a list of names, which enum parsing would take.</summary>
    private static string? Named<T>(JsonNode? node, Action<T> take) where T : struct, Enum
    {
        var names = Enum.GetNames<T>();
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String
            && names.FirstOrDefault(n => string.Equals(n, value.GetValue<string>(), StringComparison.OrdinalIgnoreCase)) is { } name)
        {
            take(Enum.Parse<T>(name));
            return null;
        }
        return $"is {Quote(node)}, none of {string.Join(", ", names)}";
    }

    private static object Default(string key) =>
        new PlayerSettings().All().First(s => string.Equals(s.Name, key, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The value as the file has it, cut short and without control characters, for the one line.</summary>
    private static string Quote(JsonNode? node)
    {
        var text = node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? $"\"{value.GetValue<string>()}\""
            : node?.ToJsonString() ?? "null";
        if (text.Length > 40) text = text[..40] + "...";
        return new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }

    private static string FirstSentence(string message) => message.Split(" Path:")[0].Split(" LineNumber:")[0].TrimEnd('.', ' ');

    /// <summary>The saved window, or null when there is none or it is not one a window could have (then the
    /// window opens at its usual size; nothing else in the file is lost over it).</summary>
    private static WindowPlacement? ReadWindow(JsonNode? node)
    {
        if (node is not JsonObject window) return null;
        try
        {
            var (width, height) = (window["width"]?.GetValue<int>() ?? 0, window["height"]?.GetValue<int>() ?? 0);
            if (width <= 0 || height <= 0 || width > 16384 || height > 16384) return null;
            return new WindowPlacement(width, height, window["maximized"]?.GetValue<bool>() ?? false);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { return null; }
    }

    public static string Write(PlayerSettings settings)
    {
        var json = new JsonObject
        {
            ["volume"] = settings.Volume,
            ["muted"] = settings.Muted,
            ["fullScreen"] = settings.FullScreen,
            ["captions"] = settings.Captions,
            ["captionSize"] = settings.CaptionSize.ToString(),
            ["captionBackground"] = settings.CaptionBackground.ToString(),
            ["selfVoicing"] = settings.SelfVoicing,
        };
        if (settings.Window is { } window)
            json["window"] = new JsonObject { ["width"] = window.Width, ["height"] = window.Height, ["maximized"] = window.Maximized };
        return json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Writes the settings after each change; a folder that cannot be written gives one error line, once.</summary>
    public void KeepUpdated(PlayerSettings settings, Log log)
    {
        settings.Changed += _ => Save(settings, log);
        settings.WindowChanged += () => Save(settings, log);
    }

    public void Save(PlayerSettings settings, Log log)
    {
        if (_path is null) return;
        try
        {
            if (_unreadable && !KeepUnreadable(log)) return;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            SafeFile.Write(_path, System.Text.Encoding.UTF8.GetBytes(Write(settings)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce(log, $"Player settings could not be saved to {_path} ({FileProblem.Describe(e, _path)}); they last until the game ends.");
        }
    }

    /// <summary>Moves the file that could not be read aside (player.json.bad, or .bad.2 and on when that is taken),
    /// with one line. False, with one error line, when it cannot be moved: it is then never written over.</summary>
    private bool KeepUnreadable(Log log)
    {
        var path = _path!;
        if (FileKind.Of(path).Type == FileType.Missing)
        {
            _unreadable = false;
            return true;
        }
        for (var n = 1; n <= 9; n++)
        {
            var kept = path + KeptSuffix + (n == 1 ? "" : $".{n}");
            if (FileKind.Of(kept).Type != FileType.Missing) continue;
            try
            {
                File.Move(path, kept, overwrite: false);
                _unreadable = false;
                log.Info($"Player settings: {path} could not be read; it is kept as {kept}, and the settings are saved to a new {FileName}.");
                return true;
            }
            catch (IOException) when (FileKind.Of(kept).Type != FileType.Missing) { } // taken meanwhile: the next name
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportOnce(log, $"Player settings: {path} could not be read and cannot be moved aside ({FileProblem.Describe(e, path)}); it is left as it is, and changes last until the game ends.");
                return false;
            }
        }
        ReportOnce(log, $"Player settings: {path} could not be read and {FileName}{KeptSuffix} to {FileName}{KeptSuffix}.9 are all taken; it is left as it is, and changes last until the game ends.");
        return false;
    }

    private void ReportOnce(Log log, string line)
    {
        if (_writeFailureReported) return;
        _writeFailureReported = true;
        log.Error(line);
    }
}
