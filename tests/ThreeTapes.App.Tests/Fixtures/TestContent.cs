using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.App.Tests.Fixtures;

/// <summary>
/// A tiny content folder written to a temporary directory: one scene with a red picture, a button, a text
/// field, a button that appears later, an overlay that captures input, a clip, and the probe.
/// </summary>
public sealed class TestContent : IDisposable
{
    /// <summary>The assembly holding the probe component, for the game's --assembly option.</summary>
    public static string ProbeAssembly => typeof(Probe).Assembly.Location;

    public const string Scene = """
    {"objects": [
      {"name": "Canvas", "components": [{"type": "Image", "Color": "#203040"}], "children": [
        {"name": "Probe", "rect": [0, 0, 10, 10], "components": [{"type": "Probe"}]},
        {"name": "Red", "rect": [40, 40, 200, 120], "components": [{"type": "Image", "Color": "#ff0000"}]},
        {"name": "Ok", "rect": [440, 200, 400, 90],
         "components": [{"type": "Button", "Color": "#2050d0", "on": {"Click": [{"target": "Canvas/Probe", "call": "Probe.Clicked"}]}}],
         "children": [{"name": "Label", "rect": [0, 0, 400, 90], "components": [{"type": "TextLabel", "Text": "Press me"}]}]},
        {"name": "Answer", "rect": [440, 340, 400, 70],
         "components": [{"type": "TextField", "Placeholder": "Type here", "on": {"EditEnded": [{"target": "Canvas/Probe", "call": "Probe.Submitted"}]}}]},
        {"name": "Reveal", "rect": [40, 600, 200, 60],
         "components": [{"type": "Button", "on": {"Click": [{"target": "Canvas/Probe", "call": "Probe.ShowLater"}]}}],
         "children": [{"name": "Label", "rect": [0, 0, 200, 60], "components": [{"type": "TextLabel", "Text": "Reveal"}]}]},
        {"name": "Late", "active": false, "rect": [900, 600, 200, 60],
         "components": [{"type": "Button", "on": {"Click": [{"target": "Canvas/Probe", "call": "Probe.Clicked"}]}}]},
        {"name": "Clip", "rect": [900, 40, 320, 180], "components": [{"type": "VideoPlayer", "ClipFile": "probe.webm"}]}
      ]},
      {"name": "Overlay", "active": false, "layer": 10, "capturesInput": true, "components": [{"type": "Image", "Color": "#00000080", "BlocksPointer": true}],
       "children": [{"name": "Close", "rect": [540, 500, 200, 60],
         "components": [{"type": "Button", "on": {"Click": [{"target": "Canvas/Probe", "call": "Probe.HideOverlay"}]}}]}]}
    ]}
    """;

    public TestContent(string? scene = null)
    {
        Root = Directory.CreateTempSubdirectory("three-tapes-content").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        File.WriteAllText(Path.Combine(Root, "settings.json"), """{"Links": {"DeveloperPage": "https://example.com"}}""");
        File.WriteAllText(Path.Combine(Root, "scenes", "00-probe.scene.json"), scene ?? Scene);
        var fonts = Path.Combine(RepositoryRoot, "content", "fonts");
        Directory.CreateDirectory(Path.Combine(Root, "fonts"));
        foreach (var file in Directory.GetFiles(fonts)) File.Copy(file, Path.Combine(Root, "fonts", Path.GetFileName(file)));
    }

    public string Root { get; }

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public static string RepositoryRoot => Repository.Root;

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { /* a process still closing may hold a file; the temp folder is cleaned later */ }
    }
}
