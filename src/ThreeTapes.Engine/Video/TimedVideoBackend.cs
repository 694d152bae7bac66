namespace ThreeTapes.Engine.Video;

/// <summary>
/// A video backend without pictures: each clip plays for its length on game time and then ends, as a decoded one
/// would. Headless runs and the content check use <see cref="HeadlessVideoBackend"/>, which takes the length from
/// the clip file's header; the tests' backend sets lengths of its own.
/// </summary>
public class TimedVideoBackend : IVideoBackend
{
    public const double DefaultLength = 5;

    private readonly List<TimedClip> _clips = new();

    /// <summary>Clips opened and not yet released, in the order they were opened.</summary>
    public IReadOnlyList<TimedClip> Clips => _clips;

    public IVideoClip Open(string clipPath)
    {
        var clip = CreateClip(clipPath);
        _clips.Add(clip);
        return clip;
    }

    /// <summary>The clip for a path: <see cref="DefaultLength"/> long and prepared at once.</summary>
    protected virtual TimedClip CreateClip(string clipPath) => new(clipPath, DefaultLength);

    public virtual void SetVolume(int percent) { }

    public void Update(double gameDelta, bool gamePaused)
    {
        foreach (var clip in _clips.ToArray())
        {
            if (clip.PrepareFramesLeft > 0) clip.PrepareFramesLeft--;
            if (!clip.IsDisposed && !gamePaused) clip.Advance(gameDelta);
        }
        _clips.RemoveAll(c => c.IsDisposed);
    }

    public void Dispose() => _clips.Clear();
}

/// <summary>A clip of <see cref="TimedVideoBackend"/>: a position that game time moves on, and an end.</summary>
public sealed class TimedClip(string path, double length, int prepareFrames = 0) : IVideoClip
{
    public string Path { get; } = path;
    public double Length { get; } = length;
    public double Position { get; private set; }
    public double? PositionSeconds => IsPlaying ? Position : null;
    public double? Progress => Length > 0 ? Position / Length : null;
    public bool IsPlaying { get; private set; }
    public bool IsDisposed { get; private set; }
    internal int PrepareFramesLeft { get; set; } = prepareFrames;
    public bool IsPrepared => PrepareFramesLeft == 0;
    public event Action? Ended;

    public void Play()
    {
        if (IsPlaying || IsDisposed) return;
        Position = 0;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    /// <summary>Moves a playing clip on; at its length it stops and reports its end.</summary>
    internal void Advance(double seconds)
    {
        if (!IsPlaying) return;
        Position = Math.Min(Length, Position + seconds);
        if (Position < Length) return;
        IsPlaying = false;
        Ended?.Invoke();
    }

    public void Dispose()
    {
        IsPlaying = false;
        IsDisposed = true;
    }
}
