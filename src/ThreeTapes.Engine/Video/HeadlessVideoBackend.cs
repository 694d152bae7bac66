namespace ThreeTapes.Engine.Video;

/// <summary>
/// The video of a run without pictures (<c>--headless</c>, the content check): each clip plays on game time for
/// the length its file's header gives and then ends, as a decoded one would, without loading a decoder. A clip
/// that is missing or has no length leaves the same error line as in a window and ends after
/// <see cref="FailedClipSeconds"/>, as its card would.
/// </summary>
public sealed class HeadlessVideoBackend(Log log) : TimedVideoBackend
{
    public const double FailedClipSeconds = 2;

    protected override TimedClip CreateClip(string clipPath)
    {
        var (seconds, problem) = ClipHeader.ReadLength(clipPath);
        if (seconds is { } length) return new TimedClip(clipPath, length);
        log.Error($"Video clip '{clipPath}' cannot be played: {problem}.");
        return new TimedClip(clipPath, FailedClipSeconds);
    }
}
