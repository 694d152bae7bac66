using ThreeTapes.Automation;
using ThreeTapes.Engine.UI;
using ThreeTapes.Game.Ads;
using ThreeTapes.Services;
using ThreeTapes.Services.Mediation;
using ThreeTapes.Services.SecondNetwork;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Story;

namespace ThreeTapes.Game.Tests.Ads;

/// <summary>
/// All three tapes played through on the shipped content and settings, over the real simulated SDKs with
/// the normal preset, as a player would: every interstitial closed as soon as it offers its close. The game
/// asks at all ten places; the shared frequency cap decides what shows.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class AdPacingPlayThroughTests
{
    private static readonly string ThreeTapes =
        Walkthrough.ScriptToMenu + string.Concat(Walkthrough.Tapes.Select(t => Walkthrough.ScriptFromMenu(t) + Walkthrough.Script(t, checks: false))) + "quit\n";

    [Theory]
    [InlineData("normal", null, 60.0)]
    [InlineData("instant", "60", 60.0)]  // a value given for the run paces instant as normal does
    [InlineData("instant", null, 0.0)]   // instant unchanged: an ad wherever one is asked for and ready
    public void APlayThroughMeetsNoTwoInterstitialsWithinThePacingAndNoneInTheFirstMinute(
        string preset, string? pacing, double apart)
    {
        var settings = new Dictionary<string, string?> { ["AdSimulation:Preset"] = preset };
        if (pacing is not null)
        {
            settings["AdSimulation:InterstitialPacingSeconds"] = pacing;
            settings["AdSimulation:FirstInterstitialAfterSeconds"] = pacing;
        }
        using var host = HeadlessHost.Create(RepositoryContent.Root, settings, [typeof(AdsManger).Assembly]);
        using var services = SimulatedServices.Install(host.Runtime);
        host.Video.SetLength(".webm", 10); // about the shipped clips' lengths (8 to 10 s)
        var start = host.Runtime.Clock.Seconds;
        var shows = new List<double>();
        var requests = 0;
        host.Runtime.Trace.Recorded += (kind, record) =>
        {
            if (kind == "shown" && record["object"] is MediationSdkSimulator.AdRootName or SecondNetworkSimulator.AdRootName)
                shows.Add(host.Runtime.Clock.Seconds - start);
            if (kind == "sdk-call" && record["name"] is "ShowInterstitial") requests++;
        };
        host.Runtime.Boot();
        using var runner = new ScriptRunner(host.Runtime, ScriptParser.Parse(ThreeTapes, "tapes.script"), new HeadlessScriptHost(),
            Path.Combine(Path.GetTempPath(), "threetapes-pacing-shots"));

        runner.PlayOn(host, maxFrames: 60 * 60 * 10, _ =>
        {
            Assert.True(services.Mediation.WaitForCallbacks(TimeSpan.FromSeconds(10)));
            // A player closes each ad the moment it lets them.
            foreach (var ad in new[] { MediationSdkSimulator.AdRootName, SecondNetworkSimulator.AdRootName })
                if (host.Runtime.World.FindActive(ad)?.Children.FirstOrDefault(c => c.Name == "Close") is { IsActive: true })
                    host.Runtime.Input.PressKey(Key.Escape);
        });

        Assert.True(runner.Status == ScriptStatus.Passed, runner.Failure ?? $"still running at {runner.Current?.Describe}");
        Assert.NotEmpty(shows);
        Assert.All(shows, t => Assert.True(t >= apart, $"an interstitial {t:0.0} s into the session: {string.Join(", ", shows)}"));
        for (var i = 1; i < shows.Count; i++)
            Assert.True(shows[i] - shows[i - 1] >= apart - 0.01, $"two interstitials {shows[i] - shows[i - 1]:0.0} s apart: {string.Join(", ", shows)}");
        if (apart == 0) Assert.True(shows.Count >= 5, $"instant showed only {shows.Count}");
        Assert.True(requests >= shows.Count);
    }
}
