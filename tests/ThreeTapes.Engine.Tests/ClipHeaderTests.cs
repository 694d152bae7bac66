/*
 * Checks how ClipHeader.Inspect reads a clip, by changing one real WebM file in memory and
 * comparing the answer with a row of a table. Bars loads the test clip once, Plain is the
 * unchanged recipe, and a row of Files builds its own variant from it with a "with" expression or
 * by editing the built bytes. The theory then runs a row's builder, feeds the bytes to Inspect,
 * and lets the form of the expected string decide whether a length or a refusal must come back.
 */
using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Clips;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

/// <summary>
/// Clip files read as untrusted input: each row is the test clip rebuilt by <see cref="ClipForge"/> with one
/// thing changed, and what the reading makes of it (a length, or the words of its one refusal). Before, the
/// reader recursed on nothing but trusted the duration before scaling it, stopped at the first 64 KB, and knew
/// nothing of tracks or frames.
/// </summary>
public class ClipHeaderTests
{
    private static readonly ClipForge Bars = ClipForge.From(Path.Combine(Repository.Content, "clips", "test", "bars.webm"));

    private static ClipRecipe Plain => Bars.Plain;

    /// <summary>
    /// The builders are delegates, so a file's bytes are made when its test runs, not when the
    /// table is read. In the timestamp scale row the duration is divided by 16.777215, about 179.3
    /// ticks of 16.777215 ms, so the length is still 3.008 s and the scale itself has to cause the
    /// refusal. The version row overwrites the fourth byte of 42 85 81 02; if that pattern were
    /// missing it would yield no bytes, and the row would fail. In the last row 0x8F declares 15
    /// bytes where ten follow.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Files => new()
    {
        // what the file is, the file, "3.008" (its length) or what the refusal says
        { "as muxed", () => Bars.Build(Plain), "3.008" },
        { "duration as a 4-byte float", () => Bars.Build(Plain with { DurationAsFloat = true }), "3.008" },
        { "streamed: no size, no duration", () => Bars.Build(Plain with { UnsizedSegment = true, Duration = null }), "3.007" },
        { "80 KB of Void before Info", () => Bars.Build(Plain with { BeforeInfo = ClipForge.Voids(80) }), "3.008" },
        { "an unknown element and Void between Tracks and the clusters", () => Bars.Build(Plain with
            { BeforeClusters = [.. ClipForge.Element(0x3A5A5A, new byte[300]), .. ClipForge.Voids(2)] }), "3.008" },
        { "8 nested SimpleTags", () => Bars.Build(Plain with { BeforeClusters = ClipForge.NestedSimpleTags(8) }), "3.008" },
        { "2,500 nested SimpleTags", () => Bars.Build(Plain with { BeforeClusters = ClipForge.NestedSimpleTags(2500) }), "nested more than 16 deep (SimpleTag at byte" },
        { "duration 1.7e308", () => Bars.Build(Plain with { Duration = 1.7e308 }), "more than the 6 hours a clip may run" },
        { "duration 1e300", () => Bars.Build(Plain with { Duration = 1e300 }), "more than the 6 hours a clip may run" },
        { "timestamp scale 0xFFFFFF", () => Bars.Build(Plain with { TimestampScale = 0xFFFFFF, Duration = 3008 / 16.777215 }), "a damaged timestamp scale?" },
        { "duration 1 ms", () => Bars.Build(Plain with { Duration = 1 }), "less than one frame" },
        { "duration 1e-300", () => Bars.Build(Plain with { Duration = 1e-300 }), "less than one frame" },
        { "duration of half its frames", () => Bars.Build(Plain with { Duration = 1500 }), "its header gives a length of 1.5 s, but its frames run 3.007 s" },
        { "duration NaN", () => Bars.Build(Plain with { Duration = double.NaN }), "which is no length" },
        { "duration -3008", () => Bars.Build(Plain with { Duration = -3008 }), "which is no length" },
        { "header only (cut at 1000 bytes)", () => Bars.Build(Plain with { CutAt = 1000 }), "it is cut short: its Segment at byte" },
        { "cut at half", () => Bars.Build(Plain) is var whole ? whole[..(whole.Length / 2)] : [], "it is cut short" },
        { "a header and no clusters", () => Bars.Build(Plain with { WithoutClusters = true }), "it holds no frames of its video" },
        { "empty", () => [], "it is empty" },
        { "a reader of version 18 asked for", () => Bars.Build(Plain) is var asked && asked.AsSpan().IndexOf((byte[])[0x42, 0x85, 0x81, 0x02]) is var at and >= 0
            ? [.. asked[..(at + 3)], 18, .. asked[(at + 4)..]] : [], "it asks for a reader of version 18 of its format; the newest is 4" },
        { "doc type 'mp4'", () => Bars.Build(Plain with { DocType = "mp4" }), "it is an EBML file of type 'mp4', not a WebM clip" },
        { "a PNG", () => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13], "it is a PNG picture, not a WebM clip" },
        { "text", () => "<html>not found</html>\n"u8.ToArray(), "it is a text file, not a WebM clip" },
        { "an element claiming more than its parent", () => Bars.Build(Plain with
            { BeforeClusters = ClipForge.Element(0x1254C367, [0x73, 0x73, 0x8F, .. new byte[10]]) }), "element Tag claims 15 bytes, more than the Tags holding it has left" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ACraftedClipHasItsLengthOrOneReason(string what, Func<byte[]> file, string expected)
    {
        // Inspect returns a pair, and the branches below expect the clip to be set for a readable
        // file and the problem to be set for a refused one.
        var (clip, problem) = ClipHeader.Inspect(new MemoryStream(file()));
        // An expected text that parses as a number is a length; anything else is a fragment of the
        // refusal, so a new refusal row must not be a bare number. Invariant culture matters:
        // where the point separates thousands, "3.008" would be read as 3008.
        if (double.TryParse(expected, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
        {
            Assert.True(clip is not null, $"{what}: {problem}");
            // Three decimals keep 3.007, the length found from the frames when no duration is
            // stored, apart from the stored 3.008.
            Assert.Equal(seconds, clip.Seconds, 3);
            Assert.Equal((1280, 720, "V_VP9"), (clip.Width, clip.Height, clip.Codec));
        }
        else
        {
            Assert.True(problem is not null, $"{what}: read as {clip}");
            Assert.Contains(expected, problem);
            // A refusal must stay on one line, because the content check reports a clip's refusal
            // inside a single output line.
            Assert.DoesNotContain('\n', problem);
        }
    }
}
