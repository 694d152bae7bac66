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
/// Tests that hold a wall-clock time against a bound (a guard's time limit, the longest frame under a flood). Within
/// this project they run one at a time; each class also carries the <see cref="ThreeTapes.Testing.Timing.WallClock"/>
/// trait, so <c>./test</c> runs them after every project's other tests, with nothing else on the machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WallClockTimings
{
    public const string Name = "wall-clock timings";
}
