namespace ThreeTapes.Game.Tests;

/// <summary>
/// Tests that run the game in this process. The game keeps two class-wide slots that stand for the one game of a
/// process: <c>AdsManger.Instance</c> and the modal manager's current manager. Every boot of a game
/// clears them before its first scene and every scene fills them, so two games at once would ask each other's
/// ad manager and show each other's dialogs: these tests take turns, while the rest of the assembly runs in parallel.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameStatics
{
    public const string Name = "game statics";
}
