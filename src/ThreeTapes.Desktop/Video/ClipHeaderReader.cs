using LibVLCSharp.Shared;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// Reads a clip file's header through libVLC: the one test, with one time limit, that both a player makes
/// before it prepares a clip and <c>check</c> makes through the probe (a parsed file with a video track of known
/// size), and its duration. Worker thread only.
/// </summary>
internal static class ClipHeaderReader
{
    /// <summary>Longest wait for libVLC to parse a header (a local file takes about 20 ms).</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public const string NoVideo = "it holds no video that can be decoded";

    /// <summary>What the header says, or null when it holds no video of known size (or did not parse in time).</summary>
    public static ClipFacts? Read(LibVLC library, string path)
    {
        using var media = new Media(library, path, FromType.FromPath);
        var parsed = media.Parse(MediaParseOptions.ParseLocal, (int)Timeout.TotalMilliseconds).GetAwaiter().GetResult();
        var video = media.Tracks.Where(t => t.TrackType == TrackType.Video).Select(t => t.Data.Video).FirstOrDefault();
        return parsed == MediaParsedStatus.Done && video.Width > 0 && video.Height > 0
            ? new ClipFacts(media.Duration / 1000.0, (int)video.Width, (int)video.Height)
            : null;
    }
}
