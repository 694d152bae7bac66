using System.Reflection;
using ThreeTapes.Engine.Assets;
using ThreeTapes.Engine.Captions;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Scenes;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Engine.Time;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Engine.Tools;

/// <summary>
/// Checks a content folder before anyone plays it: the settings, every scene, template and asset file
/// (each type, field, reference, binding and setting resolved as a load would), every clip a video player names
/// (it exists, decodes, has a duration and a picture size), the caption file beside a clip, and every picture an
/// image names; a control with no name for self-voicing to say is a warning. Prints one line per problem (file, object path, what is wrong, a near name when there is one)
/// and a summary. A file's reading stops at its first problem, so fixing it may bring the next one to light.
/// Fragments (pieces merged into a scene elsewhere) are not read alone: their references point into that scene.
/// </summary>
public sealed class ContentCheck
{
    public const int Clean = 0;
    public const int ProblemsFound = 1;

    private readonly ContentPaths _content;
    private readonly IEnumerable<Assembly> _assemblies;
    private readonly IClipProbe? _clips;
    private readonly TextWriter _output;
    private readonly Action<GameSettings>? _checkSettings;
    private readonly Dictionary<string, (string File, string Path)> _clipUses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string File, string Path)> _imageUses = new(StringComparer.Ordinal);
    private int _problems;
    private int _captions;
    private readonly Dictionary<string, int> _files = new();

    private ContentCheck(ContentPaths content, IEnumerable<Assembly> assemblies, IClipProbe? clips, TextWriter output, Action<GameSettings>? checkSettings)
    {
        _checkSettings = checkSettings;
        _content = content;
        _assemblies = assemblies;
        _clips = clips;
        _output = output;
    }

    /// <summary>Checks the folder; 0 when nothing is wrong, 1 otherwise. <paramref name="checkSettings"/> checks the
    /// settings the way the game's start does (the ad simulation's), throwing <see cref="SettingsException"/>.</summary>
    public static int Run(string contentRoot, IEnumerable<Assembly> assemblies, IClipProbe? clips, TextWriter output,
                          Action<GameSettings>? checkSettings = null)
    {
        if (!Directory.Exists(contentRoot))
        {
            output.WriteLine($"{contentRoot}: content folder not found.");
            output.WriteLine("check: 1 problem.");
            return ProblemsFound;
        }
        return new ContentCheck(new ContentPaths(contentRoot), assemblies, clips, output, checkSettings).Run();
    }

    private int Run()
    {
        GameSettings settings;
        try { settings = GameSettings.Load(_content.Settings); }
        catch (SettingsException e)
        {
            Problem(e.Message);
            return Summary();
        }
        // The values that would stop the game's start stop nothing here: each is one problem line.
        try { _checkSettings?.Invoke(settings); }
        catch (SettingsException e) { Problem(e.Key is { } key ? $"{settings.SourceOf(key)}: {e.Message}" : e.Message); }
        // Scenes are read, never played: a clock that stands still and the picture-less video.
        using var runtime = GameComposition.Compose(new GameSetup
        {
            Content = _content,
            Settings = settings,
            Clock = new SteppedClock(),
            GameAssemblies = _assemblies,
        });
        CheckScenes(runtime);
        foreach (var file in ContentFiles("*.template.json")) Read(runtime, file, "templates", singleRoot: true);
        foreach (var file in ContentFiles("*.asset.json")) CheckAsset(runtime, file);
        foreach (var (clip, use) in _clipUses.OrderBy(c => c.Key, StringComparer.Ordinal)) CheckClip(clip, use);
        foreach (var (image, use) in _imageUses.OrderBy(c => c.Key, StringComparer.Ordinal)) CheckImage(image, use);
        CheckFonts();
        return Summary();
    }

    // ---- files ----

    private void CheckScenes(GameRuntime runtime)
    {
        var files = Directory.Exists(_content.Scenes) ? Listed(_content.Scenes, "*.scene.json", SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal).ToList() : [];
        if (files.Count == 0) Problem("scenes/: no scene files (NN-name.scene.json); build index 0 is the first scene.");
        var indices = new Dictionary<int, string>();
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            var index = SceneManager.BuildIndexOf(name);
            if (index is null) Problem($"scenes/{name}: the name must be NN-name.scene.json (two digits, the build index); the game never loads it.");
            else if (indices.TryGetValue(index.Value, out var other))
                Problem($"scenes/{name}: build index {index.Value:00} already has scenes/{other}.");
            else indices[index.Value] = name;
            Read(runtime, Relative(file), "scenes", singleRoot: false);
        }
        for (var index = 0; indices.Count > 0 && index < indices.Keys.Max(); index++)
            if (!indices.ContainsKey(index)) Problem($"scenes/: no scene file for build index {index:00}, below the highest ({indices.Keys.Max():00}).");
    }

    private void Read(GameRuntime runtime, string relative, string kind, bool singleRoot)
    {
        Count(kind);
        try
        {
            var notes = new List<string>();
            var roots = ObjectTreeReader.ReadFile(runtime, _content.Resolve(relative), relative, singleRoot, notes);
            foreach (var note in notes) Warning(note);
            foreach (var root in roots) NoteObjects(relative, root);
        }
        catch (SceneLoadException e) { Problem(e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Problem($"{relative}: cannot be read ({e.Message})");
        }
    }

    private void CheckAsset(GameRuntime runtime, string relative)
    {
        Count("assets");
        try { runtime.Assets.Load(relative); }
        catch (SceneLoadException e) { Problem(e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Problem($"{relative}: cannot be read ({e.Message})");
        }
    }

    /// <summary>The clips and pictures a file's objects name, with the first place that names each.</summary>
    private void NoteObjects(string file, SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is VideoPlayer { ClipFile.Length: > 0 } player) _clipUses.TryAdd(player.ClipFile, (file, obj.Path));
            if (component is Image { Texture.Length: > 0 } image) _imageUses.TryAdd(image.Texture, (file, obj.Path));
            // Self-voicing says a control by its name: one without it is only "button" to a player who listens.
            if (component is Button or TextField && string.IsNullOrWhiteSpace(((Widget)component).AccessibleName))
                Warning($"{file}: at '{obj.Path}': the {component.GetType().Name} has no name to speak: give it "
                        + $"{(component is TextField ? "a Placeholder" : "a label")}, a SpokenText or a SpokenLabel.");
        }
        foreach (var child in obj.Children) NoteObjects(file, child);
    }

    // ---- clips, captions and pictures ----

    private void CheckClip(string clip, (string File, string Path) use)
    {
        Count("clips");
        var where = $"{use.File}: at '{use.Path}': clip '{clip}'";
        if (Locate(where, () => _content.ClipPath(clip), () => $" under clips/{Suggestion(clip, ClipNames())}") is not { } full) return;
        // The game's own reading first, as the window's: a header that would crash libVLC never reaches the probe.
        if (ClipHeader.Inspect(full).Problem is { } refused) Problem($"{where} cannot be played: {refused}");
        else if (_clips is not null)
        {
            var (facts, problem) = _clips.Probe(full);
            if (problem is not null) Problem($"{where} cannot be played: {problem}");
            else if (facts is not { DurationSeconds: > 0 }) Problem($"{where} has no duration");
            else if (facts.Width <= 0 || facts.Height <= 0) Problem($"{where} has no picture size");
        }
        var captions = Path.ChangeExtension(full, ".vtt");
        if (!File.Exists(captions)) return;
        _captions++;
        // Read the way the game reads them, so check and play never disagree about a caption file.
        try
        {
            var track = WebVttReader.ReadFile(captions);
            if (track.SkippedCues > 0)
                Problem($"{where}: its captions {Path.GetFileName(captions)} have {track.SkippedCues} cue(s) with malformed timings, which are skipped");
            if (track.Cut.Length > 0)
                Problem($"{where}: its captions {Path.GetFileName(captions)} go beyond the game's limits; the game will have {track.Cut}");
        }
        catch (CaptionFileException e)
        {
            Problem($"{where}: its captions {Path.GetFileName(captions)} cannot be used: {e.Message[(e.Message.IndexOf(": ", StringComparison.Ordinal) + 2)..]}");
        }
    }

    /// <summary>The file a data file names, when it lies inside the content folder and exists; otherwise one problem line.</summary>
    private string? Locate(string where, Func<string> resolve, Func<string> whereToLook)
    {
        string full;
        try { full = resolve(); }
        catch (InvalidDataException)
        {
            Problem($"{where} points outside the content folder");
            return null;
        }
        if (File.Exists(full))
        {
            // The same refusal the game makes: a FIFO here would hang the check, a device never ends.
            if (FileProblem.WhyUnreadable(full) is not { } why) return full;
            Problem($"{where} cannot be read ({why})");
            return null;
        }
        Problem($"{where} not found{whereToLook()}");
        return null;
    }

    private void CheckImage(string image, (string File, string Path) use)
    {
        Count("images");
        var where = $"{use.File}: at '{use.Path}': picture '{image}'";
        if (Locate(where, () => _content.Resolve(image), () => "") is not { } full) return;
        if (PictureCheck.Inspect(full).Problem is { } why) Problem($"{where} {Reworded(why)}");
    }

    /// <summary>"it is not a PNG..." reads "is not a PNG..." after the picture's name.</summary>
    private static string Reworded(string why) => why.StartsWith("it ", StringComparison.Ordinal) ? why[3..] : $"cannot be read ({why})";

    /// <summary>Every face under fonts/, as the game reads it before handing it to the native loader.</summary>
    private void CheckFonts()
    {
        var fonts = Path.Combine(_content.Root, "fonts");
        if (!Directory.Exists(fonts)) return;
        foreach (var file in Directory.GetFiles(fonts, "*.ttf").Order(StringComparer.Ordinal))
            if (TrueTypeCheck.ProblemInFile(file) is { } why) Problem($"fonts/{Path.GetFileName(file)}: not a font that can be loaded ({why})");
    }

    private IEnumerable<string> ClipNames()
    {
        var clips = Path.Combine(_content.Root, "clips");
        return Directory.Exists(clips)
            ? Listed(clips, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(clips, f).Replace('\\', '/'))
            : [];
    }

    // ---- output ----

    private void Problem(SceneLoadException e) => Problem(e.Message + e.DidYouMean);

    /// <summary>Not a fault that stops anything, but worth a look: printed, not counted.</summary>
    private void Warning(string line) => _output.WriteLine($"warning: {line}");

    private void Problem(string line)
    {
        _problems++;
        _output.WriteLine(line);
    }

    private static string Suggestion(string wrong, IEnumerable<string> known) =>
        NearNames.Suggest(wrong, known) is { } near ? $"; did you mean '{near}'?" : "";

    private void Count(string kind) => _files[kind] = _files.GetValueOrDefault(kind) + 1;

    private int Summary()
    {
        string Of(string kind) => $"{_files.GetValueOrDefault(kind)} {kind}";
        var checkedText = string.Join(", ", Of("scenes"), Of("templates"), Of("assets"), Of("clips"), Of("images"))
                          + $", {_captions} caption files";
        var probed = _clips is null ? " (clips were not opened: no clip prober)" : "";
        _output.WriteLine(_problems == 0
            ? $"check: {checkedText}{probed}: no problems."
            : $"check: {checkedText}{probed}: {_problems} problem{(_problems == 1 ? "" : "s")}.");
        return _problems == 0 ? Clean : ProblemsFound;
    }

    private IEnumerable<string> ContentFiles(string pattern) =>
        Listed(_content.Root, pattern, SearchOption.AllDirectories)
            .Select(Relative).Where(r => !r.StartsWith("scenes/", StringComparison.Ordinal)).Order(StringComparer.Ordinal);

    /// <summary>The files in a folder; one that cannot be listed (permission denied on it or a folder below) is a
    /// problem, not the end of the check.</summary>
    private string[] Listed(string folder, string pattern, SearchOption depth)
    {
        try { return Directory.GetFiles(folder, pattern, depth); }
        catch (Exception e) when (FileProblem.IsAccessProblem(e))
        {
            Problem($"{Relative(folder)}/: {pattern} files cannot be listed ({FileProblem.FirstLine(e.Message)}); they were not checked");
            return [];
        }
    }

    private string Relative(string full) => Path.GetRelativePath(_content.Root, full).Replace('\\', '/');

}
