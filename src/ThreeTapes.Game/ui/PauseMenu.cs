using ThreeTapes.Engine;

namespace ThreeTapes.Game.UI;

/// <summary>
/// Holds the episode: stops game time (the clips hold their frame) and shows the pause panel, which takes
/// all input while it is up so nothing behind it can be answered by accident.
/// </summary>
public class PauseMenu : Component
{
    /// <summary>The panel with "Resume" and the way back to the episode menu; hidden while playing.</summary>
    public SceneObject panel = null!;

    private bool _paused;

    public bool IsPaused => _paused;

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        Runtime.Time.Pause(this);
        panel.Show();
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Runtime.Time.Resume(this);
        panel.Hide();
    }

    public void TogglePause()
    {
        if (_paused) Resume(); else Pause();
    }

    // Leaving the scene from the panel must not leave game time stopped for the next one.
    protected override void OnDisabled()
    {
        _paused = false;
        Runtime.Time.Resume(this);
    }
}
