using ThreeTapes.Engine;
using ThreeTapes.Game.Ads;
using ThreeTapes.Services.Api;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Sdk;

namespace ThreeTapes.Game.Tests.Ads;

/// <summary>
/// The headless game over a small content folder: scene 0 and scene 1 each hold one ad manager ("Ads") and the developer panel,
/// with unit ids prefixed "a-" and "b-", so calls show which manager made them; scene 2 holds none. The fake SDKs are registered
/// before boot and share one timeline.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public const string SdkKey = "Qx7-kP2mZr9vLw4nTb8cYd1fHs6jGa3eUo5iRq0tVy2xBz-NmKl8pWc4hDf7sJg1aE6rTu9oIy3qWz5vXb0nMkL";
    public const string PushAppId = "3f2a9c1e-7b4d-4e8a-9c21-5d6e7f8a9b0c";
    public const string BannerUnit = "4c7e9a1b2d3f5a6e";

    private readonly string _content;
    private readonly List<IReadOnlyDictionary<string, object?>> _adsStates = new();

    public AdsWorld()
    {
        _content = Directory.CreateTempSubdirectory("ads-tests-").FullName;
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        Directory.CreateDirectory(Path.Combine(_content, "ads"));
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryContent.Root, "ads")))
            File.Copy(file, Path.Combine(_content, "ads", Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(_content, "scenes", "00-first.scene.json"), SceneWithAdManager("a"));
        File.WriteAllText(Path.Combine(_content, "scenes", "01-second.scene.json"), SceneWithAdManager("b"));
        File.WriteAllText(Path.Combine(_content, "scenes", "02-without-ads.scene.json"), """{ "objects": [ { "name": "Nothing" } ] }""");
        File.WriteAllText(Path.Combine(_content, "scenes", "03-two-managers.scene.json"),
            SceneWithAdManager("c").Replace("\"name\": \"DeveloperTools\"", "\"name\": \"MoreAds\", \"components\": [ { \"type\": \"AdsManger\", \"maxInter3\": \"d-inter3\" } ] }, { \"name\": \"DeveloperTools\""));

        Timeline = new SdkTimeline { Frame = () => Host!.Runtime.Frame, Time = () => Host!.Runtime.Time.Now };
        Callbacks = new CallbackThread();
        Host = HeadlessHost.Create(_content, new Dictionary<string, string?>
        {
            ["Ads:MediationSdkKey"] = SdkKey,
            ["Ads:BannerAdUnitId"] = BannerUnit,
            ["Push:AppId"] = PushAppId,
            ["Secrets:0"] = "Ads:MediationSdkKey",
            ["Secrets:1"] = "Push:AppId",
            ["Developer:Tools"] = "true",
        }, [typeof(AdsManger).Assembly], services: [InstallFakes]);
        Host.Runtime.Trace.Recorded += (kind, record) =>
        {
            if (kind == "ads-state") lock (_adsStates) _adsStates.Add(record);
        };
    }

    /// <summary>The build index of a scene with two ad managers ("Ads" and "MoreAds").</summary>
    public const int TwoManagersScene = 3;

    public HeadlessHost Host { get; }
    public SdkTimeline Timeline { get; }
    public CallbackThread Callbacks { get; }
    public FakeMediationSdk Mediation { get; private set; } = null!;
    public FakeSecondNetwork SecondNetwork { get; private set; } = null!;
    public FakePushService Push { get; private set; } = null!;

    private IDisposable? InstallFakes(GameRuntime runtime)
    {
        Mediation = new FakeMediationSdk(Timeline, Callbacks);
        SecondNetwork = new FakeSecondNetwork(Timeline, runtime);
        Push = new FakePushService(Timeline);
        return SdkServices.Register(Mediation, SecondNetwork, Push)(runtime);
    }
    public GameRuntime Runtime => Host.Runtime;

    /// <summary>The ad manager of the scene on screen.</summary>
    public AdsManger Manager => Host.Get<AdsManger>("Ads");

    public IReadOnlyList<IReadOnlyDictionary<string, object?>> AdsStates
    {
        get { lock (_adsStates) return _adsStates.ToList(); }
    }

    /// <summary>Loads scene 0 and runs the ad manager's start routine through (two frames).</summary>
    public AdsWorld Started()
    {
        Runtime.Boot();
        Frames(2);
        return this;
    }

    /// <summary>Runs frames of 1/60 s; before each, whatever the fake SDK's thread has queued is raised,
    /// so its events are handed over in the next frame, as they would be in a running game.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Callbacks.WaitIdle();
            Host.Step();
        }
        Callbacks.WaitIdle();
    }

    /// <summary>Runs this much game time in frames of a quarter second (the longest frame the engine takes).</summary>
    public void RunFor(double seconds, Action? afterEachFrame = null)
    {
        for (var elapsed = 0.0; elapsed < seconds - 1e-9; elapsed += 0.25)
        {
            Callbacks.WaitIdle();
            Host.Clock.Advance(0.25);
            Runtime.RunFrame();
            afterEachFrame?.Invoke();
        }
        Callbacks.WaitIdle();
    }

    /// <summary>Asks for a scene and runs the frame that loads it plus the two frames of the new manager's start.</summary>
    public void LoadScene(int index)
    {
        Runtime.Scenes.Load(index);
        Frames(3);
    }

    /// <summary>The SDK calls recorded since the last <see cref="SdkTimeline.Clear"/>.</summary>
    public IReadOnlyList<string> Calls => Timeline.Texts;

    public void Dispose()
    {
        Callbacks.Dispose();
        Host.Dispose();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    internal static string SceneWithAdManager(string prefix) => $$"""
        { "objects": [
          { "name": "Ads", "components": [ { "type": "AdsManger",
              "maxInter1": "{{prefix}}-inter1", "maxInter2": "{{prefix}}-inter2", "maxInter3": "{{prefix}}-inter3",
              "RewardedadUnitId": "{{prefix}}-rewarded", "ironSourceId": "{{prefix}}-appkey",
              "ironSourceInter1": "{{prefix}}-place1", "ironSourceInter2": "{{prefix}}-place2" } ] },
          { "name": "DeveloperTools", "layer": 900, "components": [ { "type": "DeveloperPanel",
              "PanelTemplate": { "template": "ads/DeveloperPanel.template.json" } } ] }
        ] }
        """;
}
