/*
 * Checks when, in what order and on which thread the simulated mediation SDK raises its events. A
 * test makes SDK calls on the main thread, moves time on with Run, and then reads EventNames or
 * Events, which the host fills from its own subscriptions. Most expectations rest on two default
 * delays, 0.4 s for an initialize and 1 s for a load, so the Run lengths are chosen to stop just
 * before or just after them. Tests that add their own handlers lock what they collect, because
 * handlers run on the callback thread.
 */
using static ThreeTapes.Services.Tests.SimulatorHost;

namespace ThreeTapes.Services.Tests;

/// <summary>How the mediation SDK answers: on its own thread, in order, once per initialize, after its latency.</summary>
public class MediationCallbackTests
{
    [Fact]
    public void EventsArriveOnTheCallbackThreadInTheOrderRaised()
    {
        using var sim = new SimulatorHost(("AdSimulation:Units:" + Inter2 + ":LatencyMinSeconds", "0.5"),
                                          ("AdSimulation:Units:" + Inter2 + ":LatencyMaxSeconds", "0.5"));
        sim.Mediation.SetSdkKey(SdkKey);
        sim.Mediation.InitializeSdk();        // answers after 0.4 s
        sim.Mediation.LoadInterstitial(Inter1); // 1 s
        sim.Mediation.LoadInterstitial(Inter2); // 0.5 s: asked later, answered earlier
        // Even rounds use a unit that was never loaded, odd rounds an unknown id such as zz1 or
        // zz3. The odd ids all differ, so a swap among the twenty answers would show up in the
        // comparison.
        for (var i = 0; i < 20; i++) sim.Mediation.ShowInterstitial(i % 2 == 0 ? Inter3 : "zz" + i); // not ready: at once

        sim.Run(1.2);

        // The twenty refusals need no latency and come first, in call order. The delayed answers
        // follow by due time and not by call order: initialize at 0.4 s, Inter2 at 0.5 s, Inter1
        // at 1 s, all inside the 1.2 s run.
        var expected = Enumerable.Range(0, 20).Select(i => $"InterstitialDisplayFailed:{(i % 2 == 0 ? Inter3 : "zz" + i)},-24")
            .Concat(["SdkInitialized", $"InterstitialLoaded:{Inter2}", $"InterstitialLoaded:{Inter1}"]);
        Assert.Equal(expected, sim.EventNames);
        Assert.All(sim.Events, e => Assert.NotEqual(sim.MainThreadId, e.ThreadId));
        // One distinct id means that a single thread raised them all, which is what keeps the
        // order above stable.
        Assert.Single(sim.Events.Select(e => e.ThreadId).Distinct());
        Assert.Equal(sim.Mediation.CallbackThreadId, sim.Events.First().ThreadId);
    }

    [Fact]
    public void EveryInitializeIsAnsweredByExactlyOneEventAfterTheLatency()
    {
        using var sim = new SimulatorHost();
        sim.Mediation.SetSdkKey(SdkKey);
        // Three calls in a row must not be merged into one answer. At 0.2 s none has come, at 0.5
        // s all three have, since each falls due at 0.4 s.
        for (var i = 0; i < 3; i++) sim.Mediation.InitializeSdk();
        sim.Run(0.2);
        Assert.Empty(sim.Events);
        Assert.False(sim.Mediation.IsInitialized);
        sim.Run(0.3);
        Assert.Equal(["SdkInitialized", "SdkInitialized", "SdkInitialized"], sim.EventNames);
        Assert.True(sim.Mediation.IsInitialized);
        sim.Mediation.InitializeSdk(); // a later start is answered too
        sim.Run(2);
        Assert.Equal(4, sim.Events.Count);
    }

    [Fact]
    public void InitializeWithoutAKeyAnswersUnsuccessfullyAndLoadsFail()
    {
        using var sim = new SimulatorHost();
        var configurations = new List<Api.SdkConfiguration>();
        // The handler runs on the callback thread while the list belongs to the test, hence the
        // lock. The host's event name does not carry the success flag, so the configuration itself
        // is kept.
        sim.Mediation.SdkInitialized += c => { lock (configurations) configurations.Add(c); };
        sim.Mediation.InitializeSdk();
        sim.Run(0.5);
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Run(0.1);
        Assert.False(Assert.Single(configurations).IsSuccessfullyInitialized);
        // The unsuccessful initialize was answered before this load, yet the load fails with -1,
        // the same code as when the SDK was never started.
        Assert.Equal($"InterstitialLoadFailed:{Inter1},-1", sim.EventNames[^1]);
    }

    [Fact]
    public void ALoadIsReadyOnlyOnceItsLatencyHasPassed()
    {
        using var sim = new SimulatorHost();
        sim.InitializeMediation();
        sim.Mediation.LoadRewardedAd(Rewarded);
        // The load takes 1 s: at 0.8 s there must be neither readiness nor an event, and at 1.1 s
        // there must be both.
        sim.Run(0.8);
        Assert.False(sim.Mediation.IsRewardedAdReady(Rewarded));
        Assert.DoesNotContain($"RewardedLoaded:{Rewarded}", sim.EventNames);
        Assert.Equal("loading", sim.Mediation.UnitStatus(Simulation.AdKind.Rewarded, Rewarded));

        sim.Run(0.3);
        Assert.True(sim.Mediation.IsRewardedAdReady(Rewarded));
        Assert.False(sim.Mediation.IsInterstitialReady(Rewarded)); // interstitial and rewarded units are apart
        Assert.Equal($"RewardedLoaded:{Rewarded}", sim.EventNames[^1]);
    }

    [Fact]
    public void ALoadAskedForBeforeTheSdkHasStartedAnswersOnceItHas()
    {
        using var sim = new SimulatorHost(("AdSimulation:InitializeLatencySeconds", "3"));
        sim.Mediation.SetSdkKey(SdkKey);
        sim.Mediation.InitializeSdk();
        sim.Mediation.LoadInterstitial(Inter3);
        // At 2 s the start is still a second away, so the load has to be held back. Both answers
        // are there at 3.1 s, the load's within 0.1 s of the start, and SdkInitialized still goes
        // first.
        sim.Run(2);
        Assert.Empty(sim.Events);
        sim.Run(1.1);
        Assert.Equal(["SdkInitialized", $"InterstitialLoaded:{Inter3}"], sim.EventNames);
    }

    [Theory]
    [InlineData("fill-none", Inter1, "204")]   // no fill, from the unit's own fill chance
    [InlineData("empty-id", "", "-5603")]        // an unset unit id is refused
    [InlineData("no-init", Inter1, "-1")]        // asked before the SDK was ever started
    public void AFailedLoadAnswersWithItsErrorCode(string situation, string unit, string code)
    {
        // The zero fill chance is set in every case but decides only the first one. In the no-init
        // case the missing start wins over it, giving -1 and not 204.
        using var sim = new SimulatorHost(("AdSimulation:Units:" + Inter1 + ":FillChance", "0"));
        if (situation != "no-init") sim.InitializeMediation();
        sim.Mediation.LoadInterstitial(unit);
        sim.Run(1.1);
        Assert.Equal($"InterstitialLoadFailed:{unit},{code}", sim.EventNames[^1]);
        Assert.False(sim.Mediation.IsInterstitialReady(unit));
    }

    [Fact]
    public void LoadingAgainWhileLoadingIsOneLoadAndLoadingAReadyUnitSaysSoAgain()
    {
        using var sim = new SimulatorHost();
        sim.InitializeMediation();
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Run(0.5);
        // The second request comes halfway through the first. The answer is still there at 1.1 s,
        // so the repeat did not restart the latency; a restart would have moved it to 1.5 s.
        // Skip(1) drops SdkInitialized.
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Run(0.6);
        Assert.Equal([$"InterstitialLoaded:{Inter1}"], sim.EventNames.Skip(1));
        // The unit is ready now, so this request is answered from the ad already held, after a
        // Settle and without a new load time. That makes two InterstitialLoaded events in all.
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Settle();
        Assert.Equal(2, sim.EventNames.Count(n => n == $"InterstitialLoaded:{Inter1}"));
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOtherHandlersStillRun()
    {
        using var sim = new SimulatorHost();
        // The exception must not reach the thread's loop or the caller of InitializeMediation. It
        // ends up in the error log, where the line has to name both the event and the message.
        sim.Mediation.SdkInitialized += _ => throw new InvalidOperationException("boom");
        sim.InitializeMediation();
        Assert.Equal(["SdkInitialized"], sim.EventNames);
        Assert.Contains(sim.Host.LogLines(Engine.LogLevel.Error), l => l.Contains("SdkInitialized") && l.Contains("boom"));
    }

    [Fact]
    public void CallsMadeFromInsideAHandlerAreHandedToTheMainThread()
    {
        using var sim = new SimulatorHost();
        sim.InitializeMediation();
        // An exception leaving a handler would only be logged by the SDK, so the handler catches
        // it itself and hands it to the test.
        var faults = new List<Exception>();
        sim.Mediation.InterstitialLoaded += unit =>
        {
            try
            {
                sim.Mediation.ShowInterstitial(unit);   // on the callback thread, as a careless game would
                sim.Mediation.LoadRewardedAd(Rewarded);
            }
            catch (Exception e) { lock (faults) faults.Add(e); }
        };
        sim.Mediation.LoadInterstitial(Inter1);
        // Two runs because the work is chained: the first covers the interstitial's 1 s load and
        // the show asked for in its handler, the second the rewarded load that the same handler
        // started.
        sim.Run(1.2);
        sim.Run(1.1);
        Assert.Empty(faults);
        Assert.Equal(0, sim.Runtime.FaultCount);
        Assert.True(sim.IsShown(Mediation.MediationSdkSimulator.AdRootName));
        Assert.Contains($"InterstitialDisplayed:{Inter1}", sim.EventNames);
        Assert.True(sim.Mediation.IsRewardedAdReady(Rewarded));
    }

    [Fact]
    public void ShutdownStopsTheCallbackThread()
    {
        using var sim = new SimulatorHost();
        sim.Mediation.SetSdkKey(SdkKey);
        sim.Mediation.InitializeSdk();
        SimulatedServices.Shutdown(sim.Runtime); // joins the callback thread
        Assert.False(sim.Mediation.CallbackThreadAlive);
        sim.Host.RunFor(1); // the initialize answer fell due in this second: nothing is left to hand it over
        Assert.Empty(sim.Events);
    }
}
