namespace ThreeTapes.Desktop.Video;

/// <summary>Lets the window sleep between loop turns yet wake as soon as a clip has a new frame to show, and tells
/// the clips how long their frames take to reach the screen.</summary>
public interface IFrameArrivals
{
    /// <summary>Waits until a frame arrived since the last wait, or the timeout passed; true if one did.</summary>
    bool WaitForFrame(TimeSpan timeout);

    /// <summary>A clip frame is on screen (its picture swapped in), this long after the clip handed it over.</summary>
    void FrameShown(TimeSpan sinceHandOver);
}

/// <summary>An auto-resetting signal: libVLC's threads set it, the main thread waits on it.</summary>
internal sealed class FrameArrivalSignal
{
    private readonly SemaphoreSlim _arrived = new(0, 1);

    public void Signal()
    {
        // One pending wake is enough: a full semaphore means the main thread has not looked yet.
        try { if (_arrived.CurrentCount == 0) _arrived.Release(); }
        catch (SemaphoreFullException) { }
    }

    public bool Wait(TimeSpan timeout) => _arrived.Wait(timeout <= TimeSpan.Zero ? TimeSpan.Zero : timeout);
}
