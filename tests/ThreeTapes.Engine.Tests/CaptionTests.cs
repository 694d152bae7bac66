using ThreeTapes.Engine.Captions;
using ThreeTapes.Engine.Player;
using ThreeTapes.Engine.UI;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

public class WebVttReaderTests
{
    private static CaptionTrack Read(string text) => WebVttReader.Parse(text);

    [Fact]
    public void ReadsAFileWithBomCrlfIdentifiersSettingsMarkupAndBlocksToPassOver()
    {
        var track = Read("\uFEFFWEBVTT - tool output\r\nKind: captions\r\n\r\n" +
                         "NOTE written by hand\r\n\r\nSTYLE\r\n::cue { color: red }\r\n\r\nREGION\r\nid:left\r\n\r\n" +
                         "intro\r\n00:01.000 --> 00:02.500 align:start line:80%\r\n<v Anna>Hello &amp; <i>welcome</i>, <b>friend</b></v>\r\n\r\n" +
                         "00:00:03.000\t-->\t00:00:04.000\rline one\rline two\r\r" +
                         "1:00:00.000 --> 1:00:01.250\nan hour in\n");
        Assert.Equal(
            [(1.0, 2.5, "Hello & welcome, friend", "intro"), (3.0, 4.0, "line one\nline two", ""), (3600.0, 3601.25, "an hour in", "")],
            track.Cues.Select(c => (c.Start, c.End, c.Text, c.Identifier)));
        Assert.Equal(0, track.SkippedCues);
        Assert.Equal("tool output", track.Title);
        Assert.Equal("Hello & welcome, friend line one line two an hour in", track.FullText);
    }

    [Theory]
    [InlineData("WEBVTT", "")]
    [InlineData("WEBVTT\tTape 2", "Tape 2")]
    [InlineData("WEBVTT - Tape 1 · The Attic", "Tape 1 · The Attic")]
    [InlineData("WEBVTT -", "")]
    public void The_signature_lines_text_is_the_tracks_title(string signature, string title) =>
        Assert.Equal(title, Read(signature + "\n\n00:01.000 --> 00:02.000\nhi\n").Title);

    [Theory]
    [InlineData("00:05.00 --> 00:06.000")]        // two-digit fraction
    [InlineData("00:60.000 --> 01:01.000")]       // seconds over 59
    [InlineData("5:01.000 --> 5:02.000")]         // one-digit minutes without hours
    [InlineData("100:01.000 --> 100:02.000")]     // a first part over 59 is hours: minutes missing
    [InlineData("00:01.000 --> 00:02")]           // end without its fraction
    [InlineData("00:01.000 --> 00:02.000x")]      // settings must be set off by white space
    [InlineData("00:03.000 --> 00:02.000")]       // ends before it starts
    public void A_cue_with_malformed_timings_is_skipped_alone(string timing)
    {
        var track = Read($"WEBVTT\n\n00:00.000 --> 00:01.000\nbefore\n\n{timing}\nbad\n\n00:10.000 --> 00:11.000\nafter\n");
        Assert.Equal(["before", "after"], track.Cues.Select(c => c.Text));
        Assert.Equal(1, track.SkippedCues);
    }

    [Theory]
    [InlineData("")]
    [InlineData("WEBVTTX\n\n00:01.000 --> 00:02.000\nhi")]
    [InlineData("webvtt\n")]
    [InlineData("1\n00:00:01,000 --> 00:00:02,000\nan SRT file")]
    public void A_file_without_the_signature_is_not_webvtt(string text) =>
        Assert.Throws<CaptionFileException>(() => Read(text));

    [Fact]
    public void NullsBecomeReplacementCharactersAndAnArrowLineEndsTheCueText()
    {
        var track = Read("WEBVTT\n\n00:01.000 --> 00:02.000\na\0b\n00:02.000 --> 00:03.000\nnext &lt;3 &#x263A; &bogus;\n");
        Assert.Equal(["a\uFFFDb", "next <3 \u263A &bogus;"], track.Cues.Select(c => c.Text));
    }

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
    private static TestContent Clip(string? vtt)
    {
        var content = new TestContent().Scene(0, "v", """
            { "name": "Screen", "components": [ { "type": "VideoPlayer", "ClipFile": "ep1/intro.webm", "PlayOnStart": true } ] }
            """);
        if (vtt is not null) content.File_("clips/ep1/intro.vtt", vtt);
        return content;
    }

    private const string TwoCues = "WEBVTT\n\n00:00.500 --> 00:01.000\n<i>First</i> words\n\n00:01.500 --> 00:02.000\nSecond\n";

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
        host.Runtime.Trace.Recorded += (kind, fields) => { if (kind == "caption") traced.Add($"{fields["object"]}: {fields["text"]}"); };
        host.Video.SetLength("intro.webm", 3);

        host.RunFor(0.45);
        Assert.Null(Shown(host));
        host.RunFor(0.1);
        Assert.Equal("First words", Shown(host));
        Assert.Equal(ClipCaptions.NormalSize, host.Runtime.World.FindByPath("Screen/Captions")!.FindInTree<TextLabel>()!.FontSize);

        host.Runtime.Time.Pause(this);
        host.RunFor(2);
        Assert.Equal("First words", Shown(host)); // the clip holds its frame; so do its captions
        host.Runtime.Time.Resume(this);

        host.Runtime.Player.CaptionSize = CaptionSize.Large;
        host.RunFor(0.5);
        Assert.Null(Shown(host)); // between the cues
        host.RunFor(0.5);
        Assert.Equal("Second", Shown(host));
        Assert.Equal(ClipCaptions.LargeSize, host.Runtime.World.FindByPath("Screen/Captions")!.FindInTree<TextLabel>()!.FontSize);

        host.Runtime.Player.Captions = false;
        host.Step();
        Assert.Null(Shown(host));
        Assert.Equal(["Screen: First words", "Screen: Second"], traced);
    }

    [Theory]
    [InlineData(null, 0)]               // no caption file: no captions, nothing said
    [InlineData("not captions", 1)]     // broken: one error line, no captions
    public void A_clip_without_usable_captions_plays_without_them(string? vtt, int errors)
    {
        using var content = Clip(vtt);
        using var host = content.Booted();
        host.Video.SetLength("intro.webm", 3);
        host.RunFor(2);
        Assert.Null(Shown(host));
        Assert.Equal(errors, host.LogLines(LogLevel.Error).Count(l => l.Contains("intro.vtt")));
        Assert.True(host.Get<Video.VideoPlayer>("Screen").IsPlaying || host.Get<Video.VideoPlayer>("Screen").HasEnded);
    }
}
