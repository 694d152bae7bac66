using System.Diagnostics;
using ThreeTapes.Engine;
using ThreeTapes.Reliability.Tests.Soak;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Guards;
using ThreeTapes.Testing.Sdk;
using ThreeTapes.Testing.Timing;

namespace ThreeTapes.Reliability.Tests.Faults;

/// <summary>
/// The whole game over SDKs that misbehave: calls that throw, hang or answer late, and events that arrive after
/// their scene has ended, twice, out of order, or from many threads at once. The game never records a fault, makes
/// every call (a hang is reported and costs its frame, nothing else), reaches the menu after every episode, and
/// each fault leaves one line. The hangs move the host's stepped clock, which the guards time by.
/// The flood holds a wall-clock bound, so the class runs with the other wall-clock timings.
/// </summary>
[Collection(WallClockTimings.Name)]
[Trait(WallClock.Trait, WallClock.Alone)]
public class FaultInjectionTests
{
    [Theory]
    [InlineData(21, "normal")]
    [InlineData(22, "instant")]
    [InlineData(23, "fail")]
    public void EveryEpisodePlaysThroughOverSdksThatThrowHangAndAnswerLate(int seed, string preset)
    {
        using var game = GameRig.Create(preset, seed: seed);
        var plan = new FaultPlan(seed, throwChance: 0.15, hangChance: 0.04, lateChance: 0.2)
        {
            HangFor = TimeSpan.FromMilliseconds(600),
            Spend = t => game.Host.Clock.Advance(t.TotalSeconds),
        };
        var set = game.Services!;
        var timing = SdkCallTiming.By(game.Host.Clock);
        using var mediation = new GuardedMediationSdk(new FaultyMediationSdk(set.Mediation, plan), game.Runtime.Log, timing);
        using var second = new GuardedSecondNetwork(new FaultySecondNetwork(set.SecondNetwork, plan), game.Runtime.Log, timing);
        using var push = new GuardedPushService(new FaultyPushService(set.Push, plan), game.Runtime.Log, timing);
        game.Runtime.Services.Add<IMediationSdk>(mediation);
        game.Runtime.Services.Add<ISecondNetwork>(second);
        game.Runtime.Services.Add<IPushService>(push);

        game.Runtime.Boot();
        game.Step(3);
        var walker = new StoryWalker(game);
        walker.ToMenu();
        for (var round = 0; round < 3; round++)
            foreach (var episode in new[] { 1, 2, 3 })
            {
                walker.PlayEpisode(episode);
                Assert.Equal(1, game.SceneIndex);
            }
        game.Step(2);

        Assert.Equal(0, game.Runtime.FaultCount);
        Assert.True(plan.Calls > 30, $"the game made only {plan.Calls} SDK calls");
        Assert.True(plan.Thrown > 0 && plan.Hung > 0, $"no faults were injected ({plan.Thrown} throws, {plan.Hung} hangs)");
        var lines = game.Host.LogCapture.Lines;
        var faults = lines.Where(l => l.Source == SdkCallGuard.FaultSource).ToList();
        Assert.Equal(plan.Thrown, faults.Count);
        Assert.All(faults, l => Assert.Contains("failed: InvalidOperationException: injected fault in", l.Text));
        // Every hang reached the SDK and was counted as slow; their lines are at most one a second per SDK.
        SdkCallGuard[] guards = [mediation.Guard, second.Guard, push.Guard];
        Assert.Equal(plan.Hung, guards.Sum(g => g.SlowCallCount));
        Assert.Equal(plan.Thrown, guards.Sum(g => g.FaultCount));
        var slowLines = lines.Count(l => l.Source == SdkCallGuard.SlowSource);
        Assert.InRange(slowLines, 1, plan.Hung);
        SoakOptions.Report($"fault injection {preset} (seed {seed}): {plan.Calls} SDK calls, {plan.Thrown} throws, {plan.Hung} hangs, " +
                           $"{slowLines} slow-call lines, {faults.Count} fault lines");
    }

    private static (GameRig Game, FakeMediationSdk Sdk, StoryWalker Walker) ScriptedGame()
    {
        var game = GameRig.Create("none");
        var sdk = new FakeMediationSdk();
        game.Runtime.Services.Add<IMediationSdk>(new GuardedMediationSdk(sdk, game.Runtime.Log, SdkCallTiming.By(game.Host.Clock)));
        game.Runtime.Boot();
        game.Step(3);
        var walker = new StoryWalker(game);
        walker.ToMenu();
        return (game, sdk, walker);
    }

    [Fact]
    public void EventsForAnAdManagerWhoseSceneHasEndedReachNobody()
    {
        var (game, sdk, walker) = ScriptedGame();
        using var _ = game;
        sdk.RaiseSdkInitialized();
        game.Step(3);
        Assert.True(sdk.HandlerCount > 0, "the ad manager subscribed nothing");

        walker.Press("Menu/Episode1/Play");
        game.Step(2);
        walker.ToMenu();
        game.Step(3);
        var handlersInTheMenu = sdk.HandlerCount;
        walker.Press("Menu/Episode2/Play");
        game.Step(2);
        sdk.RaiseSdkInitialized();
        game.Step(2);
        walker.ToMenu();
        game.Step(3);
        var pendingBefore = game.Runtime.Scheduler.PendingCalls();

        // Events that were on their way when the scenes changed, from the SDK's own thread.
        var raise = new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                sdk.RaiseInterstitialLoadFailed("ec84d8dbc7425477");
                sdk.RaiseInterstitialHidden("ec84d8dbc7425477");
                sdk.RaiseRewardedLoadFailed("0f58904dba41eccc");
            }
        });
        raise.Start();
        raise.Join();
        game.Step(3);

        Assert.Equal(0, game.Runtime.FaultCount);
        Assert.Equal(handlersInTheMenu, sdk.HandlerCount); // the ended scenes took their handlers back
        // Each live handler set schedules at most a bounded number of reloads, however many failures arrive.
        Assert.InRange(game.Runtime.Scheduler.PendingCalls() - pendingBefore, 0, 6);
        walker.PlayEpisode(2);
    }

    [Fact]
    public void EventsTwiceAndOutOfOrderLeaveTheGamePlayable()
    {
        var (game, sdk, walker) = ScriptedGame();
        using var _ = game;
        sdk.RaiseSdkInitialized();
        sdk.RaiseSdkInitialized(); // twice
        game.Step(2);
        const string unit = "ec84d8dbc7425477";
        sdk.RaiseInterstitialHidden(unit);          // hidden before it was ever shown
        sdk.RaiseInterstitialDisplayed(unit);
        sdk.RaiseInterstitialDisplayed(unit);       // displayed twice
        sdk.RaiseInterstitialDisplayFailed(unit);   // failed after it was displayed
        sdk.RaiseInterstitialLoaded(unit);          // loaded after all that
        sdk.RaiseRewardedReceived("0f58904dba41eccc"); // a reward nobody asked for
        sdk.RaiseRewardedHidden("0f58904dba41eccc");
        game.Step(3);

        Assert.Equal(0, game.Runtime.FaultCount);
        // Two initialized events subscribed two handler sets, yet each display event is logged once.
        Assert.Equal(2, game.LogLines(LogLevel.Info).Count(l => l == "Dispayeeed" + unit));
        walker.PlayEpisode(1);
    }

    [Fact]
    public void EventsFromManyThreadsAtOnceAreBoundedAndNeverBlockAFrame()
    {
        var (game, sdk, walker) = ScriptedGame();
        using var _ = game;
        sdk.RaiseSdkInitialized();
        game.Step(2);

        using var stop = new CancellationTokenSource();
        // Enough raisers to flood the queue, but leaving the main thread a core: a test that starves the
        // machine would measure the scheduler, not the game.
        var raiserCount = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        var raisers = Enumerable.Range(0, raiserCount).Select(t => new Thread(() =>
        {
            var random = new Random(t);
            while (!stop.IsCancellationRequested)
            {
                var unit = random.Next(3) switch { 0 => "ec84d8dbc7425477", 1 => "0eb53f16947ccf25", _ => "aabfe228f219e9cb" };
                switch (random.Next(5))
                {
                    case 0: sdk.RaiseInterstitialLoaded(unit); break;
                    case 1: sdk.RaiseInterstitialLoadFailed(unit); break;
                    case 2: sdk.RaiseInterstitialDisplayed(unit); break;
                    case 3: sdk.RaiseInterstitialHidden(unit); break;
                    default: sdk.RaiseInterstitialDisplayFailed(unit); break;
                }
            }
        }) { IsBackground = true }).ToList();
        raisers.ForEach(t => t.Start());

        var slowest = TimeSpan.Zero;
        var watch = new Stopwatch();
        var maxPending = 0;
        for (var i = 0; i < 120; i++)
        {
            watch.Restart();
            game.Step();
            watch.Stop();
            if (watch.Elapsed > slowest) slowest = watch.Elapsed;
            maxPending = Math.Max(maxPending, game.Runtime.Dispatcher.Pending);
        }
        stop.Cancel();
        raisers.ForEach(t => t.Join());
        game.Step(3);

        Assert.Equal(0, game.Runtime.FaultCount);
        Assert.InRange(maxPending, 0, MainThreadDispatcher.Capacity + 16);
        Assert.True(game.LogLines(LogLevel.Error).Any(l => l.StartsWith("Main-thread queue overflowed")), "the flood never reached the queue's bound");
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"a frame took {slowest.TotalMilliseconds:0} ms under the flood");
        walker.PlayEpisode(3);
    }
}
