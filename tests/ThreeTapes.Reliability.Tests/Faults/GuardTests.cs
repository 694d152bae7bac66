/*
 * Checks the guards' return values, log lines and counters by stacking a guard over a
 * fault-injecting wrapper over a fake SDK. Most tests build a Rig, call through its Guarded end,
 * then compare the captured log lines and the fake's own counts of calls and handlers. The
 * FaultPlan in the middle decides what each call suffers, and a test may switch its Always between
 * calls to mix good and bad ones. Time passes on a stepped clock that a hang advances, so
 * durations in the log are exact; one test sleeps for real and therefore allows ranges.
 */
using System.Diagnostics;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Time;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Guards;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Sdk;
using ThreeTapes.Testing.Timing;

namespace ThreeTapes.Reliability.Tests.Faults;

/// <summary>The guard alone, over a scripted SDK with faults injected: what the game gets back and the one line each
/// fault leaves. Every call reaches the SDK, however slow the one before it was: a slow call is reported (timed by the
/// host's clock, here a stepped one that a stalling call moves) and changes nothing else. One case runs on the wall
/// clock, for the watchdog that reports a call while it hangs.</summary>
[Collection(WallClockTimings.Name)]
[Trait(WallClock.Trait, WallClock.Alone)]
public class GuardTests
{
    /// <summary>
    /// Over the 50 ms limit that the expected lines quote, yet short enough that five stalls (600
    /// ms) fit inside the one second in which slow calls share a line.
    /// </summary>
    private static readonly TimeSpan Stall = TimeSpan.FromMilliseconds(120);

    /// <summary>
    /// One guard with its own plan, fake SDK, clock and log, so counts start from zero in each
    /// test. Disposing it disposes the guard.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// A null fault kind means no faults, because the plan's chances are all zero. Without a
        /// timing, the guard reads Clock and a hang advances that same clock; with one, a hang
        /// sleeps on the calling thread. The two choices must go together: a guard on the stepped
        /// clock would measure nothing from a real sleep.
        /// </summary>
        public Rig(FaultKind? always, SdkCallTiming? timing = null, TimeSpan? hang = null)
        {
            var log = new Log(new ThreeTapes.Engine.Secrets());
            log.AddSink(Lines);
            Plan = new FaultPlan(7, 0, 0, 0) { Always = always, HangFor = hang ?? Stall, Spend = timing is null ? t => Clock.Advance(t.TotalSeconds) : Thread.Sleep };
            Guarded = new GuardedMediationSdk(new FaultyMediationSdk(Scripted, Plan), log, timing ?? SdkCallTiming.By(Clock));
        }

        public SteppedClock Clock { get; } = new();
        /// <summary>
        /// Every unit is ready, so a true answer must have come from the SDK, while the guard's
        /// answer for a failed call is false.
        /// </summary>
        public FakeMediationSdk Scripted { get; } = new() { EveryUnitReady = true };
        public FaultPlan Plan { get; }
        public GuardedMediationSdk Guarded { get; }
        public CaptureLogSink Lines { get; } = new();
        public IReadOnlyList<string> Errors => Lines.Texts(LogLevel.Error);

        public void Dispose() => Guarded.Dispose();
    }

    /// <summary>
    /// Each name must match the text the guard logs and hands down as the call's name, since the
    /// tests build the expected line from it. Calls without a result return null, which lets one
    /// assertion cover both sorts.
    /// </summary>
    public static TheoryData<string, Func<IMediationSdk, object?>> Calls => new()
    {
        { "IsInterstitialReady", sdk => sdk.IsInterstitialReady("unit") },
        { "IsRewardedAdReady", sdk => sdk.IsRewardedAdReady("unit") },
        { "LoadInterstitial", sdk => { sdk.LoadInterstitial("unit"); return null; } },
        { "ShowInterstitial", sdk => { sdk.ShowInterstitial("unit"); return null; } },
        { "ShowRewardedAd", sdk => { sdk.ShowRewardedAd("unit"); return null; } },
        { "ShowBanner", sdk => { sdk.ShowBanner("unit"); return null; } },
        { "ShowMediationDebugger", sdk => { sdk.ShowMediationDebugger(); return null; } },
        { "SetSdkKey", sdk => { sdk.SetSdkKey("key"); return null; } },
        { "InitializeSdk", sdk => { sdk.InitializeSdk(); return null; } },
        { "subscribe InterstitialHidden", sdk => { sdk.InterstitialHidden += _ => { }; return null; } },
    };

    /// <summary>
    /// The plan throws before it runs the call's body, so the fake SDK is never reached. The guard
    /// swallows the exception and answers with the default, false for the two readiness queries.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void ThrowingCallAnswersSafelyWithOneLineNamingIt(string call, Func<IMediationSdk, object?> make)
    {
        using var rig = new Rig(FaultKind.Throw);

        var answer = make(rig.Guarded);

        Assert.True(answer is null or false, $"{call} answered {answer} from a failed call");
        var line = Assert.Single(rig.Lines.Lines);
        Assert.Equal(new LogLine(LogLevel.Error, $"mediation: {call} failed: InvalidOperationException: injected fault in {call}", SdkCallGuard.FaultSource), line);
        Assert.False(rig.Guarded.LastCallWentThrough);
        Assert.Equal(0, rig.Scripted.HandlerCount); // a refused subscription is not made
    }

    /// <summary>
    /// The same handler is added twice but only the first add reaches the SDK. The removal must
    /// then take the count from one to zero; a guard that also remembered the refused add could
    /// remove the wrong one and leave a handler behind.
    /// </summary>
    [Fact]
    public void AnUnsubscribeTakesBackTheSubscriptionThatWasMade_NotOneTheSdkRefused()
    {
        using var rig = new Rig(null);
        Action<string> handler = _ => { };
        rig.Guarded.InterstitialHidden += handler;
        rig.Plan.Always = FaultKind.Throw;
        rig.Guarded.InterstitialHidden += handler; // refused: never made
        rig.Plan.Always = null;
        rig.Guarded.InterstitialHidden -= handler;
        Assert.Equal(0, rig.Scripted.Handlers(nameof(IMediationSdk.InterstitialHidden)));
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void SlowCallRunsOnTheCallerKeepsItsAnswerAndLeavesOneLineWithItsTime(string call, Func<IMediationSdk, object?> make)
    {
        using var rig = new Rig(FaultKind.Hang);
        var caller = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        // Before runs on whichever thread makes the SDK call, so this would expose a guard that
        // moved calls to a worker.
        rig.Plan.Before = () => ranOn = Environment.CurrentManagedThreadId;

        var answer = make(rig.Guarded);

        Assert.Equal(caller, ranOn);
        // A slow call is not a failed one: the true from the SDK must survive, where a throwing
        // call gives false.
        Assert.True(answer is null or true, $"{call} answered {answer}; the SDK said ready");
        Assert.True(rig.Guarded.LastCallWentThrough);
        var line = Assert.Single(rig.Lines.Lines);
        Assert.Equal(new LogLine(LogLevel.Error, $"mediation: {call} took 120 ms, over the 50 ms limit.", SdkCallGuard.SlowSource), line);
    }

    [Fact]
    public void EveryCallAfterASlowOneReachesTheSdkAndSlowCallsLeaveOneLineASecondWithACount()
    {
        using var rig = new Rig(FaultKind.Hang);
        for (var i = 0; i < 5; i++) Assert.True(rig.Guarded.IsInterstitialReady("a"));
        rig.Plan.Always = FaultKind.None;
        rig.Guarded.InterstitialDisplayed += (_, _) => { };
        Assert.True(rig.Guarded.IsInterstitialReady("a"));
        // Five stalled queries and one quick one make 6 calls, and the subscription adds 1
        // handler.
        Assert.Equal(7, rig.Scripted.CallCount + rig.Scripted.HandlerCount);
        Assert.Single(rig.Errors); // the five stalls took 600 ms of the clock: one line for all of them so far

        // The first line was written at 120 ms. The clock goes from 600 ms to 1.6 s here and the
        // next stall ends at 1.72 s, more than a second after that line, so a new one is due. It
        // counts the 4 stalls that were left out, the second to the fifth.
        rig.Clock.Advance(1);
        rig.Plan.Always = FaultKind.Hang;
        rig.Guarded.LoadInterstitial("a");

        Assert.Equal(["mediation: IsInterstitialReady took 120 ms, over the 50 ms limit.",
                      "mediation: LoadInterstitial took 120 ms, over the 50 ms limit (4 more calls over the limit since the last such line)."], rig.Errors);
        // Counts stalls, not lines: five queries and one load, though just two lines were written.
        Assert.Equal(6, rig.Guarded.Guard.SlowCallCount);
        Assert.Equal(0, rig.Guarded.Guard.FaultCount);
    }

    /// <summary>
    /// The limit itself is still allowed: 50 ms leaves no line and 51 ms leaves one. The stepped
    /// clock makes so fine an edge testable.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(50, false)]
    [InlineData(51, true)]
    public void OnlyACallOverTheLimitIsReported(int takesMs, bool reported)
    {
        using var rig = new Rig(FaultKind.Hang, hang: TimeSpan.FromMilliseconds(takesMs));
        rig.Guarded.LoadInterstitial("a");
        Assert.Equal(reported ? 1 : 0, rig.Errors.Count);
    }

    [Fact]
    public async Task OnTheWallClockAHangingCallIsReportedWhileItRunsAndOtherCallersStillReachTheSdk()
    {
        // Passing a timing makes the hang a real sleep. Its 1.6 s outlasts the watchdog's 1 s
        // mark, leaving a gap in which the first line can be seen before the call returns.
        using var rig = new Rig(FaultKind.Hang, SdkCallTiming.WallClock(), hang: TimeSpan.FromMilliseconds(1600));
        using var entered = new ManualResetEventSlim();
        rig.Plan.Before = entered.Set;
        var hung = Task.Run(() => rig.Guarded.ShowInterstitial("a"));
        Assert.True(entered.Wait(TimeSpan.FromSeconds(5)));
        rig.Plan.Always = FaultKind.None;

        // Another caller is not held back by the hanging call: it reaches the SDK and gets its answer.
        var watch = Stopwatch.StartNew();
        Assert.True(rig.Guarded.IsInterstitialReady("a"));
        Assert.True(watch.ElapsedMilliseconds < 500, $"a call beside the hung one waited {watch.ElapsedMilliseconds} ms");
        Assert.Equal(1, rig.Scripted.CallCount); // the hanging call reaches the scripted SDK only when its hang ends

        // The watchdog speaks while the call hangs, not when it comes back: a dead SDK is not a silent freeze.
        Assert.True(SpinWait.SpinUntil(() => rig.Errors.Count == 1, TimeSpan.FromSeconds(1.5)), "no line while the call hung");
        Assert.False(hung.IsCompleted);
        Assert.Equal("mediation: ShowInterstitial has not returned after 1 s; the game waits for it.", rig.Errors[0]);

        await hung.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(2, rig.Errors.Count);
        // The second line comes on return and gives the whole duration. The pattern accepts 1600
        // to 1999 ms, as a sleep may overrun.
        Assert.Matches(@"^mediation: ShowInterstitial took 1[6-9]\d\d ms, over the 50 ms limit\.$", rig.Errors[1]);
        Assert.All(rig.Lines.Lines, l => Assert.Equal(SdkCallGuard.SlowSource, l.Source));
    }

    /// <summary>
    /// The handler that throws is subscribed first, so the second one runs only if the guard
    /// catches each handler's exception separately. Awaiting the raise would rethrow anything that
    /// got past the guard.
    /// </summary>
    [Fact]
    public async Task HandlerThatThrowsOnTheCallbackThreadLeavesOneLineAndOthersStillRun()
    {
        using var rig = new Rig(null);
        var heard = 0;
        rig.Guarded.InterstitialLoaded += _ => throw new FormatException("bad handler");
        rig.Guarded.InterstitialLoaded += _ => Interlocked.Increment(ref heard);

        // On a plain thread an escaping exception would end the process; a task lets the test see it instead.
        var raise = Task.Run(() => rig.Scripted.RaiseInterstitialLoaded("a"));

        await raise.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(1, heard);
        Assert.Equal(["mediation: a handler of InterstitialLoaded failed: FormatException: bad handler"], rig.Errors);
    }

    /// <summary>
    /// Adding a handler twice makes two subscriptions, as with a plain C# event. After one removal
    /// a raise must be heard exactly once: 0 would mean both were dropped, 2 that none was.
    /// </summary>
    [Fact]
    public void UnsubscribingRemovesOneSubscriptionOfTheHandler()
    {
        using var rig = new Rig(null);
        var heard = 0;
        Action<string> handler = _ => heard++;
        rig.Guarded.InterstitialHidden += handler;
        rig.Guarded.InterstitialHidden += handler;
        rig.Guarded.InterstitialHidden -= handler;
        rig.Scripted.RaiseInterstitialHidden("a");
        Assert.Equal(1, heard);
        rig.Guarded.InterstitialHidden -= handler;
        rig.Guarded.InterstitialHidden -= handler; // one too many: nothing to remove, nothing breaks
        rig.Scripted.RaiseInterstitialHidden("a");
        Assert.Equal(1, heard);
        Assert.Equal(0, rig.Scripted.HandlerCount);
    }

    /// <summary>
    /// The plan throws on every call, yet just two lines are expected. After StartInit fails the
    /// chain must still get a builder, and its two further steps must not reach the faulty SDK, or
    /// each would add a line of its own. The property setter is a separate call and fails
    /// separately.
    /// </summary>
    [Fact]
    public void PushStartupThatThrowsLeavesOneLineAndTheBuilderStillFinishes()
    {
        var log = new Log(new ThreeTapes.Engine.Secrets());
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var plan = new FaultPlan(1, 0, 0, 0) { Always = FaultKind.Throw };
        using var push = new GuardedPushService(new FaultyPushService(new FakePushService(), plan), log, SdkCallTiming.By(new SteppedClock()));

        push.StartInit("c3baea9e-13de-4f86-ab10-31d0f646e1f4").HandleNotificationOpened(_ => { }).EndInit();
        push.InFocusDisplaying = ForegroundDisplay.Notification;

        Assert.Equal(["push: StartInit failed: InvalidOperationException: injected fault in StartInit",
                      "push: InFocusDisplaying failed: InvalidOperationException: injected fault in InFocusDisplaying"], lines.Texts(LogLevel.Error));
    }
}
