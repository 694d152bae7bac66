using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

/// <summary>The picture-less video of headless runs: clip lengths from the file header, and a clip that cannot
/// be played ends as its card would.</summary>
public class HeadlessVideoTests
{
    private static string TestClip(string name) => Path.Combine(Repository.Content, "clips", "test", name);

    // EBML header (DocType "webm"), then a segment whose size is "unknown", as a streamed recording writes it.
    private static readonly byte[] EbmlHeader = [0x1A, 0x45, 0xDF, 0xA3, 0x87, 0x42, 0x82, 0x84, (byte)'w', (byte)'e', (byte)'b', (byte)'m'];
    private static readonly byte[] SegmentOfUnknownSize = [0x18, 0x53, 0x80, 0x67, 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF];
    private static readonly byte[] ClusterStart = [0x1F, 0x43, 0xB6, 0x75, 0x80];

    // Info: a timestamp scale of 1 ms and a duration of 2500 units as a 4-byte float.
    private static readonly byte[] InfoOf2500Ms =
        [0x15, 0x49, 0xA9, 0x66, 0x8E, 0x2A, 0xD7, 0xB1, 0x83, 0x0F, 0x42, 0x40, 0x44, 0x89, 0x84, 0x45, 0x1C, 0x40, 0x00];

    public static TheoryData<string, byte[], double?> Headers => new()
    {
        { "streamed segment", [.. EbmlHeader, .. SegmentOfUnknownSize, .. InfoOf2500Ms], 2.5 },
        { "info after the first cluster", [.. EbmlHeader, .. SegmentOfUnknownSize, .. ClusterStart, .. InfoOf2500Ms], null },
        { "info cut short", [.. EbmlHeader, .. SegmentOfUnknownSize, .. InfoOf2500Ms[..^2]], null },
        { "no EBML header", [.. SegmentOfUnknownSize, .. InfoOf2500Ms], null },
        { "empty", [], null },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void TheLengthComesFromTheSegmentInfoOrNotAtAll(string what, byte[] header, double? seconds)
    {
        var length = ClipHeader.Length(header);
        if (seconds is null) Assert.True(length is null, $"{what}: {length}");
        else Assert.Equal(seconds.Value, length!.Value, 3);
    }

    [Fact]
    public void TheCommittedClipsHaveTheirEncodedLengths_AFileThatIsNoVideoSaysSo()
    {
        Assert.Equal(3.0, ClipHeader.ReadLength(TestClip("bars.webm")).Seconds!.Value, 1);
        Assert.InRange(ClipHeader.ReadLength(TestClip("one-frame.webm")).Seconds!.Value, 0.001, 0.5);
        var (none, problem) = ClipHeader.ReadLength(TestClip("corrupt.webm"));
        Assert.Null(none);
        Assert.Contains("no duration", problem);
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
