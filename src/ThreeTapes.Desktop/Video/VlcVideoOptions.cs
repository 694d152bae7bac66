namespace ThreeTapes.Desktop.Video;

public sealed record VlcVideoOptions
{
    /// <summary>libVLC's read-ahead for local files in milliseconds, for played runs (a preparation reads without any);
    /// null reads without any too (libVLC's own default, 300 ms, holds the first frame of every play that long).</summary>
    public int? FileCachingMs { get; init; }

    /// <summary>A clip that shows no picture this long after it was started is treated as undecodable.</summary>
    public TimeSpan PrepareTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Game seconds after which a clip that cannot play reports its end, so the story goes on.</summary>
    public double FailedClipSeconds { get; init; } = 2;

    /// <summary>Longest wait, when the backend is disposed, for libVLC to release its players.</summary>
    public TimeSpan DisposeTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Tests only: the sound server the clips play on (null: the user's own).</summary>
    internal string? SoundServer { get; init; }

    /// <summary>Tests only: every clip plays its sound into this (clip path, samples) instead of a sound device.</summary>
    internal Action<string, uint>? AudioTap { get; init; }
}
