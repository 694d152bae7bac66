using System.Collections.Concurrent;
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Mediation;
using ThreeTapes.Services.Push;
using ThreeTapes.Services.SecondNetwork;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Services.Tests;

/// <summary>An SDK event as a handler saw it: its name, its arguments and the thread it arrived on.</summary>
public sealed record SeenEvent(string Name, string Args, int ThreadId);

/// <summary>
/// A headless game with two tiny scenes and the simulated services installed on its stepped clock.
/// Every mediation event is recorded with the thread it arrived on; every trace record is kept.
/// </summary>
public sealed class SimulatorHost : IDisposable
{
    public const string SdkKey = "Zq7TsecretKEYsecretKEYsecretKEYsecretKEYsecretKEYsecretKEYsecretKEYsecretKEYsecretKEY-x";
    public const string PushAppId = "5d0b6f7e-1c2a-4e8b-9f10-aa22bb33cc44";
    public const string Inter1 = "aaaa000000000001";
    public const string Inter2 = "aaaa000000000002";
    public const string Inter3 = "aaaa000000000003";
    public const string Rewarded = "bbbb000000000001";
    public const string Banner = "cccc000000000001";

    private readonly string _content;

    public SimulatorHost(params (string Key, string? Value)[] settings) : this(null, settings) { }

    /// <param name="speech">Where self-voicing speaks.</param>
    public SimulatorHost(Engine.Speech.ISpeechOutput? speech, params (string Key, string? Value)[] settings)
    {
        _content = Directory.CreateTempSubdirectory("tt-services-").FullName;
        var scenes = Path.Combine(_content, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "00-first.scene.json"), """{ "objects": [ { "name": "FirstScene" } ] }""");
        File.WriteAllText(Path.Combine(scenes, "01-second.scene.json"), """{ "objects": [ { "name": "SecondScene" } ] }""");

        var values = new Dictionary<string, string?>
        {
            ["Ads:MediationSdkKey"] = SdkKey,
            ["Ads:Inter1"] = Inter1,
            ["Ads:Inter2"] = Inter2,
            ["Ads:Inter3"] = Inter3,
            ["Ads:Rewarded"] = Rewarded,
            ["Ads:BannerAdUnitId"] = Banner,
            ["Push:AppId"] = PushAppId,
            ["Secrets:0"] = "Ads:MediationSdkKey",
            ["Secrets:1"] = "Push:AppId",
            // Predictable unless a test says otherwise: every load fills after exactly one second.
            ["AdSimulation:LatencyMinSeconds"] = "1",
            ["AdSimulation:LatencyMaxSeconds"] = "1",
            ["AdSimulation:FillChance"] = "1",
            ["AdSimulation:Pacing:Mediation"] = "0",
            ["AdSimulation:Pacing:SecondNetwork"] = "0",
            ["AdSimulation:InterstitialPacingSeconds"] = "0",
            ["AdSimulation:FirstInterstitialAfterSeconds"] = "0",
        };
        foreach (var (key, value) in settings) values[key] = value;

        Host = HeadlessHost.Create(_content, values, services: [r => SimulatedServices.Install(r)], speech: speech);
        Host.Runtime.Trace.Recorded += (kind, record) => Records.Enqueue((kind, new Dictionary<string, object?>(record)));
        Services = Host.Runtime.Services.Get<SimulatedServiceSet>();
        Host.Runtime.Boot();
        MainThreadId = Environment.CurrentManagedThreadId;
        Subscribe(Mediation);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public SimulatedServiceSet Services { get; }
    public MediationSdkSimulator Mediation => Services.Mediation;
    public SecondNetworkSimulator SecondNetwork => Services.SecondNetwork;
    public PushServiceSimulator Push => Services.Push;
    public int MainThreadId { get; }

    public ConcurrentQueue<SeenEvent> Events { get; } = new();
    public ConcurrentQueue<(string Kind, Dictionary<string, object?> Record)> Records { get; } = new();

    public IReadOnlyList<string> EventNames => Events.Select(e => e.Args.Length == 0 ? e.Name : $"{e.Name}:{e.Args}").ToList();

    /// <summary>Runs frames for this long and lets the callback thread deliver what fell due.</summary>
    public void Run(double seconds)
    {
        Host.RunFor(seconds);
        Settle();
    }

    public void Settle() => Assert.True(Mediation.WaitForCallbacks(TimeSpan.FromSeconds(5)), "the callback thread did not deliver in time");

    public void InitializeMediation()
    {
        Mediation.SetSdkKey(SdkKey);
        Mediation.InitializeSdk();
        Run(0.5);
    }

    /// <summary>Every text on screen (labels), for what the player can see.</summary>
    public IReadOnlyList<string> VisibleTexts() => Runtime.Input.VisibleWidgets().OfType<TextLabel>().Select(l => l.Text).ToList();

    public IReadOnlyList<string> TextsUnder(string rootName) =>
        Host.Find(rootName).AllInTree<TextLabel>().Where(l => l.IsVisible).Select(l => l.Text).ToList();

    public bool IsShown(string rootName) => Runtime.World.FindActive(rootName) is not null;

    public IEnumerable<Dictionary<string, object?>> RecordsOf(string kind) => Records.Where(r => r.Kind == kind).Select(r => r.Record);

    private void Subscribe(IMediationSdk sdk)
    {
        void Seen(string name, params object[] args) =>
            Events.Enqueue(new SeenEvent(name, string.Join(",", args.Select(Describe)), Environment.CurrentManagedThreadId));
        sdk.SdkInitialized += c => Seen("SdkInitialized");
        sdk.InterstitialLoaded += u => Seen("InterstitialLoaded", u);
        sdk.InterstitialLoadFailed += (u, code) => Seen("InterstitialLoadFailed", u, code);
        sdk.InterstitialDisplayed += (u, _) => Seen("InterstitialDisplayed", u);
        sdk.InterstitialDisplayFailed += (u, e, _) => Seen("InterstitialDisplayFailed", u, e.Code);
        sdk.InterstitialHidden += u => Seen("InterstitialHidden", u);
        sdk.RewardedLoaded += u => Seen("RewardedLoaded", u);
        sdk.RewardedLoadFailed += (u, code) => Seen("RewardedLoadFailed", u, code);
        sdk.RewardedDisplayFailed += (u, code) => Seen("RewardedDisplayFailed", u, code);
        sdk.RewardedDisplayed += u => Seen("RewardedDisplayed", u);
        sdk.RewardedClicked += u => Seen("RewardedClicked", u);
        sdk.RewardedHidden += u => Seen("RewardedHidden", u);
        sdk.RewardedReceived += (u, r) => Seen("RewardedReceived", u, r.Amount);
    }

    private static string Describe(object value) => value switch
    {
        int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }
}
