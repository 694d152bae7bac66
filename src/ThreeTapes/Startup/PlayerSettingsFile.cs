using System.Text.Json;
using System.Text.Json.Nodes;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Player;

namespace ThreeTapes.Startup;

/// <summary>
/// player.json: read once at start, written again after every change. A missing or unreadable file gives
/// the defaults and one information line; the game never stops over it (a FIFO, a device or a huge file in its
/// place is refused unread). Writes go to a temporary file of this copy's own that replaces the old one, so a
/// crash, a full disk or another copy saving at the same moment never leaves an empty or half-written file.
/// </summary>
public sealed class PlayerSettingsFile
{
    public const string FileName = "player.json";

    private readonly string? _path;
    private bool _writeFailureReported;

    private PlayerSettingsFile(string? path) => _path = path;

    public string? Path => _path;

    /// <summary>Reads the file into new settings; <paramref name="notice"/> is the information line to log, if any.</summary>
    public static (PlayerSettingsFile File, PlayerSettings Settings, string? Notice) Load(string? folder)
    {
        var settings = new PlayerSettings();
        if (folder is null)
            return (new PlayerSettingsFile(null), settings,
                "Player settings: no config folder (neither XDG_CONFIG_HOME nor HOME is set); defaults are used and changes are not kept.");
        var path = System.IO.Path.Combine(folder, FileName);
        var file = new PlayerSettingsFile(path);
        if (FileKind.Of(path).Type == FileType.Missing) return (file, settings, $"Player settings: {path} not found; using the defaults.");
        try
        {
            Read(BoundedFile.ReadText(path, BoundedFile.Settings), settings);
            return (file, settings, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException
                                      or InvalidOperationException or FormatException)
        {
            var why = e is JsonException ? FirstSentence(e.Message) : FileProblem.Describe(e, path);
            return (file, new PlayerSettings(), $"Player settings: {path} could not be read ({why}); using the defaults.");
        }
    }

    /// <summary>Fills <paramref name="into"/> from the JSON text; a value of the wrong kind throws, leaving the caller the defaults.</summary>
    public static void Read(string json, PlayerSettings into)
    {
        // A key given twice is a mistake in the file, not a choice between two values.
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                   ?? throw new InvalidDataException("the file is not a JSON object");
        var read = new PlayerSettings();
        if (root["volume"] is { } volume) read.Volume = volume.GetValue<int>();
        if (root["muted"] is { } muted) read.Muted = muted.GetValue<bool>();
        if (root["fullScreen"] is { } fullScreen) read.FullScreen = fullScreen.GetValue<bool>();
        if (root["captions"] is { } captions) read.Captions = captions.GetValue<bool>();
        if (root["captionSize"] is { } size)
            read.CaptionSize = Enum.TryParse<CaptionSize>(size.GetValue<string>(), ignoreCase: true, out var parsed) && Enum.IsDefined(parsed)
                ? parsed : throw new InvalidDataException($"captionSize \"{size}\" is neither Normal nor Large");
        read.Window = ReadWindow(root["window"]);
        if (root["captionBackground"] is { } background)
            read.CaptionBackground = Enum.TryParse<CaptionBackground>(background.GetValue<string>(), ignoreCase: true, out var parsedBackground) && Enum.IsDefined(parsedBackground)
                ? parsedBackground : throw new InvalidDataException($"captionBackground \"{background}\" is none of Translucent, Solid and None");
        into.CopyFrom(read);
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
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            SafeFile.Write(_path, System.Text.Encoding.UTF8.GetBytes(Write(settings)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            log.Error($"Player settings could not be saved to {_path} ({FileProblem.Describe(e, _path)}); they last until the game ends.");
        }
    }
}
