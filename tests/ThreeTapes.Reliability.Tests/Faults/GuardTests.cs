using System.Diagnostics;
using ThreeTapes.Engine;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Guards;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Sdk;

namespace ThreeTapes.Reliability.Tests.Faults;

/// <summary>The guard alone, over a scripted SDK with faults injected: what the game gets back, how long it waits,
/// and the one line each fault leaves. Calls run on the caller's thread, so a slow call is paid once by its caller;
/// what the time limit buys is that it is reported at once and that later calls do not pay again.</summary>
[Collection(WallClockTimings.Name)]
public class GuardTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(50);
    private const string OverLimit = "did not return within 50 ms; calls are answered without the SDK until";

    private sealed class Rig : IDisposable
    {
        public Rig(FaultKind? always, int hangMs = 600)
        {
            var log = new Log(new ThreeTapes.Engine.Secrets());
            log.AddSink(Lines);
            Plan = new FaultPlan(7, 0, 0, 0) { Always = always, HangFor = TimeSpan.FromMilliseconds(hangMs) };
            Guarded = new GuardedMediationSdk(new FaultyMediationSdk(Scripted, Plan), log, Limit);
        }

        public FakeMediationSdk Scripted { get; } = new() { EveryUnitReady = true };
        public FaultPlan Plan { get; }
        public GuardedMediationSdk Guarded { get; }
        public CaptureLogSink Lines { get; } = new();
        public IReadOnlyList<string> Errors => Lines.Texts(LogLevel.Error);

        public void Dispose() => Guarded.Dispose();
    }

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
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void ThrowingCallAnswersSafelyWithOneLineNamingIt(string call, Func<IMediationSdk, object?> make)
    {
        using var rig = new Rig(FaultKind.Throw);

        var answer = make(rig.Guarded);

        Assert.True(answer is null or false, $"{call} answered {answer} from a failed call");
        var line = Assert.Single(rig.Errors);
        Assert.Equal($"mediation: {call} failed: InvalidOperationException: injected fault in {call}", line);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void SlowCallRunsOnTheCallerWithOneLineAndItsAnswerIsKept(string call, Func<IMediationSdk, object?> make)
    {
        using var rig = new Rig(FaultKind.Hang);
        var caller = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        rig.Plan.Before = () => ranOn = Environment.CurrentManagedThreadId;

        var watch = Stopwatch.StartNew();
        var answer = make(rig.Guarded);
        watch.Stop();

        Assert.Equal(caller, ranOn);
        // Nothing can cut a running call short: its caller waits for all of it, and gets what the SDK answered.
        Assert.True(watch.ElapsedMilliseconds >= 550, $"{call} returned after {watch.ElapsedMilliseconds} ms of a 600 ms hang");
        Assert.True(answer is null or true, $"{call} answered {answer}; the SDK said ready");
        var line = Assert.Single(rig.Errors);
        Assert.Equal($"mediation: {call} {OverLimit} 1 s after it does.", line);
        Assert.Contains(rig.Lines.Texts(LogLevel.Info), l => l.StartsWith($"mediation: {call} returned after"));
        Assert.True(rig.Guarded.Guard.IsSlow);
    }

    [Fact]
    public void AfterASlowCallLaterCallsAnswerAtOnceUntilItsPauseHasPassed()
    {
        using var rig = new Rig(FaultKind.Hang);
        rig.Guarded.LoadInterstitial("a");
        var returned = Stopwatch.StartNew();
        rig.Plan.Always = FaultKind.None;

        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 100; i++) Assert.False(rig.Guarded.IsInterstitialReady("a"));
        watch.Stop();
        Assert.True(watch.ElapsedMilliseconds < 200, $"100 calls after a slow one took {watch.ElapsedMilliseconds} ms");
        Assert.Equal(2, rig.Errors.Count); // the slow call, and one line for all the skipped calls
        Assert.StartsWith("mediation: IsInterstitialReady skipped: the SDK is slow (LoadInterstitial went over its limit)", rig.Errors[1]);
        Assert.Equal(1, rig.Scripted.CallCount); // only the slow call reached the SDK

        Assert.True(SpinWait.SpinUntil(() => rig.Guarded.IsInterstitialReady("a"), TimeSpan.FromSeconds(5)), "calls never resumed after the pause");
        Assert.InRange(returned.Elapsed, SdkCallGuard.FirstPause - TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(5));
        Assert.False(rig.Guarded.Guard.IsSlow);
        Assert.Equal(2, rig.Errors.Count);
    }

    [Fact]
    public async Task ACallThatDoesNotReturnIsReportedWhileItRunsAndOtherCallersAreAnsweredAtOnce()
    {
        using var rig = new Rig(FaultKind.Hang, hangMs: 1500);
        var hung = Task.Run(() => rig.Guarded.ShowInterstitial("a"));

        // The watchdog speaks when the limit passes, not when the call comes back: a dead SDK is not a silent freeze.
        Assert.True(SpinWait.SpinUntil(() => rig.Errors.Count == 1, TimeSpan.FromSeconds(1)), "no line while the call hung");
        Assert.False(hung.IsCompleted);
        Assert.Equal($"mediation: ShowInterstitial {OverLimit} 1 s after it does.", rig.Errors[0]);

        rig.Plan.Always = FaultKind.None;
        var watch = Stopwatch.StartNew();
        Assert.False(rig.Guarded.IsInterstitialReady("a"));
        Assert.True(watch.ElapsedMilliseconds < 100, $"a call beside the hung one waited {watch.ElapsedMilliseconds} ms");
        Assert.Equal("mediation: IsInterstitialReady skipped: ShowInterstitial has not returned yet; calls are answered without the SDK until it does.", rig.Errors[1]);

        await hung.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(rig.Guarded.IsInterstitialReady("a")); // now in the pause after it
        Assert.Equal(2, rig.Errors.Count); // neither its return nor the pause adds a line to the same slow spell
    }

    [Fact]
    public void AnSdkThatIsSlowAgainRightAfterItsPauseIsPausedTwiceAsLong()
    {
        using var rig = new Rig(FaultKind.Hang, hangMs: 120);
        rig.Guarded.LoadInterstitial("a");
        Assert.True(SpinWait.SpinUntil(() => !rig.Guarded.Guard.IsSlow, TimeSpan.FromSeconds(5)));
        rig.Guarded.LoadInterstitial("a");
        rig.Plan.Always = FaultKind.None;
        Assert.True(SpinWait.SpinUntil(() => !rig.Guarded.Guard.IsSlow, TimeSpan.FromSeconds(5)));
        rig.Guarded.LoadInterstitial("a"); // inside the limit: the next slow call starts from the first pause again
        rig.Plan.Always = FaultKind.Hang;
        rig.Guarded.LoadInterstitial("a");

        Assert.Equal([$"mediation: LoadInterstitial {OverLimit} 1 s after it does.",
                      $"mediation: LoadInterstitial {OverLimit} 2 s after it does.",
                      $"mediation: LoadInterstitial {OverLimit} 1 s after it does."], rig.Errors);
    }

    [Fact]
    public void LateAnswerInsideTheTimeoutIsUsedAndLeavesNoLine()
    {
        using var rig = new Rig(FaultKind.Late);
        Assert.True(rig.Guarded.IsInterstitialReady("a"));
        Assert.Empty(rig.Lines.Lines);
    }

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

    [Fact]
    public void PushStartupThatThrowsLeavesOneLineAndTheBuilderStillFinishes()
    {
        var log = new Log(new ThreeTapes.Engine.Secrets());
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        var plan = new FaultPlan(1, 0, 0, 0) { Always = FaultKind.Throw };
        using var push = new GuardedPushService(new FaultyPushService(new FakePushService(), plan), log, Limit);

        push.StartInit("c3baea9e-13de-4f86-ab10-31d0f646e1f4").HandleNotificationOpened(_ => { }).EndInit();
        push.InFocusDisplaying = ForegroundDisplay.Notification;

        Assert.Equal(["push: StartInit failed: InvalidOperationException: injected fault in StartInit",
                      "push: InFocusDisplaying failed: InvalidOperationException: injected fault in InFocusDisplaying"], lines.Texts(LogLevel.Error));
    }
}
