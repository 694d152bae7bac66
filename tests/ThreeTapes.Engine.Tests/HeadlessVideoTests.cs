using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

/// <summary>The picture-less video of headless runs: clip lengths from the file header (the crafted headers are
/// in <see cref="ClipHeaderTests"/>), and a clip that cannot be played ends as its card would.</summary>
public class HeadlessVideoTests
{
    private static string TestClip(string name) => Path.Combine(Repository.Content, "clips", "test", name);

    [Fact]
    public void TheCommittedClipsHaveTheirEncodedLengths_AFileThatIsNoVideoSaysSo()
    {
        Assert.Equal(3.0, ClipHeader.ReadLength(TestClip("bars.webm")).Seconds!.Value, 1);
        Assert.InRange(ClipHeader.ReadLength(TestClip("one-frame.webm")).Seconds!.Value, 0.001, 0.5);
        var (none, problem) = ClipHeader.ReadLength(TestClip("corrupt.webm"));
        Assert.Null(none);
        Assert.Equal("it is not a WebM clip (it does not begin with an EBML header)", problem);
    }

    [Fact]
    public void AClipPlaysForItsLength_AMissingOneLogsItsLineAndEndsAfterTwoSeconds()
    {
        var lines = new CaptureLogSink();
        var log = new Log(new Secrets());
        log.AddSink(lines);
        using var video = new HeadlessVideoBackend(log);
        var bars = video.Open(TestClip("bars.webm"));
        var missing = video.Open(TestClip("no-such-clip.webm"));
        var ended = new List<string>();
        bars.Ended += () => ended.Add("bars");
        missing.Ended += () => ended.Add("missing");
        bars.Play();
        missing.Play();

        video.Update(1.9, gamePaused: false);
        video.Update(1.0, gamePaused: true); // paused game time does not count
        Assert.Empty(ended);
        video.Update(0.2, gamePaused: false);
        Assert.Equal(["missing"], ended);
        video.Update(1.0, gamePaused: false);
        Assert.Equal(["missing", "bars"], ended);
        var error = Assert.Single(lines.Texts(LogLevel.Error));
        Assert.Contains("no-such-clip.webm' cannot be played", error);
    }
}
