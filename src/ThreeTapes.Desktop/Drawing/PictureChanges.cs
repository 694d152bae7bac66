using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// Tells whether drawing now would give a different picture from the last one drawn: everything the
/// renderer reads (the visible widgets in order, their rectangles, colours, texts, hover, press and focus,
/// the caret's blink, a fade's alpha, a countdown's text) is folded into one number, and a clip on screen
/// with a new frame waiting counts as a change by itself. Main thread, once a loop turn; cheap next to a draw.
/// </summary>
public sealed class PictureChanges
{
    private readonly GameRuntime _runtime;
    private readonly WidgetRenderer _renderer;
    private long _drawn;
    private bool _drawnOnce;

    public PictureChanges(GameRuntime runtime, WidgetRenderer renderer)
    {
        _runtime = runtime;
        _renderer = renderer;
    }

    /// <summary>True when the state differs from the last drawn one, or a clip on screen has a new frame.</summary>
    public bool HasChanged(int windowWidth, int windowHeight, out long state)
    {
        state = Compute(windowWidth, windowHeight, out var newFrame);
        return newFrame || !_drawnOnce || state != _drawn;
    }

    /// <summary>Notes the state that was just drawn.</summary>
    public void Drawn(long state)
    {
        _drawn = state;
        _drawnOnce = true;
    }

    private long Compute(int windowWidth, int windowHeight, out bool newFrame)
    {
        newFrame = false;
        var input = _runtime.Input;
        var hash = new HashCode();
        hash.Add(windowWidth);
        hash.Add(windowHeight);
        hash.Add(_renderer.Fonts.Glyphs.Version); // new characters: the fonts are baked again
        foreach (var component in _runtime.World.DrawOrder())
        {
            if (component is not Widget { IsVisible: true } widget) continue;
            hash.Add(widget.GetType());
            hash.Add(widget.Bounds);
            switch (widget)
            {
                case Image image:
                    hash.Add(image.Color);
                    hash.Add(image.Texture);
                    hash.Add(image.KeepAspect);
                    hash.Add(image.Style);
                    break;
                case Button button:
                    hash.Add(button.Color);
                    hash.Add(button.Interactable);
                    AddPointerState(ref hash, widget, input);
                    break;
                case TextField field:
                    hash.Add(field.Text);
                    hash.Add(field.Placeholder);
                    hash.Add(field.FontSize);
                    AddPointerState(ref hash, widget, input);
                    if (ReferenceEquals(input.Focused, field)) hash.Add(_renderer.CaretVisible());
                    break;
                case TextLabel label:
                    hash.Add(label.Text);
                    hash.Add(label.FontSize);
                    hash.Add(label.Color);
                    hash.Add(label.Align);
                    hash.Add(label.Wrap);
                    hash.Add(label.Bold);
                    break;
                case VideoPlayer player:
                    hash.Add(player.Background);
                    AddClip(ref hash, player, ref newFrame);
                    break;
            }
        }
        return hash.ToHashCode();
    }

    private static void AddPointerState(ref HashCode hash, Widget widget, UiInput input)
    {
        hash.Add(ReferenceEquals(input.Hovered, widget));
        hash.Add(ReferenceEquals(input.Pressed, widget));
        hash.Add(ReferenceEquals(input.Focused, widget));
    }

    private static void AddClip(ref HashCode hash, VideoPlayer player, ref bool newFrame)
    {
        if (player.Clip is not { } clip) return;
        hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(clip));
        if (clip is IFrameSource source)
        {
            hash.Add(source.IsFailed);
            if (source.HasNewFrame) newFrame = true;
            return;
        }
        // A clip without pictures is drawn as a card with its state and progress.
        hash.Add(player.IsPlaying);
        hash.Add(player.HasEnded);
        // A thousand steps are finer than any progress bar is drawn.
        if (clip.Progress is { } progress) hash.Add(Math.Round(progress, 3));
    }
}
