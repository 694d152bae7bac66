using System.Diagnostics;
using ThreeTapes.Engine;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Guards;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Sdk;

namespace ThreeTapes.Reliability.Tests.Faults;

/// <summary>The guard alone, over a scripted SDK with faults injected: what the game gets back, how long it waits,
/// and the one line each fault leaves.</summary>
[Collection(WallClockTimings.Name)]
public class GuardTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(50);

    private sealed class Rig : IDisposable
    {
        public Rig(FaultKind? always)
        {
            var log = new Log(new ThreeTapes.Engine.Secrets());
            log.AddSink(Lines);
            Plan = new FaultPlan(7, 0, 0, 0) { Always = always, HangFor = TimeSpan.FromMilliseconds(600) };
            Guarded = new GuardedMediationSdk(new FaultyMediationSdk(Scripted, Plan), log, Timeout);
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
    public void HangingCallReturnsAfterTheTimeoutWithOneLine(string call, Func<IMediationSdk, object?> make)
    {
        using var rig = new Rig(FaultKind.Hang);

        var watch = Stopwatch.StartNew();
        var answer = make(rig.Guarded);
        watch.Stop();

        Assert.True(answer is null or false);
        // The hang lasts 600 ms; the caller is let go after the 50 ms timeout (generous margin for a busy machine).
        Assert.True(watch.ElapsedMilliseconds < 400, $"{call} held the caller {watch.ElapsedMilliseconds} ms");
        Assert.Equal([$"mediation: {call} did not return within 50 ms; the game goes on without it."], rig.Errors);
    }

    [Fact]
    public void WhileACallHangsLaterCallsAnswerAtOnceAndResumeWhenItReturns()
    {
        using var rig = new Rig(FaultKind.Hang);
        rig.Guarded.LoadInterstitial("a");
        rig.Plan.Always = FaultKind.None;

        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 100; i++) Assert.False(rig.Guarded.IsInterstitialReady("a"));
        watch.Stop();
        Assert.True(watch.ElapsedMilliseconds < 200, $"100 calls behind a hung one took {watch.ElapsedMilliseconds} ms");
        Assert.Equal(2, rig.Errors.Count); // the timeout, and one line for all the skipped calls
        Assert.StartsWith("mediation: IsInterstitialReady skipped: LoadInterstitial has not returned yet", rig.Errors[1]);

        Assert.True(SpinWait.SpinUntil(() => rig.Guarded.IsInterstitialReady("a"), TimeSpan.FromSeconds(5)), "calls never resumed after the hang ended");
        Assert.Contains(rig.Lines.Texts(LogLevel.Info), l => l.StartsWith("mediation: LoadInterstitial returned after"));
        Assert.Equal(2, rig.Errors.Count);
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
        using var push = new GuardedPushService(new FaultyPushService(new FakePushService(), plan), log, Timeout);

        push.StartInit("c3baea9e-13de-4f86-ab10-31d0f646e1f4").HandleNotificationOpened(_ => { }).EndInit();
        push.InFocusDisplaying = ForegroundDisplay.Notification;

        Assert.Equal(["push: StartInit failed: InvalidOperationException: injected fault in StartInit",
                      "push: InFocusDisplaying failed: InvalidOperationException: injected fault in InFocusDisplaying"], lines.Texts(LogLevel.Error));
    }
}
