using ThreeTapes.Engine.UI;

namespace ThreeTapes.Engine.Captions;

/// <summary>Where the caption band goes and what it holds: its rectangle (in the picture), its lines and how
/// they are aligned inside it.</summary>
public readonly record struct CaptionPlacement(RectF Band, string Text, TextAlign Align, float PaddingX, float PaddingY);

/// <summary>
/// Lays captions out where viewers look for them: a band fitted to its text (padding around the lines),
/// centred near the bottom of the clip inside a safe margin, never lower than <c>bottomLimit</c> (the top of an
/// answer panel or of the banner), at most <see cref="MaxLines"/> lines broken at word boundaries. A cue's own
/// <c>line</c>, <c>position</c> and <c>align</c> move it, inside the same margins and above the same limit.
/// </summary>
public static class CaptionLayout
{
    public const int MaxLines = 2;

    /// <summary>Share of the clip's width and height kept clear at its edges, as broadcast captions keep.</summary>
    public const float SafeMargin = 0.05f;

    /// <summary>Space between the band and what it keeps above.</summary>
    public const float Gap = 12;

    /// <summary>Share of the clip's height that captions placed at the bottom, with the panels they keep above,
    /// may cover at most: over an answer panel (a quarter of the picture) two lines at the normal size fit, two at
    /// the large size would reach 42 %, so there the large size gives way to the normal one (<see cref="ClipCaptions"/>).</summary>
    public const float MaxBottomCover = 0.4f;

    /// <summary>The band, placed where a cue without a line of its own goes, reaches higher than
    /// <see cref="MaxBottomCover"/> allows.</summary>
    public static bool CoversTooMuch(RectF clip, CaptionPlacement placed, IReadOnlyList<CaptionCue> cues) =>
        (cues.Count == 0 || cues[0].Where.Line is null) && placed.Band.Y < clip.Bottom - clip.Height * MaxBottomCover - 0.5f;

    public static CaptionPlacement Place(RectF clip, float bottomLimit, IReadOnlyList<CaptionCue> cues, float size, bool bold,
                                         ITextMeasure measure, int maxLines = MaxLines)
    {
        var settings = cues.Count > 0 ? cues[0].Where : CueSettings.Default;
        var padX = size * 0.5f;
        var padY = size * 0.2f;
        var marginX = clip.Width * SafeMargin;
        var marginY = clip.Height * SafeMargin;
        var maxText = Math.Max(size, clip.Width - 2 * marginX - 2 * padX);
        float Width(string t) => measure.Width(t, size, bold);

        var lines = Lines(cues, maxText, Width, maxLines);
        var textWidth = lines.Count == 0 ? 0 : lines.Max(Width);
        var lineHeight = size * TextLayout.LineSpacing;
        var width = Math.Min(clip.Width - 2 * marginX, textWidth + 2 * padX);
        var height = size + lineHeight * (Math.Max(1, lines.Count) - 1) + 2 * padY;

        var align = settings.Align switch
        {
            CueAlign.Start or CueAlign.Left => TextAlign.Left,
            CueAlign.End or CueAlign.Right => TextAlign.Right,
            _ => TextAlign.Center,
        };
        var position = settings.Position ?? align switch { TextAlign.Left => 0, TextAlign.Right => 100, _ => 50 };
        var anchor = clip.X + (float)position / 100f * clip.Width;
        var x = align switch { TextAlign.Left => anchor, TextAlign.Right => anchor - width, _ => anchor - width / 2 };
        x = Math.Clamp(x, clip.X + marginX, Math.Max(clip.X + marginX, clip.Right - marginX - width));

        var lowest = Math.Min(clip.Bottom - marginY, bottomLimit - Gap);
        var y = settings.Line switch
        {
            null => lowest - height,
            { } percent when settings.LineIsPercent => clip.Y + (float)percent / 100f * clip.Height,
            < 0 and var fromBottom => lowest - height - ((float)-fromBottom - 1) * lineHeight,
            var fromTop => clip.Y + marginY + (float)fromTop * lineHeight,
        };
        // What must stay readable below wins over the cue's wish; the top margin wins over both.
        y = Math.Max(clip.Y + marginY, Math.Min(y, lowest - height));
        return new CaptionPlacement(new RectF(x, y, width, height), string.Join("\n", lines), align, padX, padY);
    }

    /// <summary>Every cue's lines broken to the width; beyond <see cref="MaxLines"/> the last line kept ends in
    /// an ellipsis, so a long cue never climbs over the picture.</summary>
    private static List<string> Lines(IReadOnlyList<CaptionCue> cues, float maxWidth, Func<string, float> width, int maxLines)
    {
        var all = new List<string>();
        foreach (var cue in cues)
            foreach (var line in TextLayout.Wrap(cue.Text, maxWidth, t => width(t)))
                if (line.Length > 0) all.Add(line);
        if (all.Count <= maxLines) return all;
        var kept = all.Take(maxLines).ToList();
        var last = kept[^1].TrimEnd();
        while (last.Length > 0 && width(last + "…") > maxWidth)
        {
            var space = last.LastIndexOf(' ');
            last = space > 0 ? last[..space].TrimEnd() : last[..^1];
        }
        kept[^1] = last + "…";
        return kept;
    }
}
