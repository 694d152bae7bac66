using ThreeTapes.Engine;
using ThreeTapes.Game.Ads;
using ThreeTapes.Services;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Game.Tests.Ads;

/// <summary>The ad manager over the real simulated SDKs, with their own callback thread and latencies.</summary>
[Collection(GameStatics.Name)]
public class SimulatedServicesTests
{
    private static HeadlessHost HostWithSimulatedSdks(string preset, out SimulatedServiceSet services, out string content)
    {
        content = Directory.CreateTempSubdirectory("ads-sim-tests-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "ads"));
        File.Copy(Path.Combine(RepositoryContent.Root, "settings.json"), Path.Combine(content, "settings.json"));
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryContent.Root, "ads")))
            File.Copy(file, Path.Combine(content, "ads", Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(content, "scenes", "00-first.scene.json"), AdsWorld.SceneWithAdManager("a"));
        File.WriteAllText(Path.Combine(content, "scenes", "01-second.scene.json"), AdsWorld.SceneWithAdManager("b"));
        var host = HeadlessHost.Create(content, new Dictionary<string, string?> { ["AdSimulation:Preset"] = preset },
                                       [typeof(AdsManger).Assembly]);
        services = SimulatedServices.Install(host.Runtime);
        return host;
    }

    private static void Run(HeadlessHost host, SimulatedServiceSet services, double seconds, Action? afterFrame = null)
    {
        for (var t = 0.0; t < seconds; t += 0.1)
        {
            Assert.True(services.Mediation.WaitForCallbacks(TimeSpan.FromSeconds(10)));
            host.Clock.Advance(0.1);
            host.Runtime.RunFrame();
            afterFrame?.Invoke();
        }
        Assert.True(services.Mediation.WaitForCallbacks(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void TwoHundredSceneLoadsWithEveryLoadFailingStayFlat()
    {
        using var host = HostWithSimulatedSdks("fail", out var services, out var content);
        using var _ = services;
        var records = new List<IReadOnlyDictionary<string, object?>>();
        host.Runtime.Trace.Recorded += (kind, record) => { if (kind == "ads-state") lock (records) records.Add(record); };
        host.Runtime.Boot();
        var state = AdsStateTrace.Of(host.Runtime);
        int maxInterstitial = 0, maxRewarded = 0;
        var subscriptions = new List<int>();
        for (var i = 1; i <= 200; i++)
        {
            host.Runtime.Scenes.Load(i % 2);
            Run(host, services, 0.3);
            var manager = host.Get<AdsManger>("Ads");
            manager.InitializeRewardedAds();
            Run(host, services, 4, () =>
            {
                maxInterstitial = Math.Max(maxInterstitial, manager.PendingInterstitialReloads);
                maxRewarded = Math.Max(maxRewarded, manager.PendingRewardedReloads);
            });
            Assert.Equal(2, state.HandlerSets);
            subscriptions.Add(services.Mediation.SubscriptionCount);
        }

        Assert.Equal(201, records.Count);
        Assert.All(records, r => Assert.Equal((0, 0), ((int)r["handlerSets"]!, (int)r["pendingReloads"]!)));
        Assert.Single(subscriptions.Distinct()); // one initialized handler and two handler sets, every scene
        Assert.InRange(maxInterstitial, 1, AdsManger.MaxPendingInterstitialReloads);
        Assert.InRange(maxRewarded, 1, AdsManger.MaxPendingRewardedReloads);
        Assert.Equal(0, host.Runtime.FaultCount);
        Assert.Empty(host.LogLines(LogLevel.Error));
        try { Directory.Delete(content, recursive: true); } catch (IOException) { }
    }
}
