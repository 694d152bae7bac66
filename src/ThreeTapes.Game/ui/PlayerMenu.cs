using ThreeTapes.Engine;

namespace ThreeTapes.Game.UI;

/// <summary>
/// The player's way out and way into the settings, on every screen: "Settings" opens the settings panel
/// (made from one template, so each scene only carries this object), "Quit" ends the game.
/// </summary>
public sealed class PlayerMenu : Component
{
    /// <summary>The settings panel; a copy of it is made under this object, hidden until opened.</summary>
    public SceneObject? SettingsTemplate;

    /// <summary>The panel on screen (the copy of <see cref="SettingsTemplate"/>), or null without a template.</summary>
    public SceneObject? Settings { get; private set; }

    protected override void OnWake()
    {
        if (SettingsTemplate is null) return;
        Settings = SpawnHidden(SettingsTemplate, Object);
    }

    public void OpenSettings() => Settings?.Show();

    public void CloseSettings() => Settings?.Hide();

    /// <summary>Ends the game through the main loop's normal stop, so clips, libVLC and the window close in order.</summary>
    public void Quit() => Runtime.RequestQuit();
}
