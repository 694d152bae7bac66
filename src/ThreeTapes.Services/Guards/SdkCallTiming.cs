using ThreeTapes.Engine.Time;

namespace ThreeTapes.Services.Guards;

/// <summary>
/// How a guard times the calls it runs: by which clock and against which limit. The host decides. The app times by
/// the wall clock; a host on a stepped clock (the tests' in-process hosts) times by its own, so a busy
/// machine cannot make its SDK look slow: there a call is slow only when the clock moved while it ran.
/// </summary>
public sealed record SdkCallTiming(IClock Clock, TimeSpan Limit)
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromMilliseconds(50);

    public static SdkCallTiming WallClock(TimeSpan? limit = null) => new(new RealClock(), limit ?? DefaultLimit);

    public static SdkCallTiming By(IClock clock, TimeSpan? limit = null) => new(clock, limit ?? DefaultLimit);

    /// <summary>Only a clock that runs on its own can see a call that is still running.</summary>
    public bool WatchesRunningCalls => Clock.IsWallClock;
}
