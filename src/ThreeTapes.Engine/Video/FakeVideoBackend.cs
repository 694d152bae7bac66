namespace ThreeTapes.Engine.Video;

/// <summary>
/// A video backend without decoding: each clip has a length (default 5 s) and plays on game time.
/// Tests end clips on demand with <see cref="Finish"/>, or let time run.
/// </summary>
public sealed class FakeVideoBackend : IVideoBackend
{
    private readonly List<FakeClip> _clips = new();
    private readonly Dictionary<string, double> _lengths = new(StringComparer.Ordinal);

    public double DefaultLength { get; set; } = 5;

    /// <summary>Frames (updates) a newly opened clip takes to hold its first frame; 0: prepared at once.</summary>
    public int PrepareDelayFrames { get; set; }

    /// <summary>The last volume the engine set, in per cent.</summary>
    public int Volume { get; private set; } = 100;

    public void SetVolume(int percent) => Volume = percent;

    public IReadOnlyList<FakeClip> Clips => _clips;

    public int OpenClipCount => _clips.Count(c => !c.IsDisposed);

    /// <summary>Sets the length of every clip whose path ends with this text.</summary>
    public void SetLength(string pathSuffix, double seconds) => _lengths[pathSuffix] = seconds;

    public IVideoClip Open(string clipPath)
    {
        var length = _lengths.FirstOrDefault(kv => clipPath.EndsWith(kv.Key, StringComparison.Ordinal)).Value;
        var clip = new FakeClip(clipPath, length > 0 ? length : DefaultLength) { PrepareFramesLeft = PrepareDelayFrames };
        _clips.Add(clip);
        return clip;
    }

    public void Update(double gameDelta, bool gamePaused)
    {
        var delta = gameDelta;
        foreach (var clip in _clips.ToArray())
        {
            if (clip.PrepareFramesLeft > 0) clip.PrepareFramesLeft--;
            if (!clip.IsDisposed && !gamePaused) clip.Advance(delta);
        }
        _clips.RemoveAll(c => c.IsDisposed);
    }

    /// <summary>Ends a playing clip now, as if it had reached its last frame.</summary>
    public void Finish(string pathSuffix)
    {
        foreach (var clip in _clips.Where(c => !c.IsDisposed && c.Path.EndsWith(pathSuffix, StringComparison.Ordinal) && c.IsPlaying).ToArray())
            clip.Advance(double.MaxValue);
    }

    public void Dispose() => _clips.Clear();

    public sealed class FakeClip(string path, double length) : IVideoClip
    {
        public string Path { get; } = path;
        public double Length { get; } = length;
        public double Position { get; private set; }
        public double? PositionSeconds => IsPlaying ? Position : null;
        public double? Progress => Length > 0 ? Position / Length : null;
        public bool IsPlaying { get; private set; }
        public bool IsDisposed { get; private set; }
        public int PlayCount { get; private set; }
        internal int PrepareFramesLeft { get; set; }
        public bool IsPrepared => PrepareFramesLeft == 0;
        public event Action? Ended;

        public void Play()
        {
            if (IsPlaying || IsDisposed) return;
            Position = 0;
            IsPlaying = true;
            PlayCount++;
        }

        public void Stop()
        {
            IsPlaying = false;
            Position = 0;
        }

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
}

