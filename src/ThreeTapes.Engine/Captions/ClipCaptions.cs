using ThreeTapes.Engine.Player;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Engine.Captions;

/// <summary>
/// Shows each clip's captions (Name.vtt beside Name.webm) over the lower part of the clip, in time with its
/// play position, as an ordinary text label under the player's object: hiding the clip hides them, the
/// panels drawn after the clip stay on top, and the renderer needs nothing new. The clip's position comes
/// from the video backend when it knows it, else from the game time of the play (which stops with the game's
/// pause, as the clip does). Captions follow the player's setting: off, or normal or large.
/// </summary>
public sealed class ClipCaptions
{
    public const string LabelName = "Captions";
    public const float NormalSize = 34;
    public const float LargeSize = 46;

    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, CaptionTrack?> _tracks = new(StringComparer.Ordinal);
    private readonly Dictionary<VideoPlayer, Showing> _showing = new(ReferenceEqualityComparer.Instance);

    private sealed class Showing
    {
        public required SceneObject Box;
        public required TextLabel Label;
        public string Clip = "";
        public bool WasPlaying;
        public double Seconds;
    }

    public ClipCaptions(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Once a frame, after the components' steps: the text of every clip on screen.</summary>
    public void Update()
    {
        foreach (var player in _runtime.World.All<VideoPlayer>().ToList())
        {
            if (!player.IsVisible) continue;
            var track = TrackFor(player.ClipFile);
            if (track is null && !_showing.ContainsKey(player)) continue;
            var showing = ShowingFor(player);
            Follow(player, showing, track);
        }
        foreach (var gone in _showing.Keys.Where(p => !EngineObject.Exists(p)).ToList()) _showing.Remove(gone);
    }

    private void Follow(VideoPlayer player, Showing showing, CaptionTrack? track)
    {
        if (showing.Clip != player.ClipFile)
        {
            showing.Clip = player.ClipFile;
            showing.WasPlaying = false;
        }
        var playing = player.IsPlaying;
        if (playing && !showing.WasPlaying) showing.Seconds = 0;
        else if (playing) showing.Seconds += _runtime.Time.Delta;
        showing.WasPlaying = playing;
        var position = player.Clip?.PositionSeconds ?? showing.Seconds;

        var text = playing && track is not null && _runtime.Player.Captions ? track.TextAt(position) : "";
        var large = _runtime.Player.CaptionSize == CaptionSize.Large;
        showing.Label.FontSize = large ? LargeSize : NormalSize;
        showing.Label.Bold = large; // the bold face holds up better at a distance
        if (text == showing.Label.Text) return;
        showing.Label.Text = text;
        showing.Box.SetActive(text.Length > 0);
        if (text.Length > 0) _runtime.Trace.Record("caption", ("object", player.Object.Path), ("text", text));
    }

    private Showing ShowingFor(VideoPlayer player)
    {
        if (_showing.TryGetValue(player, out var showing) && EngineObject.Exists(showing.Box)) return showing;
        // The lower part of the clip, above where the answer panels sit (the bottom quarter of the screen).
        var rect = player.Object.Rect;
        var box = _runtime.World.Create(LabelName, player.Object, active: false);
        box.Rect = new RectF(rect.Width * 0.08f, rect.Height * 0.585f, rect.Width * 0.84f, rect.Height * 0.16f);
        var backing = box.Add<Image>();
        backing.Color = new Color(0, 0, 0, 0.72f);
        // A plain band, as subtitles have: a panel's rounded card with its soft shadow blends four layers of
        // this size over the clip on every picture, which doubled what a playing clip cost to draw.
        backing.Style = ImageStyle.Flat;
        var text = _runtime.World.Create("Text", box);
        text.Rect = new RectF(12, 4, box.Rect.Width - 24, box.Rect.Height - 8);
        var label = text.Add<TextLabel>();
        label.Color = new Color(0.96f, 0.94f, 0.89f, 1);
        showing = new Showing { Box = box, Label = label };
        _showing[player] = showing;
        return showing;
    }

    /// <summary>The captions of a clip file, read once per clip; null when it has none or they are broken (one
    /// error line). A clip that cannot be played still has them: its card tells what it would have said.</summary>
    public CaptionTrack? TrackOf(string clipFile) => TrackFor(clipFile);

    private CaptionTrack? TrackFor(string clipFile)
    {
        if (string.IsNullOrEmpty(clipFile)) return null;
        if (_tracks.TryGetValue(clipFile, out var known)) return known;
        var path = Path.ChangeExtension(_runtime.Content.ClipPath(clipFile), ".vtt");
        CaptionTrack? track = null;
        if (File.Exists(path))
        {
            try { track = WebVttReader.ReadFile(path); }
            catch (CaptionFileException e) { _runtime.Log.Error($"{e.Message}; the clip plays without captions."); }
        }
        _tracks[clipFile] = track;
        return track;
    }
}
