using ThreeTapes.Engine.Video;

namespace ThreeTapes.Engine.UI;

/// <summary>
/// Holding Space (or a gamepad's A, or the left mouse button on the picture) over a playing clip for
/// <see cref="Seconds"/> ends the clip as if it had played to its end; a shorter hold of a key is a tap, pressed
/// on release as before (a short press of the mouse on the picture does nothing). Nothing carries over: every
/// hold starts from nothing, and one that outlives its clip (it ended, a panel opened) does nothing at all, so a
/// release never presses an answer button that appeared under it.
/// </summary>
internal sealed class HoldToSkip(GameRuntime runtime)
{
    public const double Seconds = 0.8;

    /// <summary>How long the hint that a hold skips stays up, from the first play of a clip in the run.</summary>
    public const double HintSeconds = 5;

    private enum Source { None, Space, Enter, Pointer }

    private Source _source;
    private VideoPlayer? _target;
    private double _since;
    private bool _spent;
    private bool _hintDone;
    private double? _hintSince;

    public double? Progress => _source == Source.None || _spent ? null : Math.Clamp((runtime.Time.RealNow - _since) / Seconds, 0, 1);

    /// <summary>Whether the hint shows: from the first clip that plays where the player can reach in this run,
    /// for <see cref="HintSeconds"/>, or until the first hold, and only while a clip plays within reach (not under
    /// the pause panel). Only this run knows of it.</summary>
    public bool HintShowing => _hintSince is { } since && !_hintDone && runtime.Time.RealNow - since < HintSeconds
                               && PlayingClip() is not null;

    /// <summary>Starts a hold over the playing clip; false when there is none (the key is then pressed at once).</summary>
    public bool Begin(Key key)
    {
        if (key is not (Key.Space or Key.Enter)) return false;
        if (_source != Source.None) return _source != Source.Pointer; // the key's own repeat while held
        return Start(key == Key.Space ? Source.Space : Source.Enter, PlayingClip());
    }

    /// <summary>The left button went down at this point: on a playing clip with nothing drawn over it there that
    /// takes the pointer (<paramref name="under"/> is the topmost widget that does, if any), a hold.</summary>
    public void BeginPointer(float x, float y, Widget? under)
    {
        if (_source != Source.None || PlayingClip() is not { } clip || !clip.Bounds.Contains(x, y)) return;
        if (under is not null && DrawnAbove(under, clip)) return;
        Start(Source.Pointer, clip);
    }

    private bool DrawnAbove(Widget widget, VideoPlayer clip)
    {
        var clipSeen = false;
        foreach (var component in runtime.World.DrawOrder())
        {
            if (ReferenceEquals(component, clip)) clipSeen = true;
            else if (ReferenceEquals(component, widget)) return clipSeen;
        }
        return false;
    }

    /// <summary>The current hold is a key's (Space or A), not the mouse's.</summary>
    public bool ByKey => _source is Source.Space or Source.Enter;

    private bool Start(Source source, VideoPlayer? clip)
    {
        if (clip is null) return false;
        _source = source;
        _target = clip;
        _since = runtime.Time.RealNow;
        _spent = false;
        _hintDone = true;
        return true;
    }

    /// <summary>Ends the hold; true when it was a tap, to be pressed now.</summary>
    public bool End(Key key)
    {
        var source = key switch { Key.Space => Source.Space, Key.Enter => Source.Enter, _ => Source.None };
        if (source == Source.None || _source != source) return false;
        var tap = !_spent && ReferenceEquals(PlayingClip(), _target);
        _source = Source.None;
        _target = null;
        return tap;
    }

    /// <summary>The left button came up: a hold it began ends, pressing nothing.</summary>
    public void EndPointer()
    {
        if (_source != Source.Pointer) return;
        _source = Source.None;
        _target = null;
    }

    public void Update()
    {
        if (_hintSince is null && !_hintDone && PlayingClip() is not null) _hintSince = runtime.Time.RealNow;
        if (_source == Source.None || _spent) return;
        if (!ReferenceEquals(PlayingClip(), _target)) { _spent = true; return; }
        if (runtime.Time.RealNow - _since < Seconds) return;
        _spent = true;
        _target!.SkipToEnd();
    }

    /// <summary>The topmost clip that plays where the player can reach (no dialog, panel or ad over it).</summary>
    public VideoPlayer? PlayingClip()
    {
        VideoPlayer? top = null;
        foreach (var component in runtime.World.DrawOrder())
            if (component is VideoPlayer { IsPlaying: true } player && runtime.Input.IsInScope(player)) top = player;
        return top;
    }
}
