using System.Diagnostics;
using System.Reflection;
using ThreeTapes.Engine.Assets;
using ThreeTapes.Engine.Captions;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Player;
using ThreeTapes.Engine.Scenes;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Engine.Speech;
using ThreeTapes.Engine.Time;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Engine;

/// <summary>
/// The engine: one world of objects, its scenes, time, input, video and services, driven one frame at a time
/// on the thread that created it. A frame runs: starts, input and widget events, due delayed calls and
/// routine resumes, hand-overs from other threads, per-frame steps, video, deferred destroys, scene loads.
/// </summary>
public sealed class GameRuntime : IDisposable
{

    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private double _lastClock;
    private bool _booted;

    /// <summary>Only <see cref="GameComposition"/> builds a runtime, so every run is put together one way.</summary>
    internal GameRuntime(GameSetup parts)
    {
        Content = parts.Content;
        Settings = parts.Settings;
        Clock = parts.Clock ?? new RealClock();
        Secrets = new Secrets();
        foreach (var (_, value) in Settings.SecretValues()) Secrets.Register(value);
        Log = new Log(Secrets);
        Trace = new Trace(this);
        Log.AddSink(new TraceLogSink(Trace));
        Time = new GameTime();
        Types = new TypeRegistry();
        foreach (var assembly in parts.GameAssemblies) Types.AddAssembly(assembly);
        World = new World(this);
        Scheduler = new Scheduler(this);
        Dispatcher = new MainThreadDispatcher(this);
        Scenes = new SceneManager(this);
        Input = new UiInput(this);
        Assets = new AssetStore(this);
        Random = parts.Random ?? new SeededRandom(Environment.TickCount);
        Links = parts.Links?.Invoke(this) ?? new RecordingLinkOpener(Log, Trace);
        Video = parts.Video?.Invoke(this) ?? new HeadlessVideoBackend(Log);
        Player = parts.Player ?? new PlayerSettings();
        Player.Changed += OnPlayerSettingChanged;
        Captions = new ClipCaptions(this);
        Voicing = new SelfVoicing(this, parts.Speech?.Invoke(this) ?? new NoSpeechOutput());
        Video.SetVolume(Player.EffectiveVolume);
        _lastClock = Clock.Seconds;
    }

    public ContentPaths Content { get; }
    public GameSettings Settings { get; }
    public IClock Clock { get; }
    public Secrets Secrets { get; }
    public Log Log { get; }
    public Trace Trace { get; }
    public GameTime Time { get; }
    public TypeRegistry Types { get; }
    public World World { get; }
    public Scheduler Scheduler { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public SceneManager Scenes { get; }
    public UiInput Input { get; }
    public AssetStore Assets { get; }
    public IRandomSource Random { get; }
    public ILinkOpener Links { get; }
    public IVideoBackend Video { get; }
    public PlayerSettings Player { get; }
    public ClipCaptions Captions { get; }

    /// <summary>Says the focused control and new text through the speech service while the player has it on.</summary>
    public SelfVoicing Voicing { get; }

    /// <summary>Widths of drawn text for layouts fitted to it; the window puts in its own faces' measure.</summary>
    public ITextMeasure TextMeasure { get; set; } = EstimatedTextMeasure.Instance;

    /// <summary>True once the game asked to end (the player chose Quit); the loop stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Ends the game through the loop's normal stop, so everything closes in order.</summary>
    public void RequestQuit()
    {
        AssertMainThread();
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit: the player ended the game.");
    }

    /// <summary>Which video players hold a prepared clip: those on screen and those that can play next.</summary>
    public ClipLookahead ClipLookahead { get; } = new();

    /// <summary>Ad and push services, registered by the app or a test host before the first scene.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Frames run so far.</summary>
    public long Frame { get; private set; }

    /// <summary>Exceptions caught in game code (each one also left an error line).</summary>
    public int FaultCount { get; private set; }

    /// <summary>Raised at the end of each frame, after scene loads; the desktop layer draws then.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised on the main thread when any video player's clip reaches its end, before the player's own
    /// <see cref="VideoPlayer.Finished"/> handlers run (which may replace the scene and take the player along).</summary>
    public event Action<VideoPlayer>? ClipEnded;

    internal void OnClipEnded(VideoPlayer player) => ClipEnded?.Invoke(player);

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Engine objects belong to the main thread; other threads post to <see cref="Dispatcher"/>.</summary>
    [Conditional("DEBUG")]
    public void AssertMainThread()
    {
        if (!IsMainThread)
            throw new InvalidOperationException("Engine objects may only be touched on the main thread; post to the dispatcher instead.");
    }

    /// <summary>Runs the before-first-scene hooks, then loads build index 0. A broken first scene throws.</summary>
    public void Boot(int firstScene = 0)
    {
        AssertMainThread();
        if (_booted) throw new InvalidOperationException("The runtime has already booted.");
        _booted = true;
        foreach (var (name, value) in Player.All()) Trace.Record("player-setting", ("name", name), ("value", value));
        foreach (var hook in Types.BeforeFirstSceneHooks()) Guard(() => hook.Invoke(null, BeforeFirstSceneAttribute.Arguments(hook, this)), null, hook.Name);
        Scenes.LoadNow(firstScene);
    }

    public void RunFrame()
    {
        AssertMainThread();
        var now = Clock.Seconds;
        Time.Advance(now - _lastClock);
        _lastClock = now;
        Frame++;

        World.RunStarts();
        Input.Process();
        Scheduler.RunDue();
        Dispatcher.Drain();
        foreach (var component in World.DrawOrder())
            // A component enabled during this frame gets its first step after its start, on the next frame.
            if (component is IFrameUpdate step && component.IsRunning && component.IsStarted) Guard(step.OnFrame, component, "frame step");
        ClipLookahead.Update();
        Captions.Update();
        Video.Update(Time.Delta, Time.IsPaused);
        World.ApplyDestroys();
        var loads = Scenes.LoadCount;
        Scenes.ApplyPending();
        World.ApplyDestroys();
        // A scene loaded just now is drawn at the end of this frame: its components start first, so the picture
        // never shows what their start hides (every answer panel of an episode, for one frame).
        if (Scenes.LoadCount != loads) World.RunStarts();
        Guard(Voicing.Update, null, "self-voicing");
        FrameEnded?.Invoke();
    }

    private void OnPlayerSettingChanged(string name)
    {
        Trace.Record("player-setting", ("name", name), ("value", Player.ValueOf(name)));
        if (name is nameof(PlayerSettings.Volume) or nameof(PlayerSettings.Muted)) Video.SetVolume(Player.EffectiveVolume);
    }

    internal Component CreateComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        Component component;
        try { component = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
        component.Attach(this);
        return component;
    }

    /// <summary>Runs game code so that one faulty handler leaves an error line instead of taking the game down.</summary>
    public void Guard(Action action, EngineObject? owner, string what)
    {
        try { action(); }
        catch (Exception e)
        {
            while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
            FaultCount++;
            var where = owner is null ? "" : $" of {owner}";
            Log.Error($"{what}{where} failed: {e.GetType().Name}: {e.Message}");
            Trace.Record("fault", ("what", what), ("error", e.ToString()));
        }
    }

    public void Dispose()
    {
        // The services stop calling back before the scene and its players go.
        Services.StopAll();
        World.ClearScene();
        foreach (var root in World.Roots.ToArray()) World.Destroy(root);
        World.ApplyDestroys();
        Video.Dispose();
        Voicing.Dispose();
        Trace.Close();
    }
}
