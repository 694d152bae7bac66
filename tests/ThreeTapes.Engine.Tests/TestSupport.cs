using System.Collections;
using ThreeTapes.Engine.Assets;
using ThreeTapes.Engine.UI;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

/// <summary>What the probes saw, in order. Per thread: xunit runs each test on one thread, and tests run in parallel.</summary>
public static class Journal
{
    [ThreadStatic] private static List<string>? _lines;

    public static List<string> Lines => _lines ??= new List<string>();

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    private static readonly HashSet<string> LifeCycle = ["wake", "enable", "start", "disable", "destroy"];

    /// <summary>The lines of one tag other than its life cycle.</summary>
    public static List<string> CallsOf(string tag) => Of(tag).Where(l => !LifeCycle.Contains(l)).ToList();

    /// <summary>The lines of one tag, without the tag.</summary>
    public static List<string> Of(string tag) =>
        Lines.Where(l => l.StartsWith(tag + ":", StringComparison.Ordinal)).Select(l => l[(tag.Length + 1)..]).ToList();
}

/// <summary>A component that writes its life cycle and the calls it gets to the journal as "Tag:event".</summary>
public class Probe : Component
{
    public string Tag = "";
    public SceneObject? Other;
    public Probe? Buddy;
    public Button? Target;
    public ProbeEntry[] Entries = [];
    public int[] Numbers = [];
    public float Speed;

    /// <summary>Run from inside OnWake/OnEnabled/OnDisabled/OnDestroyed, when set.</summary>
    [NotSerialized] public Action<Probe>? WhenWoken, WhenEnabled, WhenDisabled, WhenDestroyed;

    protected override void OnWake() { Journal.Add($"{Tag}:wake"); WhenWoken?.Invoke(this); }
    protected override void OnEnabled() { Journal.Add($"{Tag}:enable"); WhenEnabled?.Invoke(this); }
    protected override void OnStarted() => Journal.Add($"{Tag}:start");
    protected override void OnDisabled() { Journal.Add($"{Tag}:disable"); WhenDisabled?.Invoke(this); }
    protected override void OnDestroyed() { Journal.Add($"{Tag}:destroy"); WhenDestroyed?.Invoke(this); }

    public void Hit() => Journal.Add($"{Tag}:hit");
    public void Said(string text) => Journal.Add($"{Tag}:said:{text}");
    public void Later() => Journal.Add($"{Tag}:later@{Runtime.Time.Now:0.00}");
    private void Hidden() => Journal.Add($"{Tag}:hidden-op");
    public void StartZeroWait() => RunRoutine(Waits(0));
    public void NeedsTwo(string a, string b) => Journal.Add($"{Tag}:{a}{b}");

    public IEnumerator Waits(params double[] seconds)
    {
        Journal.Add($"{Tag}:routine-begin@{Runtime.Frame}");
        foreach (var s in seconds)
        {
            yield return Wait.ForSeconds(s);
            Journal.Add($"{Tag}:resumed@{Runtime.Frame}");
        }
    }
}

/// <summary>A second component kind, for lookups by kind.</summary>
public sealed class Marker : Component
{
    public string Label = "";
}

/// <summary>Counts its frame steps, to check they come after the start.</summary>
public sealed class Stepper : Component, IFrameUpdate
{
    public string Tag = "step";
    protected override void OnStarted() => Journal.Add($"{Tag}:start");
    public void OnFrame() => Journal.Add($"{Tag}:frame");
}

public sealed class ProbeEntry
{
    public string Name = "";
    public SceneObject? Panel;
    public Probe? Owner;
}

/// <summary>A temporary content folder with scene files, and hosts over it.</summary>
public sealed class TestContent : IDisposable
{
    public TestContent()
    {
        Root = Directory.CreateTempSubdirectory("threetapes-engine-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Journal.Clear();
    }

    public string Root { get; }

    /// <summary>Writes scenes/NN-name.scene.json with these objects (a JSON array's inside).</summary>
    public TestContent Scene(int index, string name, string objects)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", $"{index:00}-{name}.scene.json"), $$"""{ "objects": [ {{objects}} ] }""");
        return this;
    }

    public TestContent RawScene(int index, string name, string text)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", $"{index:00}-{name}.scene.json"), text);
        return this;
    }

    public TestContent File_(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public HeadlessHost Host(IEnumerable<KeyValuePair<string, string?>>? settings = null) =>
        HeadlessHost.Create(Root, settings, [typeof(Probe).Assembly]);

    /// <summary>A host booted into scene 0.</summary>
    public HeadlessHost Booted()
    {
        var host = Host();
        host.Runtime.Boot();
        return host;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public static class HostExtensions
{
    /// <summary>A root object with a probe on it, built in code.</summary>
    public static Probe Probe(this HeadlessHost host, string tag, SceneObject? parent = null, bool active = true)
    {
        // Built inactive so the tag is set before it wakes.
        var obj = host.Runtime.World.Create(tag, parent, active: false);
        var probe = obj.Add<Probe>();
        probe.Tag = tag;
        obj.SetActive(active);
        return probe;
    }
}
