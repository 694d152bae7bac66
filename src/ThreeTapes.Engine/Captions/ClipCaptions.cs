using ThreeTapes.Engine.Player;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Engine.Captions;

/// <summary>
/// Shows each clip's captions (Name.vtt beside Name.webm) in time with its play position, as an ordinary band
/// and text label under the player's object (<c>&lt;player&gt;/Captions</c>): hiding the clip hides them and the
/// renderer needs nothing new. The band is laid out by <see cref="CaptionLayout"/>: fitted to its text near the
/// bottom of the clip, above the answer panels and the banner while they show. The clip's position comes
/// from the video backend when it knows it, else from the game time of the play (which stops with the game's
/// pause, as the clip does). Captions follow the player's settings: off or on, their size, their background.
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
        public required Image Backing;
        public required TextLabel Label;
        public string Clip = "";
        public bool WasPlaying;
        public double Seconds;
        public string Text = "";
        public object? LaidOutFor;
    }

    public ClipCaptions(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Once a frame, after the components' steps (so the panels have taken their places).</summary>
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

        var cues = playing && track is not null && _runtime.Player.Captions ? track.CuesAt(position) : [];
        var text = string.Join("\n", cues.Select(c => c.Text));
        if (text != showing.Text)
        {
            showing.Text = text;
            showing.Box.SetActive(text.Length > 0);
            if (text.Length > 0) _runtime.Trace.Record("caption", ("object", player.Object.Path), ("text", text));
        }
        if (text.Length > 0) Lay(player, showing, cues);
    }

    /// <summary>Places the band again when anything it depends on changed: the text, the settings, the clip's
    /// rectangle or what it keeps above (a panel that appeared, the banner).</summary>
    private void Lay(VideoPlayer player, Showing showing, IReadOnlyList<CaptionCue> cues)
    {
        var settings = _runtime.Player;
        var clip = player.Object.WorldRect;
        var limit = ScreenCovers.BottomLimit(_runtime.World, clip.X, clip.Right);
        var key = (showing.Text, settings.CaptionSize, settings.CaptionBackground, clip, limit, cues.Count > 0 ? cues[0].Where : null);
        if (Equals(showing.LaidOutFor, key)) return;
        showing.LaidOutFor = key;

        var large = settings.CaptionSize == CaptionSize.Large;
        var size = large ? LargeSize : NormalSize;
        var placed = CaptionLayout.Place(clip, limit, cues, size, bold: large, _runtime.TextMeasure);
        // Over an answer panel the captions and the panel together stay within their share of the picture: the
        // large size gives way to the normal one, and then the second line to an ellipsis.
        if (large && CaptionLayout.CoversTooMuch(clip, placed, cues))
        {
            (large, size) = (false, NormalSize);
            placed = CaptionLayout.Place(clip, limit, cues, size, bold: false, _runtime.TextMeasure);
        }
        if (CaptionLayout.CoversTooMuch(clip, placed, cues))
            placed = CaptionLayout.Place(clip, limit, cues, size, bold: large, _runtime.TextMeasure, maxLines: 1);
        showing.Box.Rect = placed.Band.Offset(-clip.X, -clip.Y);
        showing.Backing.Color = settings.CaptionBackground switch
        {
            CaptionBackground.Solid => new Color(0.04f, 0.04f, 0.05f, 1),
            CaptionBackground.None => new Color(0, 0, 0, 0),
            _ => new Color(0, 0, 0, 0.72f),
        };
        var label = showing.Label;
        label.Object.Rect = new RectF(placed.PaddingX, placed.PaddingY, placed.Band.Width - 2 * placed.PaddingX, placed.Band.Height - 2 * placed.PaddingY);
        label.Text = placed.Text;
        label.Align = placed.Align;
        label.FontSize = size;
        label.Bold = large; // the bold face holds up better at a distance
        label.Outline = settings.CaptionBackground == CaptionBackground.None;
    }

    private Showing ShowingFor(VideoPlayer player)
    {
        if (_showing.TryGetValue(player, out var showing) && EngineObject.Exists(showing.Box)) return showing;
        var box = _runtime.World.Create(LabelName, player.Object, active: false);
        var backing = box.Add<Image>();
        // A plain band, as subtitles have: a panel's rounded card with its soft shadow blends four layers of
        // this size over the clip on every picture, which doubled what a playing clip cost to draw.
        backing.Style = ImageStyle.Flat;
        var text = _runtime.World.Create("Text", box);
        var label = text.Add<TextLabel>();
        // The clip says its captions itself: self-voicing leaves them unsaid.
        label.SpokenRole = AccessibleRole.None;
        label.Color = new Color(0.96f, 0.94f, 0.89f, 1);
        // Already broken into lines by the layout, which fitted the band to them.
        label.Wrap = false;
        showing = new Showing { Box = box, Backing = backing, Label = label };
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
            try
            {
                track = WebVttReader.ReadFile(path);
                if (track.Cut.Length > 0) _runtime.Log.Error($"{path}: {track.Cut}, to keep the captions within the game's limits.");
            }
            catch (CaptionFileException e) { _runtime.Log.Error($"{e.Message}; the clip plays without captions."); }
        }
        _tracks[clipFile] = track;
        return track;
    }
}
