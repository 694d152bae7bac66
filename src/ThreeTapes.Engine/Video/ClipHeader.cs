using System.Collections.Concurrent;
using System.Globalization;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Video.Matroska;

namespace ThreeTapes.Engine.Video;

/// <summary>What a clip file holds, read by the game itself before any decoder sees it.</summary>
public sealed record ClipInspection(double Seconds, int Width, int Height, string Codec)
{
    /// <summary>How its pictures' YCbCr values become colours, as its video track's Colour element says.</summary>
    public ClipColours Colours { get; init; } = ClipColours.Default;
}

/// <summary>
/// Reads a WebM (Matroska) clip as untrusted input, for headless runs, the window and <c>check</c> alike: every
/// element is walked (<see cref="ClipWalk"/>), its size checked against what holds it and the file, and a file
/// must then be a WebM clip with a video track the game plays, a picture size, frames, and a length between a
/// frame and <see cref="LongestSeconds"/> that its frames agree with. The length is the header's duration when it
/// has one, otherwise where its frames end. Whatever fails is refused by name, in one line, before libVLC sees it.
/// </summary>
public static class ClipHeader
{
    /// <summary>Six hours: a clip of the story is minutes long; a longer length is a damaged header.</summary>
    public const double LongestSeconds = 6 * 60 * 60;

    /// <summary>One frame at the fastest rate a clip is made for.</summary>
    public const double ShortestSeconds = 1.0 / 120;

    /// <summary>Elements within elements; real clips nest six deep at most.</summary>
    public const int DeepestNesting = 16;

    public const int LargestPicture = 16384;

    /// <summary>The newest version of Matroska (and so of WebM) a reader can be asked for.</summary>
    public const int NewestReadVersion = 4;

    /// <summary>The video codecs of WebM, which the window decodes.</summary>
    public static readonly IReadOnlyList<string> VideoCodecs = ["V_VP8", "V_VP9", "V_AV1"];

    private const int RememberedFiles = 256;
    private static readonly ConcurrentDictionary<(string Path, long Length, DateTime Modified), (ClipInspection?, string?)> Known = new();

    /// <summary>The clip's length in seconds, or the reason it cannot be played.</summary>
    public static (double? Seconds, string? Problem) ReadLength(string path)
    {
        var (clip, problem) = Inspect(path);
        return (clip?.Seconds, problem);
    }

    /// <summary>What the clip holds, or the reason it cannot be played. A file read once is remembered while its
    /// length and modification time stay the same.</summary>
    public static (ClipInspection? Clip, string? Problem) Inspect(string path)
    {
        // A FIFO would block the open itself, with no word and deaf to SIGTERM.
        if (FileProblem.WhyUnreadable(path) is { } why) return (null, why);
        try
        {
            var info = new FileInfo(path);
            var stamp = (info.FullName, info.Length, info.LastWriteTimeUtc);
            if (Known.TryGetValue(stamp, out var known)) return known;
            using var file = BoundedFile.Open(path, long.MaxValue);
            var answer = Inspect(file);
            if (Known.Count >= RememberedFiles) Known.Clear();
            Known[stamp] = answer;
            return answer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, FileProblem.Describe(e, path));
        }
    }

    internal static (ClipInspection? Clip, string? Problem) Inspect(Stream stream)
    {
        var file = new EbmlReader(stream);
        if (file.Length == 0) return (null, "it is empty");
        if (file.ElementAt(0) is not { Id: MatroskaIds.Ebml }) return (null, NotWebm(file.Bytes(0, 16)));
        var walk = new ClipWalk(file);
        if (walk.Run() is { } broken) return (null, broken);
        return Verdict(walk);
    }

    private static (ClipInspection?, string?) Verdict(ClipWalk walk)
    {
        static (ClipInspection?, string?) No(string why) => (null, why);
        if (walk.DocType is not ("webm" or "matroska")) return No($"it is an EBML file of type '{Printable(walk.DocType)}', not a WebM clip");
        if (walk.EbmlReadVersion != 1 || walk.MaxIdLength > 4 || walk.MaxSizeLength > 8)
            return No("its EBML header asks for a reader of another version");
        // Matroska's newest version is 4; libVLC's reader finds no video in a file that asks for a later one.
        if (walk.DocTypeReadVersion > NewestReadVersion)
            return No($"it asks for a reader of version {walk.DocTypeReadVersion} of its format; the newest is {NewestReadVersion}");
        if (walk.Segments == 0) return No("it holds no segment: an EBML header and nothing of a clip");
        var video = walk.Tracks.FirstOrDefault(t => t.Type == 1);
        if (video is null) return No("it holds no video track");
        if (!VideoCodecs.Contains(video.Codec))
            return No($"its video is '{Printable(video.Codec)}', which the game does not play (WebM video is {string.Join(", ", VideoCodecs)})");
        if (video.Width is 0 or > LargestPicture || video.Height is 0 or > LargestPicture)
            return No($"its video track gives a picture size of {video.Width}x{video.Height}, not one from 1x1 to {LargestPicture}x{LargestPicture}");
        if (walk.ScaleMalformed || walk.Scale == 0) return No("its timestamp scale is not a number of nanoseconds");
        if (!walk.Times.TryGetValue(video.Number, out var frames) || frames.Blocks == 0)
            return No("it holds no frames of its video (only a header?)");

        double Seconds(double ticks) => ticks * walk.Scale / 1e9;
        var frameSeconds = video.DefaultDurationNs is > 0 and < 10_000_000_000 ? video.DefaultDurationNs / 1e9 : (double?)null;
        // A timestamp scale that does not fit the frame rate plays the clip in slow (or fast) motion.
        if (frameSeconds is { } rate && frames.Blocks >= 2)
        {
            var spacing = Seconds(frames.LastTicks - frames.FirstTicks) / (frames.Blocks - 1);
            if (spacing > rate * 2 || spacing < rate / 2)
                return No($"its frames are {Number(spacing)} s apart but its video runs at {Number(1 / rate)} frames a second (a damaged timestamp scale?)");
        }
        var frame = frameSeconds ?? 1.0 / 30;
        var end = walk.Times.Values.Where(t => t.Blocks > 0).Max(t =>
            Seconds(t.LastTicks) + (t.LastDurationTicks is { } ticks ? Seconds(ticks) : 0));
        end = Math.Max(end, Seconds(frames.LastTicks) + (frames.LastDurationTicks is { } last ? Seconds(last) : frame));

        if (walk.DurationMalformed) return No("its duration is neither a 4- nor an 8-byte number");
        var seconds = end;
        if (walk.Duration is { } duration)
        {
            // The bound holds for the length it gives, after its scale: 1.7e308 units is Infinity seconds.
            seconds = Seconds(duration);
            if (double.IsNaN(seconds) || seconds <= 0) return No($"its header gives a duration of {Number(seconds)} s, which is no length");
        }
        if (seconds > LongestSeconds) return No($"its header gives a length of {Number(seconds)} s, more than the {LongestSeconds / 3600:0} hours a clip may run");
        if (seconds < ShortestSeconds) return No($"its header gives a length of {Number(seconds)} s, less than one frame");
        // Its frames are what plays: a header that says otherwise is damaged, or the file was cut.
        if (Math.Abs(seconds - end) > frame + 0.025)
            return No($"its header gives a length of {Number(seconds)} s, but its frames run {Number(end)} s (cut short, or a damaged duration)");
        return (new ClipInspection(seconds, (int)video.Width, (int)video.Height, video.Codec)
        {
            Colours = ClipColours.From(video.Matrix, video.Range),
        }, null);
    }

    /// <summary>"it is a PNG picture, not a WebM clip": what the first bytes show, when they show something known.</summary>
    private static string NotWebm(ReadOnlySpan<byte> head)
    {
        string? what = null;
        if (head.StartsWith((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G'])) what = "a PNG picture";
        else if (head.StartsWith((byte[])[0xFF, 0xD8, 0xFF])) what = "a JPEG picture";
        else if (head.StartsWith("GIF8"u8)) what = "a GIF picture";
        else if (head.StartsWith("RIFF"u8)) what = "a RIFF file (AVI or WAV)";
        else if (head.Length >= 8 && head[4..8].SequenceEqual("ftyp"u8)) what = "an MP4 or QuickTime file";
        else if (head.StartsWith("OggS"u8)) what = "an Ogg file";
        else if (head.StartsWith("ID3"u8)) what = "an MP3 file";
        else if (head.StartsWith("PK"u8)) what = "a ZIP archive";
        else if (head.StartsWith("%PDF"u8)) what = "a PDF document";
        else if (head.IndexOfAnyExceptInRange((byte)0x20, (byte)0x7E) is var other && (other < 0 || head[other] is 9 or 10 or 13))
            what = "a text file";
        return what is null ? "it is not a WebM clip (it does not begin with an EBML header)" : $"it is {what}, not a WebM clip";
    }

    private static string Printable(string text) =>
        new(text.Take(40).Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());

    private static string Number(double value) => value.ToString("G4", CultureInfo.InvariantCulture);
}
