using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Game.UI;

namespace ThreeTapes.Game.Ads;

/// <summary>
/// The developer panel of every scene: F10 shows or hides it. Its window comes from one template
/// (content/ads/DeveloperPanel.template.json), so each scene only adds the object that carries this component.
/// The dialog demo is a second window of the same kind, opened from the panel over whatever scene is up: a
/// developer tool changes no scene.
/// </summary>
public sealed class DeveloperPanel : Component, IKeyHandler
{
    /// <summary>The panel's window; a copy of it is made under this object, hidden until F10.</summary>
    public SceneObject? PanelTemplate;

    /// <summary>The dialog demo's window; a copy of it is made under this object, hidden until the panel opens it.</summary>
    public SceneObject? DialogDemoTemplate;

    /// <summary>The window on screen (the copy of <see cref="PanelTemplate"/>), or null without a template.</summary>
    public SceneObject? Window { get; private set; }

    /// <summary>The dialog demo on screen (the copy of <see cref="DialogDemoTemplate"/>), or null without one.</summary>
    public SceneObject? DialogDemo { get; private set; }

    protected override void OnWake()
    {
        // A player's build has no panel: F10 does nothing.
        if (!DeveloperTools.AreOn(Runtime)) return;
        if (PanelTemplate is not null) Window = SpawnHidden(PanelTemplate, Object);
        if (DialogDemoTemplate is not null) DialogDemo = SpawnHidden(DialogDemoTemplate, Object);
    }

    public bool HandleKey(Key key)
    {
        if (key != Key.F10 || Window is null) return false;
        Window.SetActive(!Window.IsActiveSelf);
        return true;
    }

    /// <summary>Puts the dialog demo up in place of the panel; its Close (or Escape) takes it down again.</summary>
    public void OpenDialogDemo()
    {
        if (DialogDemo is null) return;
        Window?.Hide();
        DialogDemo.Show();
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

    /// <summary>The dialog package's demo, over the current scene.</summary>
    public void OpenDialogDemo() => Object.Parent?.Get<DeveloperPanel>()?.OpenDialogDemo();

    private static AdsManger? Ads => AdsManger.Instance;
}

/// <summary>On the dialog demo's window: Close, and Escape while no dialog is up, take the window down.</summary>
public sealed class DialogDemoWindow : Component, IKeyHandler
{
    public void Close() => Object.Hide();

    public bool HandleKey(Key key)
    {
        if (key != Key.Escape || !IsRunning) return false;
        Close();
        return true;
    }
}
