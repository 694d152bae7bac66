using ThreeTapes.Engine;
using ThreeTapes.Game.Ads;

namespace ThreeTapes.Game.Navigation;

/// <summary>
/// The one way the game changes scene: ask the current ad manager for an interstitial, then load the
/// target at once. The load never waits for the ad and happens whether or not one was shown.
/// </summary>
internal static class SceneMove
{
    public static void To(GameRuntime runtime, int buildIndex)
    {
        RequestInterstitial(runtime, $"moving to scene {buildIndex}");
        runtime.Scenes.Load(buildIndex);
    }

    /// <summary>Asks the ad manager that woke last for an interstitial. With none woken yet there is nobody
    /// to ask: say so once in the log and carry on, so the player is never left stuck.</summary>
    public static void RequestInterstitial(GameRuntime runtime, string what)
    {
        var ads = AdsManger.Instance;
        if (ads is null)
        {
            runtime.Log.Info($"No ad manager has woken yet; {what} without an interstitial.");
            return;
        }
        ads.showInterstitial();
    }
}
