using ThreeTapes.Desktop.Window;

namespace ThreeTapes.Desktop.Tests.Window;

/// <summary>The pacer on a stepped clock: a wait for a frame that does not come lets that much time pass.</summary>
public class FramePacerTests
{
    private double _now = 10;

    private FramePacer Pacer() => new(60, () => _now);

    private bool NoFrame(TimeSpan wait)
    {
        _now += wait.TotalSeconds;
        return false;
    }

    [Fact]
    public void TurnsKeepASteadyGridAndAFrameArrivalEndsTheWaitAtOnce()
    {
        var pacer = Pacer();
        pacer.WaitForNextTurn(NoFrame);
        Assert.InRange(_now, 10 + 1 / 60.0, 10 + 1 / 60.0 + 0.001);
        _now += 0.005; // a turn that took 5 ms still ends on the next tick, not 5 ms later
        pacer.WaitForNextTurn(NoFrame);
        Assert.InRange(_now, 10 + 2 / 60.0, 10 + 2 / 60.0 + 0.001);

        var calls = 0;
        pacer.WaitForNextTurn(_ => { calls++; return true; }); // a frame arrived: the turn runs now
        Assert.Equal(1, calls);
        Assert.InRange(_now, 10 + 2 / 60.0, 10 + 2 / 60.0 + 0.001);
        pacer.WaitForNextTurn(NoFrame); // the tick it woke before is still the one waited for
        Assert.InRange(_now, 10 + 3 / 60.0, 10 + 3 / 60.0 + 0.001);
    }

    [Fact]
    public void ALateTurnStartsTheGridAgainAndADisplayPacedSwapNeedsNoWait()
    {
        var pacer = Pacer();
        _now += 0.2; // a stall: no burst of turns to catch up
        var waited = false;
        pacer.WaitForNextTurn(_ => waited = true);
        Assert.False(waited);
        pacer.WaitForNextTurn(NoFrame);
        Assert.InRange(_now, 10.2 + 1 / 60.0, 10.2 + 1 / 60.0 + 0.001);

        pacer.DisplayPaced();
        pacer.WaitForNextTurn(_ => waited = true);
        Assert.False(waited);
    }

    [Fact]
    public void AWaitWithWorkBetweenRunsItEveryFewMillisecondsAndStillEndsOnTheTick()
    {
        var pacer = Pacer();
        var between = 0;
        pacer.WaitForNextTurn(NoFrame, () => between++);
        Assert.InRange(_now, 10 + 1 / 60.0, 10 + 1 / 60.0 + 0.001);
        Assert.InRange(between, 4, 6); // 16.7 ms in slices of at most 4 ms
    }
}
