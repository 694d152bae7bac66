namespace ThreeTapes.Testing.Timing;

/// <summary>
/// The trait of tests that hold a wall-clock time against a bound, or that need the machine to themselves to keep
/// up with a decoder. <c>./test</c> runs every project's other tests side by side first, then these, one project at a
/// time with nothing else running, so the time they see is the game's and not the other tests'. Put it on the class
/// (or the test) as <c>[Trait(WallClock.Trait, WallClock.Alone)]</c>.
/// </summary>
public static class WallClock
{
    public const string Trait = "Timing";
    public const string Alone = "WallClock";
}
