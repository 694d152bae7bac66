/*
 * Checks delayed calls, routines and pausing against game time that moves only when the host is
 * stepped. Step runs whole frames of 1/60 s and RunFor as many as a span needs, so results do not
 * depend on the machine's speed. A Probe writes what happens to it to the Journal, and the tests
 * compare those lines with the scheduler's counts of pending calls and running routines. The later
 * tests cover what ends work early: a routine stopping itself, an exception, or the component
 * being destroyed.
 */
using System.Collections;

namespace ThreeTapes.Engine.Tests;

public class SchedulerTests
{
    [Fact]
    public void DelayedCallByName_RunsOnceWhenItsGameTimeComes()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var probe = host.Probe("p");
        probe.CallLater(nameof(Probe.Later), 1.0f);
        probe.CallLater("Hidden", 0.5f); // non-public operations of its own may be called too
        host.RunFor(0.9);
        Assert.DoesNotContain(Journal.Of("p"), l => l.StartsWith("later"));
        Assert.Contains("hidden-op", Journal.Of("p"));
        host.RunFor(0.2);
        var later = Assert.Single(Journal.Of("p"), l => l.StartsWith("later"));
        // By now 1.1 s have run, but the stamp must be the moment the call came due, 1.00.
        Assert.Equal("later@1.00", later);
        host.RunFor(2);
        Assert.Single(Journal.Of("p"), l => l.StartsWith("later"));
    }

    /// <summary>
    /// Both a name that does not exist and one whose operation needs a parameter are refused with
    /// an error line. Neither leaves a pending call, and FaultCount stays at zero.
    /// </summary>
    [Fact]
    public void DelayedCallOfAMissingOperation_LogsOneErrorLineAndSchedulesNothing()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var probe = host.Probe("p");
        probe.CallLater("Latr", 0.1f);
        probe.CallLater(nameof(Probe.Said), 0.1f); // needs a parameter: not callable by name
        host.RunFor(1);
        var errors = host.LogLines(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.Contains("'Latr'", errors[0]);
        Assert.Contains("Probe", errors[0]);
        Assert.Equal(0, host.Runtime.Scheduler.PendingCalls());
        Assert.Equal(0, host.Runtime.FaultCount);
    }

    [Fact]
    public void ZeroSecondWait_ResumesOnALaterFrameNeverInTheSameStep()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var probe = host.Probe("p");
        host.Step();
        // Started from inside a frame (a hand-over), before the step that resumes routines.
        host.Runtime.Dispatcher.Post(() => probe.RunRoutine(probe.Waits(0, 0)));
        host.Step();
        // The number after @ counts frames: one step has run, so the posted routine begins in
        // frame 2. Routines resume later in that same frame, and a zero wait must not be taken as
        // already over there.
        Assert.Equal(["routine-begin@2"], Journal.Of("p").Where(l => l.StartsWith("routine") || l.StartsWith("resumed")));
        host.Step();
        host.Step();
        // Each zero wait costs one frame, so two of them resume in frames 3 and 4.
        Assert.Equal(["routine-begin@2", "resumed@3", "resumed@4"], Journal.Of("p").Where(l => l.StartsWith("routine") || l.StartsWith("resumed")));
        Assert.Equal(0, host.Runtime.Scheduler.RunningRoutines);
    }

    /// <summary>
    /// Here the routine begins from a delayed call that is due at once, so it is started while the
    /// scheduler is already at work in frame 1. Its zero wait must still hold until frame 2.
    /// </summary>
    [Fact]
    public void ZeroSecondWaitOfARoutineStartedByADelayedCall_DoesNotResumeInThatSameStep()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var probe = host.Probe("p");
        probe.CallLater(nameof(Probe.StartZeroWait), 0);
        host.Step();
        Assert.Equal(["routine-begin@1"], Journal.Of("p").Where(l => l.StartsWith("routine") || l.StartsWith("resumed")));
        host.Step();
        Assert.Equal(["routine-begin@1", "resumed@2"], Journal.Of("p").Where(l => l.StartsWith("routine") || l.StartsWith("resumed")));
    }

    [Fact]
    public void NSecondWaits_ResumeOnTheSteppedClock()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var probe = host.Probe("p");
        var handle = probe.RunRoutine(Timed(probe));
        host.RunFor(0.45);
        // The routine ran to its first wait inside RunRoutine, at time 0, and 0.45 s is not enough
        // to end that wait.
        Assert.Equal(["t0.00"], Journal.Of("t"));
        host.RunFor(0.1);
        // A wait may end a little after its time, so RoundTenth cuts the stamp down to a tenth:
        // "t0.52" becomes "t0.50".
        Assert.Equal(["t0.00", "t0.50"], Journal.Of("t").Select(RoundTenth));
        host.RunFor(1.5);
        // The second wait counts from the end of the first, so 0.5 s and 1.5 s bring the last line
        // at about 2.0 s, within the 2.05 s run so far.
        Assert.Equal(["t0.00", "t0.50", "t2.00"], Journal.Of("t").Select(RoundTenth));
        Assert.True(handle.IsFinished);

        static IEnumerator Timed(Probe p)
        {
            Journal.Add($"t:t{p.Runtime.Time.Now:0.00}");
            yield return Wait.ForSeconds(0.5);
            Journal.Add($"t:t{p.Runtime.Time.Now:0.00}");
            yield return Wait.ForSeconds(1.5);
            Journal.Add($"t:t{p.Runtime.Time.Now:0.00}");
        }
    }

    // Frames are 1/60 s: a wait ends on the first frame at or after its time.
    private static string RoundTenth(string line) => "t" + (Math.Floor(double.Parse(line[1..], System.Globalization.CultureInfo.InvariantCulture) * 10) / 10).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Pausing stops game time but not the frames: "start" still arrives while Now stays at 0. Even
    /// a zero wait is held, so the routine shows nothing but its beginning until time resumes.
    /// </summary>
    [Fact]
    public void PausedGameTime_HoldsDelayedCallsAndWaitsUntilResumed()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var probe = host.Probe("p");
        probe.CallLater(nameof(Probe.Later), 0.5f);
        probe.RunRoutine(probe.Waits(0, 0.5));
        var holder = new object();
        host.Runtime.Time.Pause(holder);
        host.RunFor(3);
        Assert.Equal(["wake", "enable", "routine-begin@0", "start"], Journal.Of("p"));
        Assert.Equal(0, host.Runtime.Time.Now);

        host.Runtime.Time.Resume(holder);
        host.Step();
        Assert.Contains(Journal.Of("p"), l => l.StartsWith("resumed"));
        // Enough for the 0.5 s delayed call and for the routine's second wait, which together with
        // the zero wait makes two "resumed" lines.
        host.RunFor(0.6);
        Assert.Contains(Journal.Of("p"), l => l.StartsWith("later"));
        Assert.Equal(2, Journal.Of("p").Count(l => l.StartsWith("resumed")));
    }

    [Fact]
    public void PauseHeldByTwo_EndsWhenBothResume()
    {
        using var content = new TestContent();
        using var host = content.Host();
        object ad = new(), dialog = new();
        host.Runtime.Time.Pause(ad);
        host.Runtime.Time.Pause(dialog);
        // A pause belongs to the object that asked for it, so releasing one holder leaves the
        // other's in force.
        host.Runtime.Time.Resume(ad);
        host.Step(10);
        Assert.True(host.Runtime.Time.IsPaused);
        Assert.Equal(0, host.Runtime.Time.Now);
        host.Runtime.Time.Resume(dialog);
        host.Step(10);
        // Ten frames of 1/60 s make about 0.167 s. Had the ten paused frames counted as well, it
        // would be about 0.333 s.
        Assert.InRange(host.Runtime.Time.Now, 0.16, 0.17);
    }

    [Fact]
    public void ARoutineStoppedFromInsideItself_NeverResumes_AndOthersGoOn()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var probe = host.Probe("p");
        RoutineHandle? self = null;
        // The routine's first part runs before this assignment is made, while self is still null,
        // so the routine may use its handle only after a yield.
        self = probe.RunRoutine(SelfStopping());
        var other = probe.RunRoutine(probe.Waits(0, 0, 0));
        host.Step(5);
        Assert.Equal(["s:1", "s:2"], Journal.Lines.Where(l => l.StartsWith("s:")));
        Assert.True(self.IsFinished);
        Assert.True(other.IsFinished);
        Assert.Equal(3, Journal.Of("p").Count(l => l.StartsWith("resumed")));

        IEnumerator SelfStopping()
        {
            Journal.Add("s:1");
            yield return null;
            Journal.Add("s:2");
            // Stop does not cut the routine off at this line: it runs on to the next yield and is
            // then not resumed.
            self!.Stop();
            yield return null;
            Journal.Add("s:never");
        }
    }

    /// <summary>
    /// The exception comes after a yield, so it is thrown inside a frame and not in RunRoutine. The
    /// broken routine must be dropped from the running count, and the delayed call due at 0.1 s
    /// must still run.
    /// </summary>
    [Fact]
    public void AThrowingRoutineOrDelayedCall_LeavesAnErrorLineAndTheFrameGoesOn()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var probe = host.Probe("p");
        probe.RunRoutine(Throwing());
        probe.CallLater(nameof(Probe.Later), 0.1f);
        host.RunFor(0.5);
        Assert.Single(host.LogLines(LogLevel.Error));
        Assert.Contains(Journal.Of("p"), l => l.StartsWith("later"));
        Assert.Equal(0, host.Runtime.Scheduler.RunningRoutines);

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
    }

    [Fact]
    public void DestroyedComponent_ItsCallsAndRoutinesNeverRun()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var probe = host.Probe("p");
        probe.CallLater(nameof(Probe.Later), 0.2f);
        probe.RunRoutine(probe.Waits(0.2));
        // Destroyed before any frame has run, with both pieces of work due at 0.2 s; the 1 s that
        // follows would show either of them.
        probe.Destroy(probe);
        host.RunFor(1);
        Assert.DoesNotContain(Journal.Of("p"), l => l.StartsWith("later") || l.StartsWith("resumed"));
    }
}
