namespace ThreeTapes.Engine.Video;

/// <summary>
/// Decodes clips. The desktop layer implements it with libVLC; headless runs, the content check and the tests use
/// backends without pictures (<see cref="TimedVideoBackend"/>).
/// Every member is called on the main thread.
/// </summary>
public interface IVideoBackend : IDisposable
{
    /// <summary>Opens a clip and prepares it (holding its first frame) so that a later play starts at once.
    /// A clip that cannot be opened still returns a handle, which reports its end after a short while.</summary>
    IVideoClip Open(string clipPath);

    /// <summary>Once a frame: hand over finished clips, upload new frames, follow the game's pause.
    /// <paramref name="gameDelta"/> is the game time that passed this frame (0 while paused).</summary>
    void Update(double gameDelta, bool gamePaused);

    /// <summary>Sound level of every clip, playing or prepared, from 0 (silent) to 100 per cent.
    /// A backend without sound has nothing to do.</summary>
    void SetVolume(int percent) { }
}

public interface IVideoClip : IDisposable
{
    string Path { get; }

    /// <summary>Starts the clip: from the beginning when it is prepared, stopped or ended; a playing clip keeps playing.</summary>
    void Play();

    /// <summary>Stops and rewinds; the clip is prepared again for its next play.</summary>
    void Stop();

    /// <summary>Stops as <see cref="Stop"/> does, for a clip skipped to its end: the picture it leaves is its last
    /// frame where the backend can show it, and its end is not reported (the caller ends it). A backend without
    /// pictures just stops.</summary>
    void SkipToEnd() => Stop();

    bool IsPlaying { get; }

    /// <summary>True once the clip holds its first frame (or failed for good): a play now starts at once.
    /// Clips are prepared one after another, each once the one before is ready.</summary>
    bool IsPrepared => true;

    /// <summary>Raised on the main thread (during <see cref="IVideoBackend.Update"/>) when the clip reaches its end.</summary>
    event Action? Ended;

    /// <summary>Seconds into the current play, when the backend knows it; null lets the caller count game time.</summary>
    double? PositionSeconds => null;

    /// <summary>How far the current (or last) play got, from 0 to 1, when the backend knows it cheaply; null otherwise.
    /// A renderer without pictures of the clip draws this as a progress bar.</summary>
    double? Progress => null;
}
