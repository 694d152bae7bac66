namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// How long a clip's picture takes from libVLC's hand-over to the screen: the window reports each clip frame it
/// showed, the clips' sound is held back by the same amount. The median of the last few, so one slow frame does
/// not move the sound. Zero until there are a few reports.
/// </summary>
public sealed class PictureDelay
{
    private const int Kept = 31;

    /// <summary>Reports needed before the delay is trusted: a clip's first frames are slow (textures made, code warmed).</summary>
    private const int Needed = 5;

    /// <summary>Beyond this a frame was not late on its way but the window was held up (a stall, a resize).</summary>
    private const long Longest = 100_000;

    private readonly long[] _recent = new long[Kept];
    private readonly long[] _sorted = new long[Kept];
    private int _count;
    private int _next;
    private long _median;

    /// <summary>Microseconds; read from any thread.</summary>
    public long Current => Volatile.Read(ref _median);

    /// <summary>The window (one thread): a clip frame reached the screen <paramref name="microseconds"/> after its hand-over.</summary>
    public void Shown(long microseconds)
    {
        if (microseconds < 0 || microseconds > Longest) return;
        _recent[_next] = microseconds;
        _next = (_next + 1) % Kept;
        _count = Math.Min(_count + 1, Kept);
        Array.Copy(_recent, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        if (_count >= Needed) Volatile.Write(ref _median, _sorted[_count / 2]);
    }
}
