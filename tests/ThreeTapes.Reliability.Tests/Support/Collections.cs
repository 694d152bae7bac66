namespace ThreeTapes.Reliability.Tests.Support;

/// <summary>
/// Games run inside this test process. <c>AdsManger.Instance</c> and the modal manager's current manager are
/// class-wide: one game of a process owns them, and each boot clears them, so these games take turns. The tests that
/// start the game as a process of its own run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStatics
{
    public const string Name = "game statics";
}

/// <summary>
/// Tests that hold a wall-clock time against a bound (a guard's time limit, the longest frame under a flood).
/// They run alone, after the others, so that the time they see is the game's and not the other tests'.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WallClockTimings
{
    public const string Name = "wall-clock timings";
}
