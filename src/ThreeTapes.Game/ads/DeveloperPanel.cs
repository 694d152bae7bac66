using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Game.Navigation;
using ThreeTapes.Game.UI;

namespace ThreeTapes.Game.Ads;

/// <summary>
/// The developer panel of every scene: F10 shows or hides it. Its window comes from one template
/// (content/ads/DeveloperPanel.template.json), so each scene only adds the object that carries this component.
/// </summary>
public sealed class DeveloperPanel : Component, IKeyHandler
{
    /// <summary>The panel's window; a copy of it is made under this object, hidden until F10.</summary>
    public SceneObject? PanelTemplate;

    /// <summary>The window on screen (the copy of <see cref="PanelTemplate"/>), or null without a template.</summary>
    public SceneObject? Window { get; private set; }

    protected override void OnWake()
    {
        // A player's build has no panel: F10 does nothing.
        if (PanelTemplate is null || !DeveloperTools.AreOn(Runtime)) return;
        Window = SpawnHidden(PanelTemplate, Object);
    }

    public bool HandleKey(Key key)
    {
        if (key != Key.F10 || Window is null) return false;
        Window.SetActive(!Window.IsActiveSelf);
        return true;
    }
}

/// <summary>
/// The developer panel's buttons: the ad operations that nothing but a button calls. They act on the
/// scene's ad manager, reached as all other code reaches it, through <see cref="AdsManger.Instance"/>.
/// </summary>
public sealed class DeveloperPanelButtons : Component
{
    public void ShowBanner() => Ads?.ShowBanner();
    public void HideBanner() => Ads?.HideBanner();
    public void TestIntegration() => Ads?.TestIntegration();
    public void InitializeRewardedAds() => Ads?.InitializeRewardedAds();
    public void InitializeInterstitialAds() => Ads?.InitializeInterstitialAds();
    public void loadInters() => Ads?.loadInters();

    /// <summary>The dialog demo has a screen of its own, off the player's path.</summary>
    public void OpenDialogDemo() => Runtime.Scenes.Load(SceneIndex.Developer);

    private static AdsManger? Ads => AdsManger.Instance;
}
