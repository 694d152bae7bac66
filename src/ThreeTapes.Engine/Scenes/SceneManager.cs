using System.Text.RegularExpressions;

namespace ThreeTapes.Engine.Scenes;

/// <summary>
/// Scenes by build index, from content/scenes/NN-name.scene.json. A load requested during a frame
/// replaces the whole scene at the end of that frame; a file that cannot be read leaves the scene as it was.
/// </summary>
public sealed partial class SceneManager
{
    private readonly GameRuntime _runtime;
    private int? _requested;

    internal SceneManager(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The build index of the scene on screen, or -1 before the first load.</summary>
    public int CurrentIndex { get; private set; } = -1;

    public string CurrentName { get; private set; } = "";

    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has replaced the previous one (its components have woken).</summary>
    public event Action<int>? Loaded;

    /// <summary>Raised with the build index of the scene on screen just before a load replaces it.</summary>
    public event Action<int>? Unloading;

    public bool IsLoadPending => _requested is not null;

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        _runtime.AssertMainThread();
        _requested = buildIndex;
        _runtime.Trace.Record("scene-requested", ("index", buildIndex));
    }

    /// <summary>The file for a build index: the one file in scenes/ whose name starts with the two-digit index.</summary>
    public string FileFor(int buildIndex)
    {
        var prefix = buildIndex.ToString("00") + "-";
        var matches = SceneFiles().Where(f => System.IO.Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal)).ToList();
        return matches.Count switch
        {
            1 => matches[0],
            0 => throw new SceneLoadException($"scenes/{prefix}*.scene.json", "", buildIndex.ToString(), "no scene file for build index"),
            _ => throw new SceneLoadException($"scenes/{prefix}*.scene.json", "", buildIndex.ToString(), "more than one scene file for build index"),
        };
    }

    /// <summary>Every build index that has a scene file, in order.</summary>
    public IReadOnlyList<int> BuildIndices() =>
        SceneFiles().Select(f => BuildIndexOf(System.IO.Path.GetFileName(f))).OfType<int>().Distinct().Order().ToList();

    /// <summary>The build index a scene file's name gives (NN-name.scene.json), or null for a name the game never loads.</summary>
    public static int? BuildIndexOf(string fileName) =>
        IndexPattern().Match(fileName) is { Success: true } match ? int.Parse(match.Groups[1].Value) : null;

    /// <summary>The scene files; a scenes folder that exists but cannot be listed is a load error naming it.</summary>
    private string[] SceneFiles()
    {
        var folder = _runtime.Content.Scenes;
        if (!Directory.Exists(folder)) return [];
        // Folders too: a folder named like a scene file is reported as one, not passed over as "no scene file".
        try { return Directory.GetFileSystemEntries(folder, "*.scene.json"); }
        catch (Exception e) when (Platform.FileProblem.IsAccessProblem(e))
        {
            throw new SceneLoadException("scenes/", "", "scenes", $"the scenes folder cannot be read ({Platform.FileProblem.Describe(e, "")}):");
        }
    }

    /// <summary>Loads at once, throwing on a bad file: for start-up, where a broken scene must stop the game.</summary>
    public void LoadNow(int buildIndex)
    {
        var (roots, name) = Read(buildIndex);
        Replace(buildIndex, name, roots);
    }

    internal void ApplyPending()
    {
        if (_requested is not { } index) return;
        _requested = null;
        IReadOnlyList<SceneObject> roots;
        string name;
        try { (roots, name) = Read(index); }
        catch (SceneLoadException e)
        {
            _runtime.Log.Error($"Scene {index} could not be loaded: {e.Message}{e.DidYouMean}");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _runtime.Log.Error($"Scene {index} could not be loaded: {e.Message}");
            return;
        }
        Replace(index, name, roots);
    }

    private (IReadOnlyList<SceneObject> Roots, string Name) Read(int buildIndex)
    {
        var file = FileFor(buildIndex);
        var fileName = System.IO.Path.GetFileName(file);
        return (ObjectTreeReader.ReadFile(_runtime, file, "scenes/" + fileName, singleRoot: false), fileName.Split('.')[0]);
    }

    private void Replace(int index, string name, IReadOnlyList<SceneObject> roots)
    {
        if (CurrentIndex >= 0 && Unloading is { } unloading)
            _runtime.Guard(() => unloading(CurrentIndex), null, "scene-unloading handler");
        _runtime.World.ClearScene();
        CurrentIndex = index;
        CurrentName = name;
        LoadCount++;
        _runtime.World.AttachToWorld(roots, null);
        _runtime.Trace.Record("scene-loaded", ("index", index), ("name", CurrentName));
        if (Loaded is { } loaded)
            foreach (var handler in loaded.GetInvocationList().Cast<Action<int>>())
                _runtime.Guard(() => handler(index), null, "scene loaded handler");
    }

    [GeneratedRegex(@"^(\d\d)-.+\.scene\.json$")]
    private static partial Regex IndexPattern();
}
