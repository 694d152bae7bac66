/*
 * Covers captions from file to screen in three steps, one class for each. The first feeds text to
 * the WebVTT reader and checks the cues, what is skipped or cut, and the track's text at a time.
 * The second boots a headless game with a clip and its caption file and follows the caption box
 * through time, pauses, settings and panels. The third calls the layout directly with a made-up
 * text measure, so every position can be worked out by hand; its numbers (a 36 pixel margin, a 12
 * pixel gap) also explain those of the second.
 */
using ThreeTapes.Engine.Captions;
using ThreeTapes.Engine.Player;
using ThreeTapes.Engine.UI;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

public class WebVttReaderTests
{
    private static CaptionTrack Read(string text) => WebVttReader.Parse(text);

    /// <summary>
    /// One text mixes all three line endings: CRLF at first, a lone CR around the second cue and LF
    /// in the last. The header line and the NOTE, STYLE and REGION blocks are passed over without
    /// counting as skipped cues.
    /// </summary>
    [Fact]
    public void ReadsAFileWithBomCrlfIdentifiersSettingsMarkupAndBlocksToPassOver()
    {
        var track = Read("\uFEFFWEBVTT - tool output\r\nKind: captions\r\n\r\n" +
                         "NOTE written by hand\r\n\r\nSTYLE\r\n::cue { color: red }\r\n\r\nREGION\r\nid:left\r\n\r\n" +
                         "intro\r\n00:01.000 --> 00:02.500 align:start line:80%\r\n<v Anna>Hello &amp; <i>welcome</i>, <b>friend</b></v>\r\n\r\n" +
                         "00:00:03.000\t-->\t00:00:04.000\rline one\rline two\r\r" +
                         "1:00:00.000 --> 1:00:01.250\nan hour in\n");
        // Tags are dropped and their text kept, and the entity is decoded. The hour form is turned
        // into seconds: 1:00:01.250 gives 3601.25. The identifier is empty where no line stands
        // before the timing.
        Assert.Equal(
            [(1.0, 2.5, "Hello & welcome, friend", "intro"), (3.0, 4.0, "line one\nline two", ""), (3600.0, 3601.25, "an hour in", "")],
            track.Cues.Select(c => (c.Start, c.End, c.Text, c.Identifier)));
        Assert.Equal(0, track.SkippedCues);
        Assert.Equal("tool output", track.Title);
        // The full text joins cues, and also the lines within a cue, with single spaces.
        Assert.Equal("Hello & welcome, friend line one line two an hour in", track.FullText);
    }

    /// <summary>
    /// White space and one leading dash after the signature are not part of the title; a dash with
    /// nothing behind it leaves an empty title.
    /// </summary>
    [Theory]
    [InlineData("WEBVTT", "")]
    [InlineData("WEBVTT\tTape 2", "Tape 2")]
    [InlineData("WEBVTT - Tape 1 · The Attic", "Tape 1 · The Attic")]
    [InlineData("WEBVTT -", "")]
    public void TheSignatureLinesTextIsTheTracksTitle(string signature, string title) =>
        Assert.Equal(title, Read(signature + "\n\n00:01.000 --> 00:02.000\nhi\n").Title);

    [Theory]
    [InlineData("00:05.00 --> 00:06.000")]        // two-digit fraction
    [InlineData("00:60.000 --> 01:01.000")]       // seconds over 59
    [InlineData("5:01.000 --> 5:02.000")]         // one-digit minutes without hours
    [InlineData("100:01.000 --> 100:02.000")]     // a first part over 59 is hours: minutes missing
    [InlineData("00:01.000 --> 00:02")]           // end without its fraction
    [InlineData("00:03.000 --> 00:02.000")]       // ends before it starts
    public void ACueWithMalformedTimingsIsSkippedAlone(string timing)
    {
        // The bad cue stands between two good ones, so the test shows that the reader picks up
        // again at the next block and neither drops the rest nor runs the texts together.
        var track = Read($"WEBVTT\n\n00:00.000 --> 00:01.000\nbefore\n\n{timing}\nbad\n\n00:10.000 --> 00:11.000\nafter\n");
        Assert.Equal(["before", "after"], track.Cues.Select(c => c.Text));
        Assert.Equal(1, track.SkippedCues);
    }

    /// <summary>
    /// A bad cue costs only itself, but a bad signature rejects the whole text with an exception.
    /// It must match in case and may not run on into another letter.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("WEBVTTX\n\n00:01.000 --> 00:02.000\nhi")]
    [InlineData("webvtt\n")]
    [InlineData("1\n00:00:01,000 --> 00:00:02,000\nan SRT file")]
    public void AFileWithoutTheSignatureIsNotWebvtt(string text) =>
        Assert.Throws<CaptionFileException>(() => Read(text));

    // The settings are whatever follows the end time, set off by white space or not.
    [Theory]
    [InlineData("00:00:01.000 --> 00:00:02.000\0align:end", CueAlign.Center)] // the null reads as U+FFFD: an unknown setting
    [InlineData("00:01.000 --> 00:02.000align:end", CueAlign.End)]
    [InlineData("00:01.000 --> 00:02.000 \t align:start", CueAlign.Start)]
    public void SettingsRightAfterTheEndTimeKeepTheCue(string timing, CueAlign align)
    {
        var cue = Assert.Single(Read($"WEBVTT\n\n{timing}\nkept\n").Cues);
        Assert.Equal((1.0, 2.0, "kept", align), (cue.Start, cue.End, cue.Text, cue.Where.Align));
    }

    /// <summary>
    /// What follows a comma in a value is left off, so 20%,line-left reads as 20. A position over
    /// 100 % counts as malformed. A setting with no name, value or digits leaves its default, and
    /// the cue itself is kept in every row.
    /// </summary>
    [Theory]
    [InlineData("line:80%", 80.0, true, null, CueAlign.Center)]
    [InlineData("line:-2 position:20%,line-left align:left", -2.0, false, 20.0, CueAlign.Left)]
    [InlineData("line:3,start align:right", 3.0, false, null, CueAlign.Right)]
    [InlineData("position:12.5% align:middle", null, false, 12.5, CueAlign.Center)]
    [InlineData("line:abc position:120% align:top vertical:rl size:50%", null, false, null, CueAlign.Center)] // unknown or malformed: ignored
    [InlineData("line: position:% :start align", null, false, null, CueAlign.Center)]
    public void CueSettingsLinePositionAndAlignAreRead(string settings, double? line, bool percent, double? position, CueAlign align)
    {
        var parsed = Assert.Single(Read($"WEBVTT\n\n00:01.000 --> 00:02.000 {settings}\nx\n").Cues).Where;
        Assert.Equal((line, line is null ? false : percent, position, align), (parsed.Line, parsed.LineIsPercent, parsed.Position, parsed.Align));
    }

    [Fact]
    public void LongLinesExtraLinesAndTooManyCuesAreCutAndSaidOnce()
    {
        var longLine = new string('a', 100_000);
        // All of these cues share one time span, so at 1.5 s thousands are active at once and the
        // limit on cues shown together is tested too.
        var many = string.Concat(Enumerable.Range(0, WebVttReader.MaxCues + 3).Select(i => $"00:01.000 --> 00:02.000\nc{i}\n\n"));
        var track = Read($"WEBVTT\n\n00:00.000 --> 00:01.000\n{longLine}\n2\n3\n4\n5\n6\n\n" + many);
        var first = track.Cues[0].Text.Split('\n');
        Assert.Equal(WebVttReader.MaxLinesPerCue, first.Length);
        // The limit and one more character for the ellipsis that marks the cut.
        Assert.Equal(WebVttReader.MaxLineLength + 1, first[0].Length);
        Assert.EndsWith("…", first[0]);
        Assert.Equal(WebVttReader.MaxCues, track.Cues.Count);
        // Six lines with four allowed leave 2 over, and 1 + 10003 cues with 10000 allowed leave 4
        // over. The limits are written out in this text, so changing one of the constants means
        // changing it here as well.
        Assert.Equal("cut 1 line(s) longer than 300 characters, 2 line(s) beyond 4 in a cue, 4 cue(s) beyond 10000", track.Cut);
        Assert.Equal(CaptionTrack.MaxCuesShown, track.CuesAt(1.5).Count);
        Assert.Equal("", Read("WEBVTT\n\n00:00.000 --> 00:01.000\nshort\n").Cut);
    }

    /// <summary>
    /// Three times 2^20 two-byte characters make about 6 MB. The header, the timing and the x take
    /// 33 bytes, an odd number, so a cut at an even byte count falls inside a character.
    /// </summary>
    [Fact]
    public void AFileOverTheSizeLimitIsReadUpToItBetweenWholeCharacters()
    {
        var path = Path.Combine(Path.GetTempPath(), $"huge-{Guid.NewGuid():N}.vtt");
        try
        {
            // One cue whose line runs far past the limit, in two-byte characters so the cut could split one.
            File.WriteAllText(path, "WEBVTT\n\n00:00.000 --> 00:05.000\nx" + new string('é', 3 << 20) + "\n");
            var track = WebVttReader.ReadFile(path);
            // The one long line is also over the line limit, so both cuts are reported in the same
            // text.
            Assert.StartsWith("cut the file after its first 1 MB, 1 line(s) longer", track.Cut);
            Assert.DoesNotContain('\uFFFD', Assert.Single(track.Cues).Text);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void NullsBecomeReplacementCharactersAndAnArrowLineEndsTheCueText()
    {
        // The second timing follows the first cue's text with no blank line between, and still
        // starts a new cue. The decoded &lt; stays in the text and is not taken for a tag, the
        // hexadecimal reference becomes its character, and an unknown entity is left as written.
        var track = Read("WEBVTT\n\n00:01.000 --> 00:02.000\na\0b\n00:02.000 --> 00:03.000\nnext &lt;3 &#x263A; &bogus;\n");
        Assert.Equal(["a\uFFFDb", "next <3 \u263A &bogus;"], track.Cues.Select(c => c.Text));
    }

    /// <summary>
    /// At 3.0 the first cue has just ended, so only the second is left; with an inclusive end both
    /// would show. Cues active together are joined by line breaks in the order of the file.
    /// </summary>
    [Fact]
    public void TheTextAtATimeIsEveryActiveCueStartInclusiveEndExclusive()
    {
        var track = Read("WEBVTT\n\n00:01.000 --> 00:03.000\nfirst\n\n00:02.000 --> 00:04.000\nsecond\n");
        Assert.Equal("", track.TextAt(0.999));
        Assert.Equal("first", track.TextAt(1.0));
        Assert.Equal("first\nsecond", track.TextAt(2.5));
        Assert.Equal("second", track.TextAt(3.0));
        Assert.Equal("", track.TextAt(4.0));
    }
}

public class ClipCaptionTests
{
    /// <summary>
    /// The caption file is found by the clip's own path with the extension changed: ep1/intro.webm
    /// goes with clips/ep1/intro.vtt. With null no such file is written.
    /// </summary>
    private static TestContent Clip(string? vtt)
    {
        var content = new TestContent().Scene(0, "v", """
            { "name": "Screen", "components": [ { "type": "VideoPlayer", "ClipFile": "ep1/intro.webm", "PlayOnStart": true } ] }
            """);
        if (vtt is not null) content.File_("clips/ep1/intro.vtt", vtt);
        return content;
    }

    private const string TwoCues = "WEBVTT\n\n00:00.500 --> 00:01.000\n<i>First</i> words\n\n00:01.500 --> 00:02.000\nSecond\n";

    /// <summary>
    /// Null stands for nothing on screen, whether the box does not exist yet or exists but is
    /// inactive.
    /// </summary>
    private static string? Shown(HeadlessHost host)
    {
        var box = host.Runtime.World.FindByPath("Screen/" + ClipCaptions.LabelName);
        return box is { IsActive: true } ? box.FindInTree<TextLabel>()!.Text : null;
    }

    [Fact]
    public void CuesAppearAtTheirTimeHoldWithThePauseFollowTheSizeAndGoWhenTurnedOff()
    {
        using var content = Clip(TwoCues);
        using var host = content.Booted();
        var traced = new List<string>();
        // Collects the caption events of the trace. At the end there must be one per cue, so
        // neither the pause nor the change of size may record a cue again.
        host.Runtime.Trace.Recorded += (kind, fields) => { if (kind == "caption") traced.Add($"{fields["object"]}: {fields["text"]}"); };
        host.Video.SetLength("intro.webm", 3);

        // At 0.45 s the first cue, due at 0.5 s, is still out; 0.1 s later it is showing.
        host.RunFor(0.45);
        Assert.Null(Shown(host));
        host.RunFor(0.1);
        Assert.Equal("First words", Shown(host));
        Assert.Equal(ClipCaptions.NormalSize, host.Runtime.World.FindByPath("Screen/Captions")!.FindInTree<TextLabel>()!.FontSize);

        // The pause is taken and given back with the same owner, this test object. The two seconds
        // in between would carry the clip past both cues if its time ran on.
        host.Runtime.Time.Pause(this);
        host.RunFor(2);
        Assert.Equal("First words", Shown(host)); // the clip holds its frame; so do its captions
        host.Runtime.Time.Resume(this);

        host.Runtime.Player.CaptionSize = CaptionSize.Large;
        // The clip stands at about 0.55 s, so this step leads to 1.05 s, between the cues, and the
        // next one to 1.55 s, inside the second.
        host.RunFor(0.5);
        Assert.Null(Shown(host)); // between the cues
        host.RunFor(0.5);
        Assert.Equal("Second", Shown(host));
        Assert.Equal(ClipCaptions.LargeSize, host.Runtime.World.FindByPath("Screen/Captions")!.FindInTree<TextLabel>()!.FontSize);

        host.Runtime.Player.Captions = false;
        // The setting is picked up on a frame, so one step has to run before the box can be seen
        // to go.
        host.Step();
        Assert.Null(Shown(host));
        Assert.Equal(["Screen: First words", "Screen: Second"], traced);
    }

    /// <summary>
    /// Follows the band's bottom edge through each combination of panel and banner. The band keeps
    /// 12 pixels above whatever is the highest of them, and 36 above the screen's edge when there
    /// is nothing.
    /// </summary>
    [Fact]
    public void TheBandKeepsAboveABottomPanelAndTheBannerAndFollowsTheBackgroundSetting()
    {
        using var content = new TestContent().Scene(0, "v", """
            { "name": "Screen", "components": [ { "type": "VideoPlayer", "ClipFile": "ep1/intro.webm", "PlayOnStart": true } ] },
            { "name": "Panel", "rect": [0, 548, 1280, 172], "active": false,
              "components": [ { "type": "Image", "Color": "#000000" }, { "type": "AboveScreenCovers" } ] },
            { "name": "Banner", "rect": [0, 656, 1280, 64], "layer": 50, "active": false,
              "components": [ { "type": "ScreenCover" }, { "type": "Image", "Color": "#223355" } ] }
            """).File_("clips/ep1/intro.vtt", "WEBVTT\n\n00:00.000 --> 00:09.000\nOnly dust under the rug.\n");
        using var host = content.Booted();
        host.Video.SetLength("intro.webm", 10);
        host.RunFor(0.2);
        var band = host.Find("Screen/Captions");
        Assert.Equal(684, band.WorldRect.Bottom, 1);

        host.Find("Banner").Show();
        host.Step();
        // The banner's top is at 656, and 12 less is 644.
        Assert.Equal(644, band.WorldRect.Bottom, 1);
        host.Find("Panel").Show();
        host.Step();
        // The panel is 172 high and now ends where the banner begins: 656 - 172 = 484. The band
        // follows to 472.
        Assert.Equal(484, host.Find("Panel").WorldRect.Y, 1);   // the panel rose above the banner
        Assert.Equal(472, band.WorldRect.Bottom, 1);            // and the captions above the panel
        Assert.Null(Obscuring.Over(host.Runtime, band));
        host.Find("Banner").Hide();
        host.Step();
        // With the banner gone the panel drops back to 548, and the band to 536.
        Assert.Equal(536, band.WorldRect.Bottom, 1);

        var backing = band.Get<Image>()!;
        var label = band.FindInTree<TextLabel>()!;
        // Backing and outline go together: the text has an outline only when there is no backing
        // behind it to set it off from the picture.
        Assert.Equal((0.72f, false), (backing.Color.A, label.Outline));
        host.Runtime.Player.CaptionBackground = CaptionBackground.None;
        host.Step();
        Assert.Equal((0f, true), (backing.Color.A, label.Outline));
        host.Runtime.Player.CaptionBackground = CaptionBackground.Solid;
        host.Step();
        Assert.Equal((1f, false), (backing.Color.A, label.Outline));
    }

    [Fact]
    public void LargeCaptionsOverAnAnswerPanelStayWithinTheirShareAndAPanelOverTheClipMovesNothing()
    {
        using var content = new TestContent().Scene(0, "v", """
            { "name": "Screen", "components": [ { "type": "VideoPlayer", "ClipFile": "ep1/intro.webm", "PlayOnStart": true } ] },
            { "name": "Answer", "rect": [0, 548, 1280, 172], "active": false,
              "components": [ { "type": "Image", "Color": "#000000" }, { "type": "AboveScreenCovers" } ] },
            { "name": "Settings", "capturesInput": true, "active": false, "children": [
              { "name": "Card", "rect": [370, 80, 540, 604], "components": [ { "type": "Image" }, { "type": "AboveScreenCovers" } ] } ] }
            """).File_("clips/ep1/intro.vtt", "WEBVTT\n\n00:00.000 --> 00:09.000\n"
                + "A cue long enough to need two lines at the large size, and then some more words to fill the second one\n");
        using var host = content.Booted();
        host.Video.SetLength("intro.webm", 10);
        host.Runtime.Player.CaptionSize = CaptionSize.Large;
        host.RunFor(0.2);
        var band = host.Find("Screen/Captions");
        var label = band.FindInTree<TextLabel>()!;
        Assert.Equal(ClipCaptions.LargeSize, label.FontSize); // nothing below: the large size as chosen
        // Kept for comparison: the settings card covers the clip from 80 down to 684, the band's
        // place included, and still must not move the band.
        var alone = band.WorldRect;

        host.Find("Settings").Show(); // the settings over the clip: the captions keep their place
        host.Step();
        Assert.Equal(alone, band.WorldRect);
        host.Find("Settings").Hide();

        host.Find("Answer").Show();
        host.Step();
        // Two bounds hold the band here: it may not reach higher than its share of the screen,
        // half a pixel allowed for rounding, nor lower than the panel's top at 548.
        Assert.True(band.WorldRect.Y >= 720 * (1 - CaptionLayout.MaxBottomCover) - 0.5f, $"the band reaches up to {band.WorldRect.Y}");
        // The player's choice is still Large. The text is set at the normal size because of the
        // panel, and stays at two lines.
        Assert.Equal(ClipCaptions.NormalSize, label.FontSize);
        Assert.Equal(2, label.Text.Split('\n').Length);
        Assert.True(band.WorldRect.Bottom <= 548);
    }

    [Theory]
    [InlineData(null, 0)]               // no caption file: no captions, nothing said
    [InlineData("not captions", 1)]     // broken: one error line, no captions
    public void AClipWithoutUsableCaptionsPlaysWithoutThem(string? vtt, int errors)
    {
        using var content = Clip(vtt);
        using var host = content.Booted();
        host.Video.SetLength("intro.webm", 3);
        // Two of the clip's three seconds, by which time the caption file has been looked for and,
        // where it is broken, reported.
        host.RunFor(2);
        Assert.Null(Shown(host));
        Assert.Equal(errors, host.LogLines(LogLevel.Error).Count(l => l.Contains("intro.vtt")));
        Assert.True(host.Get<Video.VideoPlayer>("Screen").IsPlaying || host.Get<Video.VideoPlayer>("Screen").HasEnded);
    }
}

/// <summary>
/// Works on the layout alone, without a host: one cue, a screen of 1280 x 720 and a limit below
/// which the band may not reach.
/// </summary>
public class CaptionLayoutTests
{
    // Ten pixels a character at any size: widths can be reasoned about by counting.
    private sealed class TenPixels : ITextMeasure
    {
        /// <summary>
        /// The size is ignored, so "The end." with its 8 characters is always 80 wide.
        /// </summary>
        public float Width(string text, float size, bool bold) => text.Length * 10f;
    }

    private static readonly RectF Screen = RectF.FullScreen;

    /// <summary>
    /// A limit of 720 is the screen's own bottom edge, which means that nothing stands below the
    /// captions. The text size is 34 throughout, and the expected values are built from it.
    /// </summary>
    private static CaptionPlacement Place(string text, float limit = 720, string settings = "") =>
        CaptionLayout.Place(Screen, limit, [new CaptionCue(0, 1, text, "", CueSettings.Parse(settings))], 34, false, new TenPixels());

    [Fact]
    public void TheBandFitsItsTextCentredAtTheBottomInsideTheSafeMargin()
    {
        var shortOne = Place("The end.");
        var padding = 34 * 0.5f;
        // Half the text size is added on each side: 80 + 2 * 17 = 114.
        Assert.Equal(80 + 2 * padding, shortOne.Band.Width);
        Assert.Equal(640, shortOne.Band.CenterX, 3);
        Assert.Equal(720 - 36, shortOne.Band.Bottom, 3);          // 5 % of the height kept clear
        Assert.True(Place("A much longer line of words").Band.Width > shortOne.Band.Width);
    }

    [Theory]
    [InlineData(548f, 536f)]   // an answer panel's top: the band keeps a gap above it
    [InlineData(484f, 472f)]   // the panel raised by the banner
    [InlineData(720f, 684f)]   // nothing below: the safe margin
    public void TheBandKeepsAboveWhatMustStayReadable(float limit, float bottom)
    {
        // The higher of two edges wins: 12 above the limit, or the safe margin at 684. For 548
        // that is 536; for 720 the gap alone would give 708, so the margin decides.
        Assert.Equal(bottom, Place("Only dust under the rug.", limit).Band.Bottom, 3);
        // A line at 90 % would put the band's top at 648, and its bottom, 47.6 lower, past the
        // allowed edge in all three cases.
        Assert.Equal(bottom, Place("Only dust under the rug.", limit, "line:90%").Band.Bottom, 3); // a cue's wish does not win
    }

    [Fact]
    public void LongCuesWrapAtWordsIntoTwoLinesAtMost()
    {
        var words = string.Join(" ", Enumerable.Repeat("word", 60)); // 299 characters: about three lines of 1100 px
        var placed = Place(words);
        var lines = placed.Text.Split('\n');
        Assert.Equal(CaptionLayout.MaxLines, lines.Length);
        // The text may be 1152 - 34 = 1118 wide, or 111 characters. 22 words take 109, so two
        // lines hold 44 of the 60 words and the rest gives way to the ellipsis.
        Assert.All(lines, l => Assert.True(l.Length * 10 <= 1280 * 0.9f - 34, l));
        Assert.EndsWith("word…", lines[1]);
        // One text size for the first line, 1.22 of it for the second, and 0.2 above and below: 34
        // + 41.48 + 13.6 = 89.08.
        Assert.Equal(34 + 34 * 1.22f + 2 * 34 * 0.2f, placed.Band.Height, 3);
    }

    /// <summary>
    /// The band is 114 wide, so at the right margin it starts at 1280 - 64 - 114 = 1102. With a
    /// position, align tells which part of the band is put there: its left edge at 640 for start,
    /// its centre for center. Two percent is 25.6, which would centre the band partly off the
    /// screen, so it moves in to 64.
    /// </summary>
    [Theory]
    [InlineData("align:start", 64f, TextAlign.Left)]                        // start: at the left margin
    [InlineData("align:end", 1280 - 64 - 80 - 34f, TextAlign.Right)]        // end: at the right margin
    [InlineData("position:50% align:start", 640f, TextAlign.Left)]
    [InlineData("position:2% align:center", 64f, TextAlign.Center)]         // clamped inside the margin
    public void PositionAndAlignMoveTheBandSideways(string settings, float x, TextAlign align)
    {
        var placed = Place("The end.", settings: settings);
        Assert.Equal((x, align), (placed.Band.X, placed.Align));
    }

    /// <summary>
    /// A plain number counts lines from the top margin, a negative one from the bottom, and a
    /// percentage places the band's top. One line with its padding is 47.6 high, so -1 gives 684 -
    /// 47.6 = 636.4, and -2 lies one line step of 41.48 higher, at 594.92.
    /// </summary>
    [Theory]
    [InlineData("line:0", 36f)]
    [InlineData("line:50%", 360f)]
    [InlineData("line:-1", 684f - 34 - 2 * 6.8f)]
    [InlineData("line:-2", 684f - 34 - 2 * 6.8f - 34 * 1.22f)]
    public void LineMovesTheBandUpAndDown(string settings, float top) =>
        Assert.Equal(top, Place("The end.", settings: settings).Band.Y, 3);
}
