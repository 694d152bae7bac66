using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Game.UI;

/// <summary>
/// Put on a text label beside a button that opens a link: when the link could not be opened, the label tells
/// the player so for a few seconds ("The page could not be opened."), instead of a press that seems to do
/// nothing. The opener may learn the outcome on another thread: the note is posted to the main thread.
/// </summary>
public sealed class LinkNote : Component, IFrameUpdate
{
    public const string Text = "The page could not be opened.";

    [HelpText("Seconds the note stays (default 4).")]
    public float seconds = 4;

    private double _until = double.NegativeInfinity;

    protected override void OnEnabled()
    {
        Runtime.Links.OpenFailed += OnOpenFailed;
        Show(false);
    }

    protected override void OnDisabled() => Runtime.Links.OpenFailed -= OnOpenFailed;

    private void OnOpenFailed(string link) => Runtime.Dispatcher.Post(() =>
    {
        if (IsDestroyed || !IsRunning) return;
        _until = Runtime.Time.RealNow + seconds;
        Show(true);
    }, "link note");

    public void OnFrame()
    {
        if (Runtime.Time.RealNow >= _until) Show(false);
    }

    private void Show(bool shown)
    {
        if (Object.Get<TextLabel>() is not { } label) return;
        var text = shown ? Text : "";
        if (label.Text != text) label.Text = text;
    }
}
