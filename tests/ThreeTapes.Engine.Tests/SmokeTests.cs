using ThreeTapes.Engine.Hosting;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Engine.Tests;

public sealed class Recorder : Component
{
    public static readonly List<string> Events = new();
    public string Tag = "";
    public SceneObject? Other;
    protected override void OnWake() => Events.Add($"{Tag}:wake");
    protected override void OnEnabled() => Events.Add($"{Tag}:enable");
    protected override void OnStarted() => Events.Add($"{Tag}:start");
    protected override void OnDisabled() => Events.Add($"{Tag}:disable");
    protected override void OnDestroyed() => Events.Add($"{Tag}:destroy");
    public void Hit() => Events.Add($"{Tag}:hit");
    public void Said(string text) => Events.Add($"{Tag}:said:{text}");
}

public class SmokeTests
{
    [Fact]
    public void SceneLoadsBindsAndClicks()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "scenes", "00-test.scene.json"), """
        { "objects": [
          { "name": "Root", "components": [ { "type": "Recorder", "Tag": "r", "Other": { "ref": "Root/Button" } } ],
            "children": [
              { "name": "Button", "rect": [10, 10, 100, 50], "components": [ { "type": "Button", "on": { "Click": [ { "target": "Root", "call": "Recorder.Hit" } ] } } ] },
              { "name": "Field", "rect": [10, 100, 100, 50], "components": [ { "type": "TextField", "on": { "EditEnded": { "target": "Root", "call": "Recorder.Said" } } } ] },
              { "name": "Clip", "active": false, "components": [ { "type": "VideoPlayer", "ClipFile": "a.webm" } ] }
            ] }
        ] }
        """);
        Recorder.Events.Clear();
        using var host = HeadlessHost.Create(dir, gameAssemblies: [typeof(SmokeTests).Assembly]);
        host.Runtime.Boot();
        Assert.Equal(["r:wake", "r:enable"], Recorder.Events);
        host.Step();
        Assert.Contains("r:start", Recorder.Events);
        host.Click("Root/Button");
        Assert.Contains("r:hit", Recorder.Events);
        host.Submit("hello");
        Assert.Contains("r:said:hello", Recorder.Events);
        Assert.Single(host.Video.Clips);
        Assert.Equal(0, host.Runtime.FaultCount);
    }
}
