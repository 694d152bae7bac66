/*
 * Runs the ad manager in a headless host against the simulated ad SDKs and checks on which thread
 * and in which frame a show request is carried out. HostWithSimulatedSdks lays out a temporary
 * content folder and creates the host but does not boot it, so a test can attach to the trace
 * first. Run then alternates between waiting for SDK callbacks and running a frame.
 */
using ThreeTapes.Engine;
using ThreeTapes.Game.Ads;
using ThreeTapes.Services;
using ThreeTapes.Services.Mediation;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Game.Tests.Ads;

/// <summary>The ad manager over the real simulated SDKs, with their own callback thread and latencies.</summary>
[Collection(GameStatics.Name)]
public class SimulatedServicesTests
{
    /// <summary>
    /// The settings and ad files are copied so that a test can put its own scenes beside them. The
    /// first scene is firstScene or, when that is null, one with the "a" units; the second has the
    /// "b" units. The caller disposes the host and the services and deletes the content folder.
    /// </summary>
    private static HeadlessHost HostWithSimulatedSdks(string preset, out SimulatedServiceSet services, out string content,
                                                      string? firstScene = null)
    {
        content = Directory.CreateTempSubdirectory("ads-sim-tests-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "ads"));
        File.Copy(Path.Combine(RepositoryContent.Root, "settings.json"), Path.Combine(content, "settings.json"));
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryContent.Root, "ads")))
            File.Copy(file, Path.Combine(content, "ads", Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(content, "scenes", "00-first.scene.json"), firstScene ?? AdsWorld.SceneWithAdManager("a"));
        File.WriteAllText(Path.Combine(content, "scenes", "01-second.scene.json"), AdsWorld.SceneWithAdManager("b"));
        var host = HeadlessHost.Create(content, new Dictionary<string, string?> { ["AdSimulation:Preset"] = preset },
                                       [typeof(AdsManger).Assembly], services: [r => SimulatedServices.Install(r)]);
        services = host.Runtime.Services.Get<SimulatedServiceSet>();
        return host;
    }

    private static void Run(HeadlessHost host, SimulatedServiceSet services, double seconds, Action? afterFrame = null)
    {
        // Ten additions of 0.1 give slightly less than 1.0 in a double, so a call with 1 second
        // runs eleven frames, not ten.
        for (var t = 0.0; t < seconds; t += 0.1)
        {
            // Waiting before the frame lets callbacks already under way arrive in time for it. The
            // ten seconds are real time and turn a hang into a failed assertion.
            Assert.True(services.Mediation.WaitForCallbacks(TimeSpan.FromSeconds(10)));
            host.Clock.Advance(0.1);
            host.Runtime.RunFrame();
            afterFrame?.Invoke();
        }
        Assert.True(services.Mediation.WaitForCallbacks(TimeSpan.FromSeconds(10)));
    }

    // The ad manager's request bound to a button, as a scene binds it.
    private const string SceneWithShowButton = """
        { "objects": [
          { "name": "Ads", "components": [ { "type": "AdsManger",
              "maxInter1": "a-inter1", "maxInter2": "a-inter2", "maxInter3": "a-inter3", "RewardedadUnitId": "a-rewarded",
              "ironSourceId": "a-appkey", "ironSourceInter1": "a-place1", "ironSourceInter2": "a-place2" } ] },
          { "name": "Show", "rect": [540, 320, 200, 80], "components": [
              { "type": "Button", "on": { "Click": [ { "target": "Ads", "call": "AdsManger.showInterstitial" } ] } } ] }
        ] }
        """;

    [Fact]
    public void TheShowCallIsMadeRecordedAndDrawnOnTheMainThreadInTheFrameOfTheRequest()
    {
        using var host = HostWithSimulatedSdks("instant", out var services, out var content, SceneWithShowButton);
        using var _ = services;
        var mainThread = Environment.CurrentManagedThreadId;
        var records = new List<(string Kind, long Frame, int Thread, string? Name)>();
        // The handler runs on the thread that raises the record, so the thread id has to be taken
        // here, and the list is locked because the test reads it too.
        host.Runtime.Trace.Recorded += (kind, record) =>
        {
            lock (records) records.Add((kind, (long)record["frame"]!, Environment.CurrentManagedThreadId, record.GetValueOrDefault("name") as string));
        };
        host.Runtime.Boot();
        Run(host, services, 1); // started, initialized, and the three units loaded
        lock (records) records.Clear();

        host.Click("Show");

        List<(string Kind, long Frame, int Thread, string? Name)> seen;
        lock (records) seen = records.ToList();
        var click = Assert.Single(seen, r => r.Kind == "click");
        var calls = seen.Where(r => r.Kind == "sdk-call").ToList();
        // One readiness question is enough because the first unit asked about is already loaded.
        Assert.Equal(["IsInterstitialReady", "ShowInterstitial"], calls.Select(r => r.Name));
        // Equal frame and thread show that the calls were neither put off to a later frame nor
        // handed to another thread.
        Assert.All(calls, r => Assert.Equal((click.Frame, mainThread), (r.Frame, r.Thread)));
        // The ad covers the game at the end of that same frame, before anything else is drawn.
        Assert.Equal(click.Frame, host.Runtime.Frame);
        Assert.NotNull(host.Runtime.World.FindActive(MediationSdkSimulator.AdRootName));
        Assert.Equal(0, services.GuardedMediation.Guard.FaultCount);
        // The host is disposed only after this line, so a file that is still open must not fail
        // the test.
        try { Directory.Delete(content, recursive: true); } catch (IOException) { }
    }
}
