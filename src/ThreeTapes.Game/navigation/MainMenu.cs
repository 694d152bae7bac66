using ThreeTapes.Engine;

namespace ThreeTapes.Game.Navigation;

/// <summary>Menu operations for buttons: the moves between scenes and the developer's store page.</summary>
public class MainMenu : Component
{
    /// <summary>The developer's page in the store; set from the settings in the scene files.</summary>
    public string developerPageLink = "";

    public void openMenu() => SceneMove.To(Runtime, SceneIndex.EpisodeMenu);

    public void LoadEpisode1() => SceneMove.To(Runtime, SceneIndex.Episode1);

    public void LoadEpisode2() => SceneMove.To(Runtime, SceneIndex.Episode2);

    public void LoadEpisode3() => SceneMove.To(Runtime, SceneIndex.Episode3);

    /// <summary>Opens the page outside the game; no ad, no scene change.</summary>
    public void openLink() => Runtime.Links.Open(developerPageLink);
}
