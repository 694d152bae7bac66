namespace ThreeTapes.Desktop.Video;

/// <summary>Told by the window, after each picture it shows, how long that picture took to reach the screen.</summary>
public interface IPictureLatencySink
{
    /// <summary>Main thread. <paramref name="ms"/>: from libVLC's hand-over of the clip frame drawn in it to the
    /// end of the swap (<paramref name="clipFrame"/> true), or, for a picture without a new clip frame, from the
    /// start of the loop turn that drew it (what a frame arriving then would have taken).</summary>
    void PictureShown(double ms, bool clipFrame);
}

/// <summary>
/// How long a clip frame takes from libVLC's hand-over to the screen in this game on this machine: the median of
/// the last pictures shown with a clip frame, or of any shown picture until enough of those were. A clip that
/// starts to play delays its sound by this much (with libVLC's own lead, <see cref="VlcVideoOptions.SoundLeadMs"/>),
/// so its sound and its pictures reach the player together whether drawing is slow or fast.
/// Written on the main thread, read on the libVLC worker.
/// </summary>
internal sealed class PictureLatency
{
    private const int Window = 61;
    private const int EnoughClipFrames = 10;

    private readonly Samples _clipFrames = new(Window);
    private readonly Samples _pictures = new(Window);
    private volatile float _estimate = float.NaN;

    /// <summary>The current estimate in milliseconds; null before any picture was shown (no window).</summary>
    public double? EstimateMs => float.IsNaN(_estimate) ? null : _estimate;

    public void Add(double ms, bool clipFrame)
    {
        if (!(ms >= 0) || ms > 1000) return; // a stall (a debugger, a suspended process) says nothing about drawing
        (clipFrame ? _clipFrames : _pictures).Add(ms);
        _estimate = (float)(_clipFrames.Count >= EnoughClipFrames ? _clipFrames.Median() : _pictures.Count > 0 ? _pictures.Median() : _clipFrames.Median());
    }

    private sealed class Samples(int capacity)
    {
        private readonly double[] _values = new double[capacity];
        private readonly double[] _sorted = new double[capacity];
        private int _next;

        public int Count { get; private set; }

        public void Add(double value)
        {
            _values[_next] = value;
            _next = (_next + 1) % _values.Length;
            Count = Math.Min(Count + 1, _values.Length);
        }

        public double Median()
        {
            Array.Copy(_values, _sorted, Count);
            Array.Sort(_sorted, 0, Count);
            return Count % 2 == 1 ? _sorted[Count / 2] : (_sorted[Count / 2 - 1] + _sorted[Count / 2]) / 2;
        }
    }
}
