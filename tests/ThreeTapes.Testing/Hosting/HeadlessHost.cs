using System.Reflection;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Engine.Time;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Testing.Hosting;

/// <summary>
/// The game without a window, on a stepped clock with the fake video backend: the fixture of every
/// behaviour test. Input goes through the same queue a person's mouse and keyboard use.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    private HeadlessHost(GameRuntime runtime, SteppedClock clock, FakeVideoBackend video, CaptureLogSink capture)
    {
        Runtime = runtime;
        Clock = clock;
        Video = video;
        LogCapture = capture;
    }

    public GameRuntime Runtime { get; }
    public SteppedClock Clock { get; }
    public FakeVideoBackend Video { get; }
    public CaptureLogSink LogCapture { get; }
    public RecordingLinkOpener Links => (RecordingLinkOpener)Runtime.Links;

    /// <summary>A host over a content folder. Settings come from its settings.json when there is one,
    /// then from <paramref name="settings"/>; the environment is left out so tests are repeatable.</summary>
    /// <param name="services">Outside services installed before the first scene (the simulated SDKs); what each
    /// returns is stopped with the host.</param>
    /// <param name="speech">Where self-voicing speaks (none: the log only).</param>
    public static HeadlessHost Create(string contentRoot, IEnumerable<KeyValuePair<string, string?>>? settings = null,
                                      IEnumerable<Assembly>? gameAssemblies = null, int seed = 1234,
                                      IEnumerable<Func<GameRuntime, IDisposable?>>? services = null,
                                      Engine.Speech.ISpeechOutput? speech = null)
    {
        var content = new ContentPaths(contentRoot);
        var values = settings?.ToList() ?? [];
        var gameSettings = File.Exists(content.Settings)
            ? GameSettings.Load(content.Settings, values, useEnvironment: false)
            : GameSettings.FromValues(values);
        var clock = new SteppedClock();
        var video = new FakeVideoBackend();
        var capture = new CaptureLogSink();
        var runtime = GameComposition.Compose(new GameSetup
        {
            Content = content,
            Settings = gameSettings,
            Clock = clock,
            Video = _ => video,
            Random = new SeededRandom(seed),
            GameAssemblies = gameAssemblies ?? [],
            LogSinks = [capture],
            Services = services ?? [],
            Speech = speech is null ? null : _ => speech,
        });
        return new HeadlessHost(runtime, clock, video, capture);
    }

    public IReadOnlyList<string> LogLines(LogLevel? level = null) => LogCapture.Texts(level);

    /// <summary>Runs frames of 1/60 s each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Runtime.RunFrame();
        }
    }

    /// <summary>Runs frames until this much real time has passed.</summary>
    public void RunFor(double seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / FrameSeconds - 1e-9)));

    public SceneObject Find(string path) =>
        Runtime.World.FindByPath(path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    public T Get<T>(string path) where T : class =>
        Find(path).Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{path}'.");

    /// <summary>Clicks the middle of an object's rectangle, as a mouse would, and runs a frame.</summary>
    public void Click(string path)
    {
        var rect = Find(path).WorldRect;
        Runtime.Input.Click(rect.CenterX, rect.CenterY);
        Step();
    }

    public void Type(string text)
    {
        Runtime.Input.Type(text);
        Step();
    }

    public void Press(Key key)
    {
        Runtime.Input.PressKey(key);
        Step();
    }

    /// <summary>Types a text and presses Enter.</summary>
    public void Submit(string text)
    {
        Runtime.Input.Type(text);
        Runtime.Input.PressKey(Key.Enter);
        Step();
    }

    /// <summary>Ends the clip of the video player at this path now, and runs a frame so the end is handled.</summary>
    public void FinishClip(string path)
    {
        var player = Get<VideoPlayer>(path);
        if (player.Clip is null) throw new InvalidOperationException($"'{path}' has no clip.");
        Video.Finish(player.Clip.Path);
        Step();
    }

    public void Dispose() => Runtime.Dispose();
}
