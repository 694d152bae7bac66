/*
 * Checks how the AdSimulation settings change the simulated SDK: the presets, refused values,
 * forced faults, and the limits that make a loaded ad answer not ready. Settings go into the
 * SimulatorHost constructor as key and value pairs and are checked there, so a bad one throws
 * before any ad call. The limit tests mostly use ShowAndClose to put one show on the record and
 * then step time to either side of the limit. They turn the close countdown off with NoCountdown,
 * as the helper closes the ad by Escape straight away.
 */
using ThreeTapes.Engine.Settings;
using ThreeTapes.Engine.UI;
using ThreeTapes.Services.Mediation;
using ThreeTapes.Services.Simulation;
using static ThreeTapes.Services.Tests.SimulatorHost;

namespace ThreeTapes.Services.Tests;

/// <summary>The --ads presets, and capping and pacing as an ad dashboard sets them.</summary>
public class PresetAndLimitTests
{
    private const string Ad = MediationSdkSimulator.AdRootName;

    [Fact]
    public void InstantLoadsAtOnceAndEachAdClosesItselfAfterHalfASecondOfRealTime()
    {
        // Pacing of 30 s and a cap of one show would both stop the second round below, so passing
        // it proves that the preset overrides them.
        using var sim = new SimulatorHost(("AdSimulation:Preset", "instant"), ("AdSimulation:Pacing:Mediation", "30"),
                                          ("AdSimulation:Capping:Mediation", "1"));
        sim.Mediation.SetSdkKey(SdkKey);
        sim.Mediation.InitializeSdk();
        sim.Mediation.LoadInterstitial(Inter1);
        // No Run comes before this check: under this preset the load is complete when the call
        // returns.
        Assert.True(sim.Mediation.IsInterstitialReady(Inter1));

        for (var round = 0; round < 2; round++) // neither capped nor paced, whatever the settings say
        {
            var gameTime = sim.Runtime.Time.Now;
            sim.Mediation.ShowInterstitial(Inter1);
            // The ad closes itself at 0.5 s, so it is still up at 0.4 s and gone at 0.55 s, with
            // no key pressed.
            sim.Run(0.4);
            Assert.True(sim.IsShown(Ad));
            Assert.True(sim.Runtime.Time.IsPaused);
            sim.Run(0.15);
            Assert.False(sim.IsShown(Ad));
            Assert.Equal($"InterstitialHidden:{Inter1}", sim.EventNames[^1]);
            Assert.InRange(sim.Runtime.Time.Now - gameTime, 0, 0.1); // the game stood still
            sim.Mediation.LoadInterstitial(Inter1);
        }
    }

    [Fact]
    public void InstantRewardedAdsCountAsWatched()
    {
        using var sim = new SimulatorHost(("AdSimulation:Preset", "instant"));
        sim.InitializeMediation();
        sim.Mediation.LoadRewardedAd(Rewarded);
        sim.Mediation.ShowRewardedAd(Rewarded);
        // Just past the half second after which the ad closes by itself. The reward must be given
        // although nobody sat through a countdown, and it must come before Hidden.
        sim.Run(0.6);
        Assert.Equal([$"RewardedReceived:{Rewarded},10", $"RewardedHidden:{Rewarded}"], sim.EventNames.TakeLast(2));
    }

    [Theory]
    [InlineData("none", 204)]
    [InlineData("fail", -5001)]
    public void NoneNeverFillsAndFailFailsEveryLoadAndShow(string preset, int code)
    {
        using var sim = new SimulatorHost(("AdSimulation:Preset", preset));
        sim.InitializeMediation();
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Mediation.LoadRewardedAd(Rewarded);
        sim.Run(1.1);
        Assert.Contains($"InterstitialLoadFailed:{Inter1},{code}", sim.EventNames);
        Assert.Contains($"RewardedLoadFailed:{Rewarded},{code}", sim.EventNames);
        // Neither preset left an ad loaded, so a show fails with -24 in both cases, whatever code
        // the load gave. The failure is still the last event after ShowBanner, which draws nothing
        // here and raises no event.
        sim.Mediation.ShowInterstitial(Inter1);
        sim.Mediation.ShowBanner(Banner);
        sim.Run(0.1);
        Assert.Equal($"InterstitialDisplayFailed:{Inter1},-24", sim.EventNames[^1]);
        Assert.False(sim.IsShown(Ad));
        Assert.False(sim.IsShown(MediationSdkSimulator.BannerRootName));
    }

    [Theory]
    [InlineData("sometimes")]
    [InlineData("NORMAL ")]
    public void APresetIsCheckedWhenTheServicesAreInstalled(string preset)
    {
        // Case and outer spaces are ignored, so the second value is accepted as Normal. An unknown
        // word makes the constructor throw, with the setting's key in the message so that the user
        // can find it.
        if (preset.Trim().Equals("normal", StringComparison.OrdinalIgnoreCase))
        {
            using var sim = new SimulatorHost(("AdSimulation:Preset", preset));
            Assert.Equal(AdPreset.Normal, sim.Services.Preset);
            return;
        }
        var e = Assert.Throws<SettingsException>(() => new SimulatorHost(("AdSimulation:Preset", preset)));
        Assert.Contains("AdSimulation:Preset", e.Message);
    }

    [Fact]
    public void ABadNumberNamesItsKey()
    {
        // A fill chance above 1 is refused when the host is built, and the message holds the full
        // key down to the unit.
        var e = Assert.Throws<SettingsException>(() => new SimulatorHost(("AdSimulation:Units:" + Inter1 + ":FillChance", "1.5")));
        Assert.Contains($"AdSimulation:Units:{Inter1}:FillChance", e.Message);
    }

    [Fact]
    public void APacedUnitAnswersNotReadyUntilItsSecondsHavePassed()
    {
        using var sim = new SimulatorHost(("AdSimulation:Pacing:Units:" + Inter1, "10"), NoCountdown);
        sim.InitializeMediation();
        ShowAndClose(sim, Inter1);                       // shown at t0, closed at once
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Mediation.LoadInterstitial(Inter2);
        // About 1.2 s after the show of Inter1. Its new load is complete, so only the 10 s of
        // pacing can keep it from being ready; Inter2 loaded over the same time and shows that the
        // limit belongs to one unit.
        sim.Run(1.1);
        Assert.False(sim.Mediation.IsInterstitialReady(Inter1)); // loaded, but paced
        Assert.True(sim.Mediation.IsInterstitialReady(Inter2));  // other units are not
        Assert.Contains("paced", sim.Mediation.DebuggerLines().Single(l => l.Contains(Inter1)));
        sim.Mediation.ShowInterstitial(Inter1);
        sim.Settle();
        Assert.Equal($"InterstitialDisplayFailed:{Inter1},-24", sim.EventNames[^1]);

        // 0.1 s in the helper, 1.1 s and now 8.9 s make at least 10.1 s since the show, just past
        // the limit. No new load is needed: the paced ad was kept.
        sim.Run(8.9);
        Assert.True(sim.Mediation.IsInterstitialReady(Inter1));
    }

    [Fact]
    public void SdkPacingHoldsEveryInterstitialUnitButNotRewarded()
    {
        using var sim = new SimulatorHost(("AdSimulation:Pacing:Mediation", "30"), NoCountdown);
        sim.InitializeMediation();
        ShowAndClose(sim, Inter1);
        sim.Mediation.LoadInterstitial(Inter2);
        sim.Mediation.LoadRewardedAd(Rewarded);
        sim.Run(1.1);
        Assert.False(sim.Mediation.IsInterstitialReady(Inter2));
        Assert.True(sim.Mediation.IsRewardedAdReady(Rewarded));
        // About 28.2 s since the show, still inside the 30 s; the 2 s after it bring the time past
        // the limit.
        sim.Run(27);
        Assert.False(sim.Mediation.IsInterstitialReady(Inter2));
        sim.Run(2);
        Assert.True(sim.Mediation.IsInterstitialReady(Inter2));
    }

    [Theory]
    [InlineData("AdSimulation:Capping:Units:" + Inter1, 2, false)] // the unit is capped, the others are not
    [InlineData("AdSimulation:Capping:Mediation", 2, true)]        // the whole SDK is capped
    public void AfterNShowsACappedUnitAnswersNotReadyForTheSession(string key, int cap, bool sdkWide)
    {
        using var sim = new SimulatorHost((key, cap.ToString()), NoCountdown);
        sim.InitializeMediation();
        // Each pass loads, shows and closes once, so the cap is reached exactly when the loop
        // ends.
        for (var i = 0; i < cap; i++) ShowAndClose(sim, Inter1);
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Mediation.LoadInterstitial(Inter2);
        // Much longer than a load takes. Unlike pacing, a cap is not lifted by waiting.
        sim.Run(100);
        Assert.False(sim.Mediation.IsInterstitialReady(Inter1));
        Assert.Equal(!sdkWide, sim.Mediation.IsInterstitialReady(Inter2));
        Assert.Contains("capped", sim.Mediation.DebuggerLines().Single(l => l.Contains(Inter1)));
    }

    [Fact]
    public void FaultHooksMakeNamedCallsThrowAndAnswersLate()
    {
        // The first setting names an SDK method that shall throw, the second adds 2 s to the
        // answers. Both latencies count from the calls: initialize is due at 2.4 s and the load at
        // 3 s, so the run to 2.5 s sees only the first.
        using var sim = new SimulatorHost(("AdSimulation:Faults:Throw:0", "ShowInterstitial"),
                                          ("AdSimulation:Faults:ExtraLatencySeconds", "2"));
        sim.Mediation.SetSdkKey(SdkKey);
        sim.Mediation.InitializeSdk();
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Run(2.5);
        Assert.Equal(["SdkInitialized"], sim.EventNames); // 0.4 s + 2 s late
        sim.Run(0.6);                                    // 1 s + 2 s late
        Assert.Equal($"InterstitialLoaded:{Inter1}", sim.EventNames[^1]);
        Assert.Throws<SimulatedSdkFaultException>(() => sim.Mediation.ShowInterstitial(Inter1));
        // The call is recorded before the fault is thrown, so the trace also shows calls that
        // failed.
        Assert.Contains(sim.RecordsOf("sdk-call"), r => (string?)r["name"] == "ShowInterstitial"); // still traced
    }

    // The pacing and capping cases close each ad at once, so their clocks start at the show.
    private static readonly (string, string?) NoCountdown = ("AdSimulation:CloseCountdownSeconds", "0");

    [Fact]
    public void OneInterstitialCapHoldsAcrossBothNetworksAndTheSessionsFirstMinute()
    {
        // Both limits are 60 s but have different starting points: the first counts from the
        // beginning of the session, the second from the latest interstitial shown, on whichever
        // network.
        using var sim = new SimulatorHost(("AdSimulation:InterstitialPacingSeconds", "60"), ("AdSimulation:FirstInterstitialAfterSeconds", "60"),
                                          NoCountdown);
        var agent = sim.SecondNetwork.Agent;
        agent.Init("app-key", ["DefaultInterstitial"]);
        sim.InitializeMediation();
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Mediation.LoadRewardedAd(Rewarded);
        agent.LoadInterstitial();
        sim.Run(3);
        // Loaded, but not in the session's first minute, on either network; a rewarded ad is the player's choice.
        Assert.Equal((false, false, true), (sim.Mediation.IsInterstitialReady(Inter1), agent.IsInterstitialReady(), sim.Mediation.IsRewardedAdReady(Rewarded)));
        // Brings the session to at least 60.5 s, past the first limit. The ads loaded at the start
        // are still held and need no new load.
        sim.Run(57.5);
        Assert.True(sim.Mediation.IsInterstitialReady(Inter1));

        ShowAndClose(sim, Inter1);
        sim.Run(1);
        Assert.False(agent.IsInterstitialReady());           // the other network keeps the same minute
        // At least 58.9 s since the show, counting 0.1 s in the helper and the 1 s before; the
        // next 1.5 s pass the minute. The agent never showed an ad itself, so the wait comes
        // wholly from the other network.
        sim.Run(57.8);
        Assert.False(agent.IsInterstitialReady());
        sim.Run(1.5);                                        // a minute after the show
        Assert.True(agent.IsInterstitialReady());
        Assert.False(sim.Mediation.IsInterstitialReady(Inter1)); // still shown once: it loads again first
    }

    [Theory]
    [InlineData("normal", false, 60.0)]   // the settings file's values
    [InlineData("instant", false, 0.0)]   // a preset for seeing ads at once
    [InlineData("none", false, 0.0)]
    [InlineData("instant", true, 60.0)]   // a value given on purpose wins over the preset's
    public void TheFrequencyCapComesFromTheSettingsUnderNormalAndFromAGivenValueUnderAnyPreset(string preset, bool given, double expected)
    {
        var settings = new AdSimulationSettings { Preset = preset, InterstitialPacingSeconds = 60, FirstInterstitialAfterSeconds = 60 };
        // The function tells the profile which keys were given on purpose. That is what separates
        // the two instant cases, as the settings object holds 60 in both.
        var cap = new SimulationProfile(settings, key => given && key.StartsWith("AdSimulation:", StringComparison.Ordinal), sessionStart: 100).FrequencyCap;
        Assert.Equal((expected, expected), (cap.PacingSeconds, cap.FirstAfterSeconds));
        // The session starts at 100, so with a limit of 60 there are 60 s left at 100 and none at
        // 160. With a limit of 0 both lines ask about the same moment.
        Assert.Equal(expected, cap.SecondsLeft(100));
        Assert.Equal(0, cap.SecondsLeft(100 + expected));
    }

    /// <summary>
    /// Loads, waits out the 1 s latency, shows, and closes by Escape. It needs a zero close
    /// countdown, as Escape is refused while one runs, and a unit that no limit is holding, or the
    /// check that the ad is up fails. Afterwards the unit is used up and must be loaded again.
    /// </summary>
    private static void ShowAndClose(SimulatorHost sim, string unit)
    {
        sim.Mediation.LoadInterstitial(unit);
        sim.Run(1.1);
        sim.Mediation.ShowInterstitial(unit);
        sim.Run(0.1);
        Assert.True(sim.IsShown(Ad));
        sim.Host.Press(Key.Escape);
        sim.Settle();
    }
}
