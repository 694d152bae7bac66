using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// Tells whether drawing now would give a different picture from the last one drawn. What a widget is drawn
/// from is its own business: each one moves its <see cref="Widget.PictureVersion"/> when such a property
/// changes. This adds what lies outside the widgets: which ones are visible, where and in which order, the
/// pointer and focus, the caret's blink, the fonts, the window's size, and the clips (a clip on screen with
/// a new frame waiting counts as a change by itself). Main thread, once a loop turn; cheap next to a draw.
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
        hash.Add(Identity(input.Hovered));
        hash.Add(Identity(input.Pressed));
        hash.Add(Identity(input.Focused));
        if (input.Focused is TextField) hash.Add(_renderer.CaretVisible());
        hash.Add(input.ShowsFocus);
        hash.Add(input.HoldProgress);
        hash.Add(input.SkipHint);
        foreach (var component in _runtime.World.DrawOrder())
        {
            if (component is not Widget { IsVisible: true } widget) continue;
            hash.Add(Identity(widget));
            hash.Add(widget.Bounds);
            hash.Add(widget.PictureVersion);
            if (widget is VideoPlayer { Clip: { } clip }) AddClip(ref hash, clip, ref newFrame);
        }
        return hash.ToHashCode();
    }

    private static int Identity(object? o) => o is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    private static void AddClip(ref HashCode hash, IVideoClip clip, ref bool newFrame)
    {
        hash.Add(Identity(clip));
        if (clip is IFrameSource source)
        {
            hash.Add(source.IsFailed);
            if (source.HasNewFrame) newFrame = true;
            return;
        }
        // A clip without pictures is drawn as a card with its progress; a thousand steps are finer than any bar is drawn.
        if (clip.Progress is { } progress) hash.Add(Math.Round(progress, 3));
    }
}
