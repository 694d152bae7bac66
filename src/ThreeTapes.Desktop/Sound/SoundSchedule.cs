namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// A clip's decoded sound, waiting to be heard at the moment its picture is on screen. libVLC hands the sound over
/// well ahead of time, each block stamped with when it is due (on libVLC's clock, in microseconds); the output asks
/// for the next stretch of samples and says when the first of them will be heard. Whatever lies between the two is
/// made up here: silence before sound that is due later, sound that is already late left out. A sample is due when
/// its picture reaches the screen: its stamp plus the picture's own way to the screen (libVLC hands a picture over
/// at its stamp, and the window needs a moment to show it).
///
/// The first sound of a run is placed to the sample and then plays on sample by sample: the output's own word on
/// its latency varies by a few milliseconds from one request to the next, and following it would cut into the sound.
/// It is moved only when the picture's delay changes by more than <see cref="Tolerance"/>, and placed anew after a
/// break: when there was nothing to play, when the output lost what it had queued, or when it is off by more than
/// <see cref="Jump"/>.
///
/// Nothing of a run's opening is left out: where its first sound is already late when the output first asks (an
/// output slower than libVLC's lead, up to <see cref="OpeningKeptUpTo"/>), it starts at once, late, and catches up later only with sound that waits
/// beyond what the output asks for. A catch-up never leaves out more than is queued: an output that stays later
/// than libVLC's lead plays late by that much, in one piece, instead of in silence.
///
/// Safe to call from any thread: libVLC's decoder adds, the output's thread fills, the worker starts and stops.
/// </summary>
internal sealed class SoundSchedule
{
    /// <summary>A change in the picture's delay that moves sound already placed.</summary>
    public const long Tolerance = 3_000;

    /// <summary>Requests (about 10 ms each) after a placing before its check starts, and over how many it is averaged.</summary>
    private const int SettleAfter = 5, SettleOver = 10;

    /// <summary>A placing found off by no more than this is left alone, as a change in the picture's delay is: mending
    /// it would cut or pad the sound with a click the ear hears, for an offset it cannot.</summary>
    public const long SettleWithin = Tolerance;

    /// <summary>An error this large is a break (a stall, the server lost what was queued): the sound is placed anew.</summary>
    public const long Jump = 40_000;

    /// <summary>A run's opening later than this when first asked for met an output that was not there in time (a
    /// server slow to answer): it is caught up at once, costing that opening, instead of the whole clip playing late.</summary>
    public const long OpeningKeptUpTo = 400_000;

    /// <summary>What a catch-up leaves queued, so the output does not run dry at the next request.</summary>
    private const long Reserve = 20_000;

    /// <summary>Sound due this long ago was never asked for (the output is stalled or gone): it is let go.</summary>
    public const long StaleAfter = 250_000;

    private readonly object _lock = new();
    private readonly Queue<Block> _blocks = new();
    private readonly int _channels;
    private readonly int _rate;
    private bool _accepting;
    private bool _placed;
    private bool _fresh;
    private bool _paused;
    private long _pausedAt;
    private long _lag;
    private bool _relag;
    private long _queuedFrames;
    private long _lastEnd;
    private long _firstDue;
    private long _heardUntil;
    private long _placedDelay;
    private int _fillsPlaced;
    private long _settleSum;
    private long _pendingShift;
    private long _owed;

    public SoundSchedule(int rate, int channels)
    {
        _rate = rate;
        _channels = channels;
    }

    /// <summary>Silence put in to wait for sound due later, in frames (one sample per channel).</summary>
    public long FramesPadded { get; private set; }

    /// <summary>Frames of sound left out because they were already late.</summary>
    public long FramesDropped { get; private set; }

    /// <summary>Times the sound was moved after its first placing.</summary>
    public int Corrections { get; private set; }

    /// <summary>A new run: what was waiting belongs to the last one. Sound is taken from now on.</summary>
    public void Start()
    {
        lock (_lock)
        {
            Clear();
            _accepting = true;
            _placed = false;
            _fresh = true;
            _paused = false;
            _lag = 0;
            _relag = false;
            _heardUntil = 0;
            _lastEnd = 0;
            _firstDue = 0;
            _pendingShift = 0;
            _owed = 0;
        }
    }

    /// <summary>The run is over: nothing of it is kept or taken any more.</summary>
    public void Stop()
    {
        lock (_lock)
        {
            Clear();
            _accepting = false;
            _paused = false;
        }
    }

    public bool IsRunning
    {
        get { lock (_lock) return _accepting && !_paused; }
    }

    /// <summary>Whether sound waits to be handed out.</summary>
    public bool HasWaiting
    {
        get { lock (_lock) return _blocks.Count > 0; }
    }

    /// <summary>How late the sound knowingly plays, in microseconds: an output slower than libVLC's lead.</summary>
    public long Lag
    {
        get { lock (_lock) return _lag; }
    }

    /// <summary>How long the run's sound lasts, from its first sound handed over to its last (microseconds).</summary>
    public long Span
    {
        get { lock (_lock) return _firstDue == 0 ? 0 : _lastEnd - _firstDue; }
    }

    /// <summary>When the last sound handed over is due to be heard (its end, before the picture's delay); 0 before any.</summary>
    public long LastDue
    {
        get { lock (_lock) return _lastEnd; }
    }

    /// <summary>libVLC's decoder: <paramref name="frames"/> frames of interleaved samples, due at <paramref name="due"/>;
    /// <paramref name="now"/> on the same clock lets go of sound that was due long ago and never asked for.</summary>
    public void Add(ReadOnlySpan<short> samples, int frames, long due, long? now = null)
    {
        lock (_lock)
        {
            if (!_accepting) return;
            while (now is { } clock && _blocks.TryPeek(out var old) && old.EndDue(_rate, _channels) < clock - StaleAfter)
            {
                _queuedFrames -= old.FramesLeft(_channels);
                FramesDropped += old.FramesLeft(_channels);
                _blocks.Dequeue();
                _placed = false;
            }
            _blocks.Enqueue(new Block(samples[..(frames * _channels)].ToArray(), due));
            _queuedFrames += frames;
            if (_firstDue == 0) _firstDue = due;
            _lastEnd = due + FramesToTime(frames);
        }
    }

    private void Clear()
    {
        _blocks.Clear();
        _queuedFrames = 0;
    }

    /// <summary>The clip paused at <paramref name="at"/>: nothing is handed out until it resumes.</summary>
    public void Pause(long at)
    {
        lock (_lock)
        {
            if (_paused) return;
            _paused = true;
            _pausedAt = at;
        }
    }

    /// <summary>The clip resumed at <paramref name="at"/>: what waits is due later by the time it stood still.</summary>
    public void Resume(long at)
    {
        lock (_lock)
        {
            if (!_paused) return;
            _paused = false;
            var stood = Math.Max(0, at - _pausedAt);
            foreach (var block in _blocks) block.Due += stood;
            if (_heardUntil != 0) _heardUntil += stood;
            if (_lastEnd != 0) _lastEnd += stood;
            if (_firstDue != 0) _firstDue += stood;
        }
    }

    /// <summary>The output ran dry and lost its place: the next sound is placed anew.</summary>
    public void PlaceAnew()
    {
        lock (_lock) _placed = false;
    }

    /// <summary>libVLC dropped what it had handed over (a seek or a stop): none of it is to be heard.</summary>
    public void Flush()
    {
        lock (_lock) Clear();
    }

    /// <summary>When the last sound handed out will have been heard (0 before any), and whether more waits.</summary>
    public (long HeardUntil, bool Waiting) Remaining
    {
        get { lock (_lock) return (_heardUntil, _blocks.Count > 0); }
    }

    /// <summary>
    /// The output's thread: fills <paramref name="output"/> (interleaved frames) with what is to be heard from
    /// <paramref name="heardAt"/> on, when the picture takes <paramref name="pictureDelay"/> to reach the screen, at
    /// <paramref name="gain"/> (0 is exact silence). Returns how many frames it wrote: as many as there is sound for,
    /// and never fewer than <paramref name="atLeast"/> (made up with silence, the output would run dry otherwise),
    /// so that sound handed over a moment later follows on sample by sample instead of after a made-up gap. Sound up to
    /// <paramref name="unavoidablyLate"/> late (the way to a server far away) is played late rather than caught up.
    /// Returns -1, writing nothing, while the clip is not running.
    /// </summary>
    public int Fill(Span<short> output, long heardAt, long pictureDelay, float gain = 1, int atLeast = int.MaxValue, long unavoidablyLate = 0)
    {
        lock (_lock)
        {
            if (!_accepting || _paused) return -1;
            var frames = output.Length / _channels;
            atLeast = Math.Min(atLeast, frames);
            var at = 0;
            var measured = false;
            while (at < frames)
            {
                if (!_blocks.TryPeek(out var block))
                {
                    // Nothing to play yet. Enough is queued: what comes next follows on. Too little: silence keeps the
                    // output going, and once sound comes again it is placed anew.
                    if (at >= atLeast) break;
                    output[(at * _channels)..(atLeast * _channels)].Clear();
                    at = atLeast;
                    _placed = false;
                    break;
                }
                var error = block.DueOfNext(_rate, _channels) + pictureDelay - (heardAt + FramesToTime(at)); // > 0: due later
                if (!_placed)
                {
                    // The first sound of a run, or the first after a break, goes exactly where it is due; a run's
                    // opening that is late already starts at once, and one after a break catches up as far as it can.
                    if (error > TimeOfFrame / 2)
                    {
                        Shift(output, ref at, frames, error);
                        continue;
                    }
                    _lag = 0;
                    if (error < -TimeOfFrame / 2)
                    {
                        var skipped = _fresh && -error <= OpeningKeptUpTo ? 0 : Skip(CatchUpFrames(-error - unavoidablyLate));
                        _lag = Math.Max(0, -error - FramesToTime(skipped));
                        if (skipped > 0) continue;
                    }
                    // After a break, what could not be caught up yet (libVLC had handed over too little) is caught up
                    // from the sound it hands over next, rather than heard late to the clip's end.
                    _owed = _fresh ? 0 : Math.Max(0, _lag - unavoidablyLate);
                    _placed = true;
                    _fresh = false;
                    _placedDelay = pictureDelay;
                    _fillsPlaced = 0;
                    _settleSum = 0;
                }
                else if (!measured)
                {
                    measured = true;
                    if (Math.Abs(error + _lag) > Jump)
                    {
                        Corrections++;
                        _placed = false;
                        continue;
                    }
                    if (_owed > 0)
                    {
                        // No reserve is kept here: what the output holds is late by what is owed, so it does not run dry.
                        var caught = FramesToTime(Skip((int)Math.Min(TimeToFrames(_owed), _queuedFrames)));
                        _owed -= caught;
                        _lag = Math.Max(0, _lag - caught);
                        _fillsPlaced = 0; // its check starts once it has caught up
                        if (caught > 0)
                        {
                            measured = false;
                            continue;
                        }
                    }
                    // Once placed, the sound plays on sample by sample; only a change in the picture's way to the
                    // screen moves it (libVLC's stamps wander against the clock by a few ms over a clip, its
                    // pictures do not, so following them would pull the sound off).
                    Settle(error < 0 ? Math.Min(0, error + unavoidablyLate) : error);
                    if (Math.Abs(pictureDelay - _placedDelay) > Tolerance)
                    {
                        Corrections++;
                        var shift = pictureDelay - _placedDelay;
                        // A picture now slower first takes up what the sound was late by.
                        var absorbed = shift > 0 ? Math.Min(_lag, shift) : 0;
                        _lag -= absorbed;
                        _pendingShift += shift - absorbed;
                        _placedDelay = pictureDelay;
                    }
                }
                // A move waits for a quiet stretch (a pause in the narration), where the silence it adds or the sound
                // it leaves out is not heard; in the middle of a sound it would be a click.
                var moving = Math.Abs(_pendingShift) > TimeOfFrame / 2 && IsQuietAhead(Math.Abs(_pendingShift));
                if (moving && _pendingShift > 0)
                {
                    var before = at;
                    Shift(output, ref at, frames, _pendingShift);
                    _pendingShift -= FramesToTime(at - before);
                    _relag = true;
                    continue;
                }
                if (moving && _pendingShift < 0)
                {
                    // Later than it should be: caught up with sound that waits beyond what is asked for now, or
                    // kept late where there is none.
                    var skipped = Skip(CatchUpFrames(-_pendingShift));
                    _pendingShift = 0;
                    _relag = true;
                    if (skipped > 0) continue;
                }
                if (Math.Abs(_pendingShift) <= TimeOfFrame / 2) _pendingShift = 0;
                if (_relag)
                {
                    // After a move, what is left of the lateness is what it is now.
                    _relag = false;
                    _lag = Math.Max(0, -error);
                }
                var count = Math.Min(frames - at, block.FramesLeft(_channels));
                Copy(block, output.Slice(at * _channels, count * _channels), gain);
                at += count;
                _queuedFrames -= count;
                _heardUntil = heardAt + FramesToTime(at);
                if (block.FramesLeft(_channels) == 0) _blocks.Dequeue();
            }
            return at;
        }
    }

    /// <summary>
    /// Checks a fresh placing once against the output's word on its latency while it plays: right after the output
    /// starts, that word is still a guess (it knows nothing yet of what the device adds). The mean error of a few
    /// requests after the first is mended once; after that the sound plays on.
    /// </summary>
    private void Settle(long error)
    {
        _fillsPlaced++;
        if (_fillsPlaced <= SettleAfter || _fillsPlaced > SettleAfter + SettleOver || _pendingShift != 0) return;
        _settleSum += error;
        if (_fillsPlaced < SettleAfter + SettleOver) return;
        var mean = _settleSum / SettleOver;
        if (Math.Abs(mean) <= SettleWithin) return;
        Corrections++;
        _pendingShift += mean;
    }

    /// <summary>Whether the sound waiting to be heard next is quiet for <paramref name="span"/> and a little more (below
    /// <see cref="QuietLevel"/>): a place to move the sound without it being heard.</summary>
    private bool IsQuietAhead(long span)
    {
        var frames = TimeToFrames(span + QuietMargin);
        foreach (var block in _blocks)
        {
            for (var i = block.Read; i < block.Samples.Length && frames > 0; i += _channels, frames--)
                for (var c = 0; c < _channels; c++)
                    if (Math.Abs((int)block.Samples[i + c]) >= QuietLevel) return false;
            if (frames <= 0) return true;
        }
        return false; // not enough sound handed over yet to know
    }

    /// <summary>Below this a sample is quiet (-42 dBFS).</summary>
    private const int QuietLevel = 256;

    /// <summary>How much quiet a move wants beyond the stretch it adds or leaves out.</summary>
    private const long QuietMargin = 5_000;

    /// <summary>Moves the sound later by <paramref name="by"/>, with silence.</summary>
    private void Shift(Span<short> output, ref int at, int frames, long by)
    {
        var silent = (int)Math.Min(frames - at, Math.Max(1, TimeToFrames(by)));
        output.Slice(at * _channels, silent * _channels).Clear();
        FramesPadded += silent;
        at += silent;
    }

    /// <summary>How much of <paramref name="late"/> can be caught up: never more than what is queued beyond a reserve.</summary>
    private int CatchUpFrames(long late)
    {
        var spare = _queuedFrames - TimeToFrames(Reserve);
        return (int)Math.Clamp(Math.Min(TimeToFrames(late), spare), 0, int.MaxValue);
    }

    private long TimeOfFrame => 1_000_000 / _rate;

    private long FramesToTime(long frames) => frames * 1_000_000 / _rate;

    private int TimeToFrames(long microseconds) => (int)Math.Min(int.MaxValue, microseconds * _rate / 1_000_000);

    private static void Copy(Block block, Span<short> to, float gain)
    {
        var from = block.Samples.AsSpan(block.Read, to.Length);
        if (gain >= 1) from.CopyTo(to);
        else if (gain <= 0) to.Clear();
        else
            for (var i = 0; i < to.Length; i++)
                to[i] = (short)(from[i] * gain);
        block.Read += to.Length;
    }

    /// <summary>Leaves out up to <paramref name="frames"/> frames; returns how many.</summary>
    private int Skip(int frames)
    {
        var done = 0;
        while (frames > done && _blocks.TryPeek(out var block))
        {
            var skipped = Math.Min(frames - done, block.FramesLeft(_channels));
            block.Read += skipped * _channels;
            done += skipped;
            if (block.FramesLeft(_channels) == 0) _blocks.Dequeue();
        }
        FramesDropped += done;
        _queuedFrames -= done;
        return done;
    }

    private sealed class Block(short[] samples, long due)
    {
        public readonly short[] Samples = samples;
        public long Due = due;
        public int Read;

        public int FramesLeft(int channels) => (Samples.Length - Read) / channels;

        /// <summary>When the next unread frame is due.</summary>
        public long DueOfNext(int rate, int channels) => Due + (long)(Read / channels) * 1_000_000 / rate;

        public long EndDue(int rate, int channels) => Due + (long)(Samples.Length / channels) * 1_000_000 / rate;
    }
}
