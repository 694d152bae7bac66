using System.Diagnostics;

namespace ThreeTapes.Desktop.Video;

/// <summary>
/// Where each picture libVLC hands over goes, decided on libVLC's display thread without calling libVLC: set by
/// the clip's worker half for each run of the player, overruled by the main thread's word that the clip stopped.
///
/// It also learns which picture is the clip's frame 0. libVLC 3 workaround: on a busy machine libVLC 3 sometimes
/// never hands a run's frame 0 over and starts with frame 1: a played run often, a prepared one (read without
/// read-ahead) no longer in our measurements. A play starts with the held picture on screen; if the run's first
/// picture is the same one (the same fingerprint, <see cref="FrameBuffers.Print"/>), that is frame 0. Another one is
/// taken for frame 1 of a run that lost its frame 0 and shown at once; if the second is the held one after all, the
/// held one was frame 1 (the picture stepped back once). From then on a prepared run whose picture is not frame 0 is
/// prepared again (<see cref="ClipPlayer"/>'s retries). Goes with a libVLC that hands every run's frame 0 over
/// (to be measured again with libVLC 4): <see cref="GateMode.StartAfterHeld"/> is then <see cref="GateMode.Publish"/>
/// after a dropped first picture, and the fingerprints and retries go with it.
/// </summary>
internal sealed class FrameGate
{
    /// <summary>libVLC 3 workaround: its display callback does not say whether a picture is new or a redraw, and
    /// libVLC 3 redraws a paused picture no sooner than 80 ms after it showed it (a fixed delay); a new picture of a
    /// playing clip follows the last within a frame time. Between the two: a new picture. Goes with a libVLC that
    /// stops redrawing a paused picture into the callbacks, or tells a redraw from a new one.</summary>
    private static readonly long RedrawGap = Stopwatch.Frequency * 55 / 1000;

    private readonly FrameBuffers _frames;
    private readonly object _lock = new();
    private readonly Func<bool> _playingOnMain;
    private volatile int _mode = (int)GateMode.Discard;
    private bool _holding;
    private long _lastPictureAt;
    private int _runPictures;
    private ulong _heldPrint;
    private ulong _firstRunPrint;
    private ulong? _frameZero;

    /// <param name="playingOnMain">The main thread's word, read for each picture: false once the game stopped the
    /// clip (or it ended); nothing new appears after that. Read where the main thread writes it, never copied, so
    /// a word given while the gate is being made is not lost.</param>
    public FrameGate(FrameBuffers frames, Func<bool> playingOnMain)
    {
        _frames = frames;
        _playingOnMain = playingOnMain;
    }

    /// <summary>Worker: the picture held by the last prepared run is frame 0, or frame 0 is not known yet.</summary>
    public bool HeldIsFrameZero
    {
        get { lock (_lock) return _frameZero is not { } zero || zero == _heldPrint; }
    }

    /// <summary>Worker: what the next pictures are for. A new mode starts with nothing held by the gate.</summary>
    public void Set(GateMode mode)
    {
        lock (_lock)
        {
            _holding = false;
            _runPictures = 0;
            _mode = (int)mode;
        }
    }

    /// <summary>libVLC's display thread: the picture in buffer <paramref name="index"/> is complete.</summary>
    public GateOutcome Finished(int index)
    {
        lock (_lock)
        {
            var now = Stopwatch.GetTimestamp();
            var sinceLast = now - _lastPictureAt;
            _lastPictureAt = now;
            switch ((GateMode)_mode)
            {
                case GateMode.HoldFirst:
                    // Only the first: later pictures of a run being stopped are not wanted.
                    if (_holding) break;
                    _holding = true;
                    _heldPrint = _frames.Print(index);
                    _frames.Finish(index, FrameRouting.Hold);
                    return GateOutcome.FirstHeld;
                case GateMode.StartAfterHeld when _playingOnMain():
                    return StartAfterHeld(index);
                case GateMode.HoldAtPause:
                    // The picture libVLC showed as its pause took hold belongs to the clip and comes first on resume;
                    // anything long after the last picture is a redraw of the paused picture. On a busy machine two new
                    // pictures may come before the pause holds: the first then goes on screen, the second waits.
                    if (sinceLast >= RedrawGap) break;
                    if (_holding) _frames.ReleaseHeld();
                    _holding = true;
                    _frames.Finish(index, FrameRouting.Hold);
                    return GateOutcome.Kept;
                case GateMode.Publish when _playingOnMain():
                    return Publish(index);
            }
            _frames.Finish(index, FrameRouting.Discard);
            return GateOutcome.Dropped;
        }
    }

    private GateOutcome Publish(int index)
    {
        _frames.Finish(index, FrameRouting.Publish);
        return GateOutcome.Published;
    }

    /// <summary>The first pictures of a play, which began with the held picture on screen.</summary>
    private GateOutcome StartAfterHeld(int index)
    {
        if (_frameZero == _heldPrint)
        {
            // The held picture is frame 0: the run goes on from it.
            _mode = (int)GateMode.Publish;
            return Publish(index);
        }
        var print = _frames.Print(index);
        if (_runPictures++ == 0)
        {
            if (print == _heldPrint)
            {
                // The run starts with the picture on screen: that is frame 0, shown already.
                _frameZero = print;
                _mode = (int)GateMode.Publish;
                _frames.Finish(index, FrameRouting.Discard);
                return GateOutcome.Dropped;
            }
            // Another picture: almost always frame 1 of a run that lost its frame 0, which the held one stands in
            // for. Shown at once: held back for the next picture, it would be replaced by that one unseen.
            _firstRunPrint = print;
            return Publish(index);
        }
        _mode = (int)GateMode.Publish;
        // Neither of the first two is the held picture: that was frame 0. Otherwise it was frame 1, and the run's
        // first was frame 0.
        _frameZero = print == _heldPrint ? _firstRunPrint : _heldPrint;
        return Publish(index);
    }
}

internal enum GateMode
{
    /// <summary>Nothing is shown (a run being stopped, or pictures of the run before).</summary>
    Discard,
    /// <summary>A run being prepared: its first picture is held for the next play, the rest dropped.</summary>
    HoldFirst,
    /// <summary>A play that began with the held picture on screen (see <see cref="FrameGate"/>), then <see cref="Publish"/>.</summary>
    StartAfterHeld,
    /// <summary>A playing run: each picture becomes the newest to draw.</summary>
    Publish,
    /// <summary>A run paused by the game: the one new picture libVLC shows while its pause takes hold is kept.</summary>
    HoldAtPause,
}

internal enum GateOutcome { Dropped, Published, Kept, FirstHeld }
