using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using ThreeTapes.Game.Ads;
using ThreeTapes.Services;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Reliability.Tests.Support;

/// <summary>
/// The whole game headless: the real content, the simulated SDKs of a preset behind their guards, a trace and a
/// log file. Each step waits until the SDK events that fell due have been handed over, so a run depends only on
/// its seed and its inputs.
/// </summary>
public sealed class GameRig : IDisposable
{
    private readonly string _logFile;
    private readonly FileLogSink _fileLog;

    private GameRig(HeadlessHost host, string preset, bool keepTrace)
    {
        Host = host;
        Preset = preset;
        if (keepTrace) Runtime.Trace.WriteTo(TraceText);
        _logFile = Path.Combine(Path.GetTempPath(), $"threetapes-log-{Guid.NewGuid():N}.txt");
        _fileLog = new FileLogSink(_logFile);
        Runtime.Log.AddSink(_fileLog);
        Services = Runtime.Services.Find<SimulatedServiceSet>();
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public string Preset { get; }
    public SimulatedServiceSet? Services { get; }
    public StringWriter TraceText { get; } = new();
    public FakeVideoBackend Video => Host.Video;

    /// <summary>Called after every frame (for scans of what is on screen).</summary>
    public event Action? FrameDone;

    public int SceneIndex => Runtime.Scenes.CurrentIndex;

    public static GameRig Create(string preset = "normal", string? content = null, int seed = 1234,
                                 IEnumerable<KeyValuePair<string, string?>>? settings = null, bool withServices = true,
                                 bool keepTrace = true)
    {
        var values = new List<KeyValuePair<string, string?>> { new("AdSimulation:Preset", preset) };
        if (settings is not null) values.AddRange(settings);
        var host = HeadlessHost.Create(content ?? Repo.Content, values, [typeof(AdsManger).Assembly], seed,
                                       withServices ? [r => SimulatedServices.Install(r)] : []);
        return new GameRig(host, preset, keepTrace);
    }

    public static GameRig Boot(string preset = "normal", int seed = 1234, int scene = 0, string? content = null)
    {
        var rig = Create(preset, content, seed);
        rig.Runtime.Boot(scene);
        rig.Step(3);
        return rig;
    }

    /// <summary>The longest a frame held the main thread so far.</summary>
    public TimeSpan SlowestFrame { get; private set; }

    private readonly System.Diagnostics.Stopwatch _frameWatch = new();

    /// <summary>How long the frame just run held the main thread (read it in <see cref="FrameDone"/>).</summary>
    public TimeSpan LastFrame => _frameWatch.Elapsed;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _frameWatch.Restart();
            Host.Step();
            _frameWatch.Stop();
            if (_frameWatch.Elapsed > SlowestFrame) SlowestFrame = _frameWatch.Elapsed;
            Services?.Mediation.WaitForCallbacks(TimeSpan.FromSeconds(2));
            FrameDone?.Invoke();
        }
    }

    public SceneObject? Find(string path) => Runtime.World.FindByPath(path);

    public bool Shown(string path) => Find(path)?.IsActive ?? false;

    public void Click(float x, float y)
    {
        Runtime.Input.Click(x, y);
        Step();
    }

    public void Click(string path)
    {
        var rect = (Find(path) ?? throw new InvalidOperationException($"No object at '{path}' in scene {SceneIndex}.")).WorldRect;
        Click(rect.CenterX, rect.CenterY);
    }

    public void Submit(string text)
    {
        Runtime.Input.Type(text);
        Runtime.Input.PressKey(Key.Enter);
        Step();
    }

    public void Press(Key key)
    {
        Runtime.Input.PressKey(key);
        Step();
    }

    /// <summary>Ends every clip that is playing, as waiting would, and runs a frame.</summary>
    public void FinishPlayingClips()
    {
        foreach (var clip in Video.Clips.Where(c => c.IsPlaying && !c.IsDisposed).ToArray()) Video.Finish(clip.Path);
        Step();
    }

    public void FinishClip(string path)
    {
        var player = Find(path)?.Get<VideoPlayer>() ?? throw new InvalidOperationException($"No video player at '{path}'.");
        if (player.Clip is { } clip) Video.Finish(clip.Path);
        Step();
    }

    /// <summary>Every text a screenshot could show (labels, fields and their placeholders), shown or not.</summary>
    public IEnumerable<string> WorldTexts() =>
        Runtime.World.All<TextLabel>().Select(l => l.Text)
            .Concat(Runtime.World.All<TextField>().SelectMany(f => new[] { f.Text, f.Placeholder }));

    public IReadOnlyList<string> LogLines(LogLevel? level = null) => Host.LogLines(level);

    public string LogFileText()
    {
        _fileLog.Dispose();
        return File.ReadAllText(_logFile);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { _fileLog.Dispose(); } catch (ObjectDisposedException) { }
        File.Delete(_logFile);
    }
}
