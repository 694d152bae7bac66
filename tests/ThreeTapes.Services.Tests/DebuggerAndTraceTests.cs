/*
 * Runs the simulated ad SDK through SimulatorHost and checks two ways of looking into it: the
 * on-screen mediation debugger and the recorded trace of SDK calls and events. Each test builds
 * its own host, steps time with Run until the ad units reach known states, then compares the drawn
 * texts or the recorded lines with what those states should give. Both tests also check how the
 * SDK key is masked.
 */
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Services.Overlays;
using static ThreeTapes.Services.Tests.SimulatorHost;

namespace ThreeTapes.Services.Tests;

public class DebuggerAndTraceTests
{
    private const string Debugger = MediationDebuggerView.RootName;

    [Fact]
    public void TheDebuggerListsEveryUnitWithItsStatusAndMasksTheKey()
    {
        // Two units are steered away from the usual one-second load: Inter2 never fills and Inter3
        // takes exactly 5 s. After 1.1 s the three loads therefore stand at ready, failed and
        // still loading, which gives the rows below their different endings.
        using var sim = new SimulatorHost(("AdSimulation:Units:" + Inter2 + ":FillChance", "0"),
                                          ("AdSimulation:Units:" + Inter3 + ":LatencyMinSeconds", "5"),
                                          ("AdSimulation:Units:" + Inter3 + ":LatencyMaxSeconds", "5"));
        sim.InitializeMediation();
        sim.Mediation.SetIsAgeRestrictedUser(false);
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Mediation.LoadInterstitial(Inter2);
        sim.Mediation.LoadInterstitial(Inter3);
        sim.Run(1.1);
        sim.Mediation.LoadRewardedAd(Rewarded);
        sim.Mediation.ShowInterstitial(Inter1);
        var network = sim.SecondNetwork.Agent;
        network.Init("c3fc1626e", ["DefaultInterstitial", "Game_Screen"]);
        sim.Run(0.1);
        sim.Mediation.ShowMediationDebugger();
        sim.Run(0.1);

        var texts = sim.TextsUnder(Debugger);
        // Reads the screen afresh on each call, unlike the list taken once above, so it also sees
        // later changes. It fails unless exactly one line holds the unit id.
        string Row(string unit) => Assert.Single(sim.TextsUnder(Debugger), t => t.Contains(unit));
        Assert.Contains(texts, t => t.StartsWith("SDK: initialized"));
        Assert.Contains(texts, t => t == $"SDK key: {Secrets.Mask(SdkKey)}");
        Assert.Contains(texts, t => t.Contains("Age-restricted user: no"));
        Assert.EndsWith("showing, shown 1x", Row(Inter1));
        Assert.EndsWith("failed (204 No fill)", Row(Inter2));
        Assert.EndsWith("loading", Row(Inter3));
        Assert.EndsWith("loading", Row(Rewarded));
        Assert.Contains(texts, t => t.Contains("Banner") && t.Contains(Banner) && t.EndsWith("not shown"));
        Assert.Contains(texts, t => t.Contains("Initialized: yes") && t.Contains("DefaultInterstitial, Game_Screen") && !t.Contains("c3fc1626e"));
        Assert.Contains(texts, t => t.Contains("API object: created"));

        // The rows follow the SDK while the screen is up.
        sim.Run(5);
        // This load was only about 0.2 s old at the first look. It completes here although the ad
        // that is up holds game time.
        Assert.EndsWith("ready", Row(Rewarded));

        Assert.Same(sim.Host.Find(Debugger), sim.Runtime.Input.InputScope());
        sim.Host.Click(Debugger + "/Close");
        Assert.False(sim.IsShown(Debugger));
        Assert.True(sim.IsShown(Mediation.MediationSdkSimulator.AdRootName)); // the ad underneath is still up
    }

    [Fact]
    public void EveryCallAndEveryDeliveredEventIsTracedWithoutTheKey()
    {
        using var sim = new SimulatorHost();
        sim.InitializeMediation();
        sim.Mediation.LoadInterstitial(Inter1);
        Assert.False(sim.Mediation.IsInterstitialReady(Inter1));
        sim.Run(1.1);
        sim.Mediation.ShowMediationDebugger();
        sim.Host.Press(Key.Escape);
        sim.Settle();

        string Line(Dictionary<string, object?> r) =>
            $"{r["kind"]} {r["sdk"]} {r["name"]}({string.Join(",", (string[])r["args"]!)})";
        var lines = sim.Records.Where(r => r.Kind is "sdk-call" or "sdk-event").Select(r => Line(r.Record)).ToList();
        // The order is part of the check: IsInterstitialReady is asked before the load's second is
        // up, so its line must stand ahead of InterstitialLoaded.
        Assert.Equal([
            $"sdk-call mediation SetSdkKey({Secrets.Mask(SdkKey)})",
            "sdk-call mediation InitializeSdk()",
            "sdk-event mediation SdkInitialized(true)",
            $"sdk-call mediation LoadInterstitial({Inter1})",
            $"sdk-call mediation IsInterstitialReady({Inter1})",
            $"sdk-event mediation InterstitialLoaded({Inter1})",
            "sdk-call mediation ShowMediationDebugger()",
        ], lines.Where(l => !l.Contains("add_")));
        Assert.Equal(13, lines.Count(l => l.Contains("add_"))); // the host's subscriptions, one per event
        Assert.False(sim.IsShown(Debugger));

        // Argument arrays are flattened into single strings and null becomes an empty one, so one
        // Contains test can run over the recorded values and the host's log lines alike.
        var everything = sim.Records.SelectMany(r => r.Record.Values)
            .SelectMany(v => v is string[] a ? a : [v?.ToString() ?? ""]).Concat(sim.Host.LogLines());
        Assert.DoesNotContain(everything, t => t.Contains(SdkKey));
    }
}
