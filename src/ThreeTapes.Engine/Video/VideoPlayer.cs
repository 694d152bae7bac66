using ThreeTapes.Engine.UI;

namespace ThreeTapes.Engine.Video;

/// <summary>
/// Plays one clip inside its object's rectangle. A player of a scene prepares its clip when it is on screen
/// at load, or when <see cref="ClipLookahead"/> finds it can play next, so a play shows its first frame at
/// once; any other player opens its clip when it plays. Hiding the object stops the clip; <see cref="Finished"/>
/// fires on the main thread when the clip reaches its end.
/// </summary>
public sealed class VideoPlayer : Widget
{
    private IVideoClip? _clip;
    private bool _endedSinceStart;
    private string? _preparedFile;

    /// <summary>Path under content/clips.</summary>
    [HelpText("Clip file under content/clips (e.g. ep1/intro.webm).")]
    public string ClipFile { get => _clipFile; set => SetDrawn(ref _clipFile, value); }
    private string _clipFile = "";

    [HelpText("Start playing when the scene starts.")]
    public bool PlayOnStart { get; set; }

    [HelpText("When the clip is prepared: Ahead (on screen or able to play next), Always, or OnPlay.")]
    public ClipPrepare Prepare { get; set; } = ClipPrepare.Ahead;

    /// <summary>Names of the scene's players after which this one can play, where scene order does not tell.</summary>
    [HelpText("Names of the players after which this one can play (when it is not among the two that follow them).")]
    public string[] PlaysAfter { get; set; } = [];

    /// <summary>Background behind the picture (seen as letterbox bars).</summary>
    public Color Background { get => _background; set => SetDrawn(ref _background, value); }
    private Color _background = Color.Black;

    /// <summary>Where the ring that fills during a held skip is centred, in screen units, with the hint that a hold
    /// skips under it: by default near the top-right corner, below the "PLAY" mark the tapes draw there and a
    /// notification's card, clear of the pause button, the captions and the banner.</summary>
    [HelpText("Centre of the ring shown while a hold skips this clip, in screen units (x).")]
    public float HoldRingX { get; set; } = 1210;

    [HelpText("Centre of the ring shown while a hold skips this clip, in screen units (y).")]
    public float HoldRingY { get; set; } = 176;

    /// <summary>The band of the player's height a card in place of its picture keeps to (a failed clip, or a run
    /// without pictures), as fractions from its top: by default below the top strip with the pause button and
    /// above the lower part where the answer panels come, so neither covers it.</summary>
    [HelpText("Top of the band a card in place of the picture keeps to, as a fraction of the player's height.")]
    public float CardTop { get; set; } = 0.125f;

    [HelpText("Bottom of the band a card in place of the picture keeps to, as a fraction of the player's height.")]
    public float CardBottom { get; set; } = 0.75f;

    /// <summary>Raised with this player when its clip reaches its end.</summary>
    public event Action<VideoPlayer>? Finished;

    public bool IsPlaying => _clip?.IsPlaying ?? false;

    /// <summary>True once the current (or last) play reached the end.</summary>
    public bool HasEnded => _endedSinceStart;

    /// <summary>The backend's clip; the desktop layer reads its frames from here.</summary>
    public IVideoClip? Clip => _clip;

    public int SubscriberCount => Finished?.GetInvocationList().Length ?? 0;

    protected internal override void OnLoaded()
    {
        Runtime.ClipLookahead.Add(this);
        // The clip that starts the scene is opened first, at once; the rest follow as the lookahead asks.
        if (Object.IsActive && Prepare != ClipPrepare.OnPlay) OpenClip();
    }

    protected override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisabled() => _clip?.Stop();

    // A player in an object that was never shown prepared its clip too: release it either way.
    protected internal override void OnReleased()
    {
        Runtime.ClipLookahead.Remove(this);
        ReleaseClip();
    }

    /// <summary>True when the player has a clip file and no clip of that file open.</summary>
    internal bool NeedsClip => !IsDestroyed && !string.IsNullOrEmpty(ClipFile) && (_clip is null || _preparedFile != ClipFile);

    internal void PrepareClip() => OpenClip();

    /// <summary>Frees the clip; a later play opens it again.</summary>
    internal void ReleaseClip()
    {
        if (_clip is null) return;
        _clip.Ended -= OnClipEnded;
        _clip.Dispose();
        _clip = null;
        _preparedFile = null;
    }

    /// <summary>Starts the clip. An ended clip starts again from the beginning; a playing one keeps playing.</summary>
    public void Play()
    {
        Runtime.AssertMainThread();
        if (IsDestroyed) return;
        OpenClip();
        if (_clip is null || _clip.IsPlaying) return;
        _endedSinceStart = false;
        PictureChanged(); // a card without pictures says "Playing"
        _clip.Play();
        Runtime.Trace.Record("clip-started", ("object", Object.Path), ("clip", ClipFile));
    }

    public void Stop()
    {
        Runtime.AssertMainThread();
        _clip?.Stop();
        PictureChanged();
    }

    private void OpenClip()
    {
        // A clip file changed at run time replaces the prepared clip.
        if (_clip is not null && _preparedFile != ClipFile) ReleaseClip();
        if (_clip is not null || string.IsNullOrEmpty(ClipFile)) return;
        _clip = Runtime.Video.Open(Runtime.Content.ClipPath(ClipFile));
        _preparedFile = ClipFile;
        _clip.Ended += OnClipEnded;
    }

    /// <summary>Ends the playing clip as if it had played to its end (a held skip): it stops, and its end event
    /// runs as the end's would. A clip that is not playing is left alone.</summary>
    public void SkipToEnd()
    {
        Runtime.AssertMainThread();
        if (IsDestroyed || _clip is not { IsPlaying: true } clip) return;
        clip.SkipToEnd();
        OnClipEnded(skipped: true);
    }

    private void OnClipEnded() => OnClipEnded(skipped: false);

    private void OnClipEnded(bool skipped)
    {
        // One end per play: the real end of a clip that was just skipped arrives too late to count again.
        if (IsDestroyed || _endedSinceStart) return;
        _endedSinceStart = true;
        PictureChanged();
        if (skipped) Runtime.Trace.Record("clip-ended", ("object", Object.Path), ("clip", ClipFile), ("skipped", true));
        else Runtime.Trace.Record("clip-ended", ("object", Object.Path), ("clip", ClipFile));
        Runtime.OnClipEnded(this);
        var handlers = Finished;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<VideoPlayer>>())
            Runtime.Guard(() => handler(this), this, "end of clip");
    }
}
