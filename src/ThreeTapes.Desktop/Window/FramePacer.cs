using System.Diagnostics;

namespace ThreeTapes.Desktop.Window;

/// <summary>
/// Keeps the loop at the display's rate whether or not a turn drew: after each turn it sleeps until the
/// next tick of a steady 60 Hz grid, and wakes early when a video frame arrives so that the frame is shown
/// at once instead of on the next tick. A swap that itself waited for the display (vsync) already paced the
/// turn; the grid then restarts from it. Main thread.
/// </summary>
public sealed class FramePacer
{
    private readonly double _period;
    private readonly Func<double> _seconds;
    private double _lastTick;

    /// <param name="seconds">The clock, in seconds (a stopwatch unless a test steps one).</param>
    public FramePacer(int framesPerSecond, Func<double>? seconds = null)
    {
        _period = 1.0 / framesPerSecond;
        if (seconds is null)
        {
            var clock = Stopwatch.StartNew();
            seconds = () => clock.Elapsed.TotalSeconds;
        }
        _seconds = seconds;
        _lastTick = _seconds();
    }

    public double PeriodSeconds => _period;

    /// <summary>The swap of the turn just drawn blocked for the display: no further wait for this tick.</summary>
    public void DisplayPaced() => _lastTick = _seconds() - _period;

    /// <summary>Longest slice of a wait with something to do between slices.</summary>
    public const double BetweenSliceSeconds = 0.004;

    /// <summary>Sleeps until the next tick, or until <paramref name="waitForFrame"/> reports a frame. With
    /// <paramref name="between"/>, the wait is cut into slices of at most <see cref="BetweenSliceSeconds"/> and it
    /// runs after each (the window reads its input events: the system keeps only a few typed characters per read,
    /// so a fast burst must be read in pieces).</summary>
    public void WaitForNextTurn(Func<TimeSpan, bool>? waitForFrame, Action? between = null)
    {
        var now = _seconds();
        var target = _lastTick + _period;
        // Late by more than a tick (a slow frame, a stall): start the grid again rather than rush to catch up.
        if (now > target + _period) target = now;
        while (true)
        {
            var left = target - _seconds();
            if (left <= 0.0005) break;
            if (between is not null) left = Math.Min(left, BetweenSliceSeconds);
            var wait = TimeSpan.FromMilliseconds(Math.Ceiling(left * 1000));
            if (waitForFrame is not null)
            {
                if (waitForFrame(wait)) return; // the tick stays due: the turn after this one keeps the grid
            }
            else Thread.Sleep(wait);
            between?.Invoke();
        }
        _lastTick = target;
    }
}
