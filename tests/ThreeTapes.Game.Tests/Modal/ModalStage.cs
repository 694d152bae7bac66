using System.Text.Json.Nodes;
using Tervane.UI.Modal;
using ThreeTapes.Engine;
using ThreeTapes.Testing.Hosting;

// Not "...Tests.Modal": that would hide the Modal class.
namespace ThreeTapes.Game.Tests.Modals;

/// <summary>
/// A booted headless game over a temporary content folder: the real content/modal files, and a scene made
/// of a full-screen "Background" image, the title-scene fragment (demo buttons and the manager) and any
/// extra objects a test adds. Extra files (assets, templates) can be written next to them.
/// </summary>
internal sealed class ModalStage : IDisposable
{
    public const int Seed = 4242;

    private ModalStage(string root, HeadlessHost host)
    {
        Root = root;
        Host = host;
    }

    public string Root { get; }
    public HeadlessHost Host { get; }

    public ModalManager Manager => Host.Get<ModalManager>("ModalManager");
    public SceneObject ManagerObject => Host.Find("ModalManager");

    /// <param name="extraObjects">A JSON array of root objects appended to the scene.</param>
    /// <param name="files">Files to write, by path under content/.</param>
    /// <param name="withFragment">False for a scene with the background only (no demo, no manager).</param>
    /// <param name="manager">Changes to the fragment's manager component, e.g. another default identifier.</param>
    public static ModalStage Create(string? extraObjects = null, IReadOnlyDictionary<string, string>? files = null,
                                    Action<JsonObject>? manager = null, bool withFragment = true)
    {
        var root = Directory.CreateTempSubdirectory("modal-tests-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "modal"));
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryContent.Root, "modal")))
            File.Copy(file, Path.Combine(root, "modal", Path.GetFileName(file)));
        foreach (var (path, text) in files ?? new Dictionary<string, string>())
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        var fragment = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "modal", "title-demo.fragment.json")))!;
        var objects = new JsonArray(JsonNode.Parse("""
            { "name": "Background", "rect": [0, 0, 1280, 720], "components": [ { "type": "Image", "Color": "#203040" } ] }
            """));
        foreach (var obj in withFragment ? fragment["objects"]!.AsArray().ToArray() : [])
        {
            var copy = obj!.DeepClone().AsObject();
            if (copy["name"]!.GetValue<string>() == "ModalManager") manager?.Invoke(copy["components"]![0]!.AsObject());
            objects.Add(copy);
        }
        if (extraObjects is not null)
            foreach (var obj in JsonNode.Parse(extraObjects)!.AsArray().ToArray()) objects.Add(obj!.DeepClone());
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "00-modal-test.scene.json"), new JsonObject { ["objects"] = objects }.ToJsonString());

        var host = HeadlessHost.Create(root, gameAssemblies: [typeof(ModalManager).Assembly, typeof(ModalStage).Assembly], seed: Seed);
        host.Runtime.Boot();
        host.Step();
        return new ModalStage(root, host);
    }

    /// <summary>The dialogs now under the manager, oldest first (including ones whose destruction is pending).</summary>
    public IReadOnlyList<SceneObject> Dialogs(SceneObject? manager = null) =>
        (manager ?? ManagerObject).Children.Where(c => !c.IsDestroyed).ToList();

    public IReadOnlyList<string> Errors => Host.LogLines(LogLevel.Error);

    /// <summary>Error lines of the modal package (not the engine's fault lines).</summary>
    public IReadOnlyList<string> ModalErrors => Errors.Where(e => e.StartsWith("Error!") || e.StartsWith("Maximum")).ToList();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
