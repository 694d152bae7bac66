using ThreeTapes.Engine;
using ThreeTapes.Engine.Video;
using ThreeTapes.Game.Ads;
using ThreeTapes.Game.Navigation;
using ThreeTapes.Services.Api;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Sdk;
using ThreeTapes.Testing.Story;

namespace ThreeTapes.Game.Tests.Story.Fakes;

/// <summary>
/// The real content folder on a headless host, with recording ad and push fakes. Scene load requests are
/// written into the same call list as the ad calls, so the order "interstitial, then load" can be read off it.
/// </summary>
public sealed class StoryHost : IDisposable, IStoryDriver
{
    private readonly string? _ownContent;

    private StoryHost(string content, IEnumerable<KeyValuePair<string, string?>>? settings, string? ownContent = null)
    {
        _ownContent = ownContent;
        // Events are never raised: these tests look only at what the game asks.
        Mediation = new FakeMediationSdk(Calls, callPrefix: "mediation.") { StaysReadyAfterShow = true };
        Second = new FakeSecondNetwork(Calls, callPrefix: "second.");
        var host = HeadlessHost.Create(content, settings, [typeof(MainMenu).Assembly],
            services: [SdkServices.Register(Mediation, Second, new FakePushService(Calls, callPrefix: "push."))], speech: Speech);
        Host = host;
        // Speech never covers a clip's narration.
        Speech.Forbidden = () => !host.Runtime.Time.IsPaused && host.Runtime.World.All<VideoPlayer>().Any(p => p.IsPlaying && p.IsVisible);
        host.Runtime.Trace.Recorded += (kind, fields) =>
        {
            if (kind == "scene-requested") Calls.Add($"scene.Load({fields["index"]})");
        };
    }

    public HeadlessHost Host { get; }
    public SdkTimeline Calls { get; } = new();

    /// <summary>What self-voicing said, once a test turns it on.</summary>
    public RecordingSpeech Speech { get; } = new();
    public FakeMediationSdk Mediation { get; }
    public FakeSecondNetwork Second { get; }

    public GameRuntime Runtime => Host.Runtime;
    public string Inter1 => Setting("Ads:Inter1");
    public string Inter2 => Setting("Ads:Inter2");
    public string Inter3 => Setting("Ads:Inter3");
    public string SecondInter1 => Setting("Ads:SecondNetworkInter1");

    /// <summary>A fresh host, booted into a scene, with its first frames run.</summary>
    public static StoryHost Boot(int scene = 0, Action<StoryHost>? arrange = null, IEnumerable<KeyValuePair<string, string?>>? settings = null)
    {
        var story = Create(settings);
        arrange?.Invoke(story);
        story.Runtime.Boot(scene);
        // A few frames: every component has started and the ad manager's start-up has had its turn,
        // so what a test records afterwards is only what the test itself caused.
        story.Host.Step(3);
        story.Calls.Clear();
        return story;
    }

    public static StoryHost Create(IEnumerable<KeyValuePair<string, string?>>? settings = null) =>
        new(RepositoryContent.Root, settings);

    /// <summary>The shipped story booted into a scene that holds no ad manager: a game in which none has woken yet.</summary>
    public static StoryHost BootWithoutAdManager(int scene, Action<StoryHost>? arrange = null)
    {
        var content = StoryContent.WithoutAdManager(scene);
        var story = new StoryHost(content, null, content);
        arrange?.Invoke(story);
        story.Runtime.Boot(scene);
        story.Host.Step(3);
        story.Calls.Clear();
        return story;
    }

    /// <summary>What --demo and developers run with: the F10 panel and the developer screen.</summary>
    public static readonly IReadOnlyDictionary<string, string?> DeveloperTools = new Dictionary<string, string?> { ["Developer:Tools"] = "true" };

    public string Setting(string key) => Runtime.Settings.Get(key) ?? throw new InvalidOperationException($"No setting {key}.");

    /// <summary>Every mediation unit answers ready, so each interstitial request is exactly one show.</summary>
    public void AllMediationReady()
    {
        Mediation.ReadyInterstitials.UnionWith([Inter1, Inter2, Inter3]);
    }

    /// <summary>Interstitial requests so far, with every mediation unit ready: one show per request.</summary>
    public int ShowRequests => Calls.CountStartingWith("mediation.ShowInterstitial(") + Calls.CountStartingWith("second.ShowInterstitial(");

    public int SceneIndex => Runtime.Scenes.CurrentIndex;

    public bool Shown(string path) => Host.Find(path).IsActive;

    public VideoPlayer Player(string path) => Host.Get<VideoPlayer>(path);

    public bool Playing(string path) => Player(path).IsPlaying;

    /// <summary>Paths under the root that are active, among the given ones.</summary>
    public string[] ShownOf(string root, params string[] names) =>
        names.Where(n => Shown($"{root}/{n}")).ToArray();

    /// <summary>The shown clip drawn on top of the others under the episode root (later in tree order is drawn over).</summary>
    public string? TopClip() =>
        Host.Find("Episode").Children.LastOrDefault(c => c.IsActive && c.Get<VideoPlayer>() is not null)?.Name;

    void IStoryDriver.FinishClip(string path) => Host.FinishClip(path);
    void IStoryDriver.Press(string path) => Host.Click(path);
    void IStoryDriver.Type(string word) => Host.Submit(word);

    public IReadOnlyList<string> InfoLines => Host.LogLines(LogLevel.Info);
    public IReadOnlyList<string> ErrorLines => Host.LogLines(LogLevel.Error);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownContent is not null) StoryContent.Remove(_ownContent);
    }
}
