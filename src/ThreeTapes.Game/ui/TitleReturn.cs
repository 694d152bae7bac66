using ThreeTapes.Engine;
using ThreeTapes.Game.Navigation;

namespace ThreeTapes.Game.UI;

/// <summary>A way back to the title, from the episode menu and the developer screen. It asks for no
/// interstitial: going back is not one of the moves where the game asks for an ad.</summary>
public sealed class TitleReturn : Component
{
    public void BackToTitle() => Runtime.Scenes.Load(SceneIndex.Launch);
}
