using ThreeTapes.Engine;
using ThreeTapes.Engine.Player;
using ThreeTapes.Engine.Speech;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Game.UI;

/// <summary>
/// The settings panel's buttons: volume, mute, full screen, captions, their size and what they stand on, self-voicing. Each press changes the
/// player's setting at once (the video, the window and the captions follow it); the labels show the values.
/// Escape, or a gamepad's B, closes the panel.
/// </summary>
public sealed class SettingsPanel : Component, IKeyHandler
{
    public TextLabel? volumeLabel;
    public TextLabel? muteLabel;
    public TextLabel? fullScreenLabel;
    public TextLabel? captionsLabel;
    public TextLabel? captionSizeLabel;
    public TextLabel? captionBackgroundLabel;
    public TextLabel? selfVoicingLabel;

    private PlayerSettings Player => Runtime.Player;

    protected override void OnEnabled()
    {
        Player.Changed += OnChanged;
        Runtime.Voicing.AvailabilityChanged += Refresh;
        Refresh();
    }

    protected override void OnDisabled()
    {
        Player.Changed -= OnChanged;
        Runtime.Voicing.AvailabilityChanged -= Refresh;
    }

    public void VolumeUp() => Player.VolumeUp();
    public void VolumeDown() => Player.VolumeDown();
    public void ToggleMute() => Player.Muted = !Player.Muted;
    public void ToggleFullScreen() => Player.FullScreen = !Player.FullScreen;
    public void ToggleCaptions() => Player.Captions = !Player.Captions;
    public void ToggleSelfVoicing() => Player.SelfVoicing = !Player.SelfVoicing;

    public void ToggleCaptionSize() =>
        Player.CaptionSize = Player.CaptionSize == CaptionSize.Normal ? CaptionSize.Large : CaptionSize.Normal;

    /// <summary>Translucent, then solid, then none (an outline round the letters), then translucent again.</summary>
    public void CycleCaptionBackground() => Player.CaptionBackground = Player.CaptionBackground switch
    {
        CaptionBackground.Translucent => CaptionBackground.Solid,
        CaptionBackground.Solid => CaptionBackground.None,
        _ => CaptionBackground.Translucent,
    };

    public void Close() => Object.Hide();

    public bool HandleKey(Key key)
    {
        if (key != Key.Escape) return false;
        Close();
        return true;
    }

    private void OnChanged(string _) => Refresh();

    private void Refresh()
    {
        Set(volumeLabel, Player.Muted ? $"Volume: {Player.Volume}% (muted)" : $"Volume: {Player.Volume}%");
        Set(muteLabel, Player.Muted ? "Sound: Off" : "Sound: On");
        Set(fullScreenLabel, Player.FullScreen ? "Full screen: On" : "Full screen: Off");
        Set(captionsLabel, Player.Captions ? "Captions: On" : "Captions: Off");
        Set(captionSizeLabel, Player.CaptionSize == CaptionSize.Large ? "Caption size: Large" : "Caption size: Normal");
        Set(captionBackgroundLabel, $"Caption background: {Player.CaptionBackground}");
        // The choice is kept either way; the label says when there is no speech service to carry it out.
        var missing = Runtime.Voicing.Availability == SpeechAvailability.NotAvailable ? " (not available)" : "";
        Set(selfVoicingLabel, (Player.SelfVoicing ? "Self-voicing: On" : "Self-voicing: Off") + missing);
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}

/// <summary>On the volume row: Left and Right turn the volume down and up while a button of the row has focus
/// (elsewhere the arrows move the focus).</summary>
public sealed class VolumeKeys : Component, IFocusedKeyHandler
{
    public bool HandleFocusedKey(Key key)
    {
        switch (key)
        {
            case Key.Left: Runtime.Player.VolumeDown(); return true;
            case Key.Right: Runtime.Player.VolumeUp(); return true;
            default: return false;
        }
    }
}
