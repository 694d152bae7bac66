using ThreeTapes.Engine.Video;

namespace ThreeTapes.Engine.UI;

/// <summary>
/// Holding Space (or a gamepad's A) over a playing clip for <see cref="Seconds"/> ends the clip as if it had
/// played to its end; a shorter hold is a tap, pressed on release as before. Nothing carries over: every hold
/// starts from nothing, and one that outlives its clip (it ended, a panel opened) does nothing at all, so a
/// release never presses an answer button that appeared under it.
/// </summary>
internal sealed class HoldToSkip(GameRuntime runtime)
{
    public const double Seconds = 0.8;

    private Key? _key;
    private VideoPlayer? _target;
    private double _since;
    private bool _spent;

    public double? Progress => _key is null || _spent ? null : Math.Clamp((runtime.Time.RealNow - _since) / Seconds, 0, 1);

    /// <summary>Starts a hold over the playing clip; false when there is none (the key is then pressed at once).</summary>
    public bool Begin(Key key)
    {
        if (key is not (Key.Space or Key.Enter)) return false;
        if (_key is not null) return true; // the key's own repeat while held
        if (PlayingClip() is not { } clip) return false;
        _key = key;
        _target = clip;
        _since = runtime.Time.RealNow;
        _spent = false;
        return true;
    }

    /// <summary>Ends the hold; true when it was a tap, to be pressed now.</summary>
    public bool End(Key key)
    {
        if (_key != key) return false;
        var tap = !_spent && ReferenceEquals(PlayingClip(), _target);
        _key = null;
        _target = null;
        return tap;
    }

    public void Update()
    {
        if (_key is null || _spent) return;
        if (!ReferenceEquals(PlayingClip(), _target)) { _spent = true; return; }
        if (runtime.Time.RealNow - _since < Seconds) return;
        _spent = true;
        _target!.SkipToEnd();
    }

    /// <summary>The topmost clip that plays where the player can reach (no dialog, panel or ad over it).</summary>
    private VideoPlayer? PlayingClip()
    {
        VideoPlayer? top = null;
        foreach (var component in runtime.World.DrawOrder())
            if (component is VideoPlayer { IsPlaying: true } player && runtime.Input.IsInScope(player)) top = player;
        return top;
    }
}
