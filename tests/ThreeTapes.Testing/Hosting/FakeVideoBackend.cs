using ThreeTapes.Engine.Video;

namespace ThreeTapes.Testing.Hosting;

/// <summary>
/// The headless host's video backend: clips play on game time (5 s unless a test sets their length), may take
/// frames to be prepared, and end on demand with <see cref="Finish"/>. It keeps the volume the engine set.
/// </summary>
public sealed class FakeVideoBackend : TimedVideoBackend
{
    private readonly Dictionary<string, double> _lengths = new(StringComparer.Ordinal);

    /// <summary>Frames (updates) a newly opened clip takes to hold its first frame; 0: prepared at once.</summary>
    public int PrepareDelayFrames { get; set; }

    /// <summary>The last volume the engine set, in per cent.</summary>
    public int Volume { get; private set; } = 100;

    public override void SetVolume(int percent) => Volume = percent;

    public int OpenClipCount => Clips.Count(c => !c.IsDisposed);

    /// <summary>Sets the length of every clip whose path ends with this text.</summary>
    public void SetLength(string pathSuffix, double seconds) => _lengths[pathSuffix] = seconds;

    protected override TimedClip CreateClip(string clipPath)
    {
        var length = _lengths.FirstOrDefault(kv => clipPath.EndsWith(kv.Key, StringComparison.Ordinal)).Value;
        return new TimedClip(clipPath, length > 0 ? length : DefaultLength, PrepareDelayFrames);
    }

    /// <summary>Ends a playing clip now, as if it had reached its last frame.</summary>
    public void Finish(string pathSuffix)
    {
        foreach (var clip in Clips.Where(c => !c.IsDisposed && c.Path.EndsWith(pathSuffix, StringComparison.Ordinal) && c.IsPlaying).ToArray())
            clip.Advance(double.MaxValue);
    }
}
