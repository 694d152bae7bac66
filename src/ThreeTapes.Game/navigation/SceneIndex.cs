namespace ThreeTapes.Game.Navigation;

/// <summary>Build indices of the scenes, as the scene files are numbered. The launch scene, 0, is seen only when
/// the game starts: nothing in the game loads it.</summary>
internal static class SceneIndex
{
    public const int EpisodeMenu = 1;
    public const int Episode1 = 2;
    public const int Episode2 = 3;
    public const int Episode3 = 4;
}
