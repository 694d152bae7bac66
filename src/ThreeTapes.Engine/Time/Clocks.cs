using System.Diagnostics;

namespace ThreeTapes.Engine.Time;

/// <summary>A source of real seconds. The app uses the wall clock; tests step a manual one.</summary>
public interface IClock
{
    double Seconds { get; }

    /// <summary>True for a clock that runs on its own (the wall clock): time passes while a call runs. A stepped
    /// clock moves only when its host steps it.</summary>
    bool IsWallClock => false;
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
    public bool IsWallClock => true;
}

public sealed class SteppedClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Seconds += seconds;
    }
}

/// <summary>
/// Game time: real time that stands still while something (a full-screen ad) holds a pause,
/// the way a phone pauses an app that an ad covers.
/// </summary>
public sealed class GameTime
{
    private readonly HashSet<object> _pauseHolders = new(ReferenceEqualityComparer.Instance);

    /// <summary>Game seconds since the runtime started.</summary>
    public double Now { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealNow { get; private set; }

    /// <summary>Game seconds that passed in the current frame (0 while paused).</summary>
    public double Delta { get; private set; }

    /// <summary>Real seconds that passed in the current frame.</summary>
    public double RealDelta { get; private set; }

    public bool IsPaused => _pauseHolders.Count > 0;

    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>Stops game time until every holder has resumed. Main thread only (other threads post).</summary>
    public void Pause(object holder)
    {
        AssertOwnerThread();
        _pauseHolders.Add(holder);
    }

    public void Resume(object holder)
    {
        AssertOwnerThread();
        _pauseHolders.Remove(holder);
    }

    [Conditional("DEBUG")]
    private void AssertOwnerThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("Game time may only be paused or resumed on the main thread; post to the dispatcher instead.");
    }

    internal void Advance(double realSeconds)
    {
        // A long stall (a debugger, a hidden window) must not fire a burst of timers at once.
        var step = Math.Clamp(realSeconds, 0, 0.25);
        RealDelta = step;
        RealNow += step;
        Delta = IsPaused ? 0 : step;
        Now += Delta;
    }
}
