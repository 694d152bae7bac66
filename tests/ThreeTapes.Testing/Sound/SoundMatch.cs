namespace ThreeTapes.Testing.Sound;

/// <summary>A stretch of a clip, in seconds of the clip; <paramref name="Piece"/> counts the breaks (pauses) before it.</summary>
public readonly record struct ClipWindow(double From, double To, int Piece = 0)
{
    public override string ToString() => $"{From:0.00}-{To:0.00} s";
}

/// <summary>How one stretch of a clip was heard: the gain at which its sound came out, and where in the recording.</summary>
public sealed record HeardWindow(ClipWindow Window, double Gain, double At)
{
    /// <summary>The gain in dB (-inf for nothing heard).</summary>
    public double Decibels => SoundMatch.Decibels(Gain);

    public override string ToString() => $"{Window}: {Gain:0.000}";
}

/// <summary>
/// Lines a clip's own sound up with a recording, one stretch at a time: each stretch is looked for in the
/// recording by cross-correlation (found on a quarter of the rate, then to the sample), and its gain is the
/// least-squares scale of the clip's samples onto what was recorded there. A stretch that was never played
/// finds nothing like itself and comes out near 0; one played at 30 % comes out near 0.30.
/// </summary>
public static class SoundMatch
{
    private const int Rate = PrivateSoundServer.Rate;
    private const int Step = 4; // found first on 12 kHz: the clips' sound stays below 2.5 kHz

    public static double Decibels(double gain) => gain <= 0 ? double.NegativeInfinity : 20 * Math.Log10(gain);

    /// <summary>Whether a gain is within <paramref name="decibels"/> of the expected one.</summary>
    public static bool Within(double gain, double expected, double decibels = 1.0) =>
        gain > 0 && Math.Abs(Decibels(gain) - Decibels(expected)) <= decibels;

    /// <summary>The 0.5 s stretches of a clip of this length, split where the recording may break (a pause), with
    /// <paramref name="margin"/> seconds left out on either side of each break; stretches shorter than 0.1 s go.</summary>
    public static List<ClipWindow> HalfSeconds(double length, IEnumerable<double>? breaks = null, double margin = 0.15)
    {
        var cuts = (breaks ?? []).Where(b => b > 0 && b < length).Order().ToList();
        var windows = new List<ClipWindow>();
        for (var from = 0.0; from < length - 0.1; from += 0.5)
        {
            var to = Math.Min(from + 0.5, length);
            var pieces = new List<ClipWindow> { new(from, to, cuts.Count(c => c < from - margin)) };
            foreach (var cut in cuts)
                pieces = pieces.SelectMany(p => cut <= p.From - margin || cut >= p.To + margin
                    ? new[] { p }
                    : new[] { p with { To = cut - margin }, new ClipWindow(cut + margin, p.To, p.Piece + 1) }).ToList();
            windows.AddRange(pieces.Where(p => p.To - p.From >= 0.1));
        }
        return windows;
    }

    /// <summary>Where each stretch was heard against where the other stretches of its piece (between two pauses) put
    /// it, in ms (+ for later): 0 for a clip heard in one piece; a skip or a stretch shows as a step. Stretches heard
    /// at no more than chance likeness (gain under 0.2) count for nothing and read NaN.</summary>
    public static List<double> OffsetsMs(IReadOnlyList<HeardWindow> heard)
    {
        double Offset(HeardWindow w) => w.Gain < ChanceLikeness ? double.NaN : (w.At - w.Window.From) * 1000;
        var typical = heard.GroupBy(w => w.Window.Piece).ToDictionary(g => g.Key, g =>
        {
            var known = g.Select(Offset).Where(o => !double.IsNaN(o)).Order().ToList();
            return known.Count == 0 ? 0 : known[known.Count / 2];
        });
        return heard.Select(w => Offset(w) - typical[w.Window.Piece]).ToList();
    }

    /// <summary>The gain a stretch of another sound reads at, at most: below it, a stretch was not heard at all.</summary>
    public const double ChanceLikeness = 0.2;

    /// <summary>The stretches as a line for a failure message: each one's gain, and how far off the rest it was heard
    /// when that is more than half a millisecond.</summary>
    public static string Describe(IReadOnlyList<HeardWindow> heard) =>
        string.Join(", ", heard.Zip(OffsetsMs(heard), (w, offset) =>
            double.IsNaN(offset) ? $"{w} (not heard)"
            : Math.Abs(offset) > 0.5 ? $"{w}, {Math.Abs(offset):0.0} ms {(offset < 0 ? "early" : "late")}"
            : w.ToString()));

    /// <summary>The loudest sample between two times of the recording (0 to 1).</summary>
    public static double Peak(float[] recording, double from = 0, double to = double.MaxValue)
    {
        var peak = 0.0;
        var end = (int)Math.Min(recording.Length, to * Rate);
        for (var i = Math.Max(0, (int)(from * Rate)); i < end; i++) peak = Math.Max(peak, Math.Abs(recording[i]));
        return peak;
    }

    /// <summary>Each window of <paramref name="clip"/> (its own sound, mono 48 kHz) as it was heard, looked for between
    /// two times of the recording. Windows of the clip with no sound of their own are left out.</summary>
    public static List<HeardWindow> Match(float[] recording, float[] clip, IEnumerable<ClipWindow> windows,
                                          double searchFrom = 0, double searchTo = double.MaxValue)
    {
        var from = Math.Clamp((int)(searchFrom * Rate / Step), 0, recording.Length / Step);
        var to = Math.Clamp((int)Math.Min(searchTo * Rate / Step, int.MaxValue), from, recording.Length / Step);
        var region = Decimate(recording, from * Step, to * Step);
        var wanted = windows.Where(w => (int)(w.To * Rate) <= clip.Length + Rate / 10).ToList();
        var longest = wanted.Count == 0 ? 0 : wanted.Max(w => (int)((w.To - w.From) * Rate / Step) + 1);
        var size = Fft.SizeFor(region.Length + longest);
        var regionRe = new double[size];
        var regionIm = new double[size];
        region.CopyTo(regionRe, 0);
        Fft.Transform(regionRe, regionIm, inverse: false);

        var heard = new List<HeardWindow>();
        foreach (var window in wanted)
        {
            var start = (int)(window.From * Rate);
            var length = Math.Min((int)((window.To - window.From) * Rate), clip.Length - start);
            if (length <= 0) continue;
            var energy = 0.0;
            for (var i = start; i < start + length; i++) energy += clip[i] * (double)clip[i];
            if (energy < length * 1e-6) continue; // nothing of the clip's own to hear here
            var found = region.Length >= length / Step ? Find(regionRe, regionIm, region.Length, clip, start, length) : -1;
            if (found < 0)
            {
                heard.Add(new HeardWindow(window, 0, double.NaN));
                continue;
            }
            // To the sample, around where the quarter-rate search put it.
            var around = from * Step + found * Step;
            var best = around;
            var bestDot = double.NegativeInfinity;
            for (var at = around - 2 * Step; at <= around + 2 * Step; at++)
            {
                if (at < 0 || at + length > recording.Length) continue;
                var dot = Dot(recording, at, clip, start, length);
                if (dot > bestDot) (bestDot, best) = (dot, at);
            }
            heard.Add(new HeardWindow(window, double.IsNegativeInfinity(bestDot) ? 0 : Math.Max(0, bestDot / energy), best / (double)Rate));
        }
        return heard;
    }

    /// <summary>
    /// How much of a clip between two of its times was never heard, in milliseconds: the 10 ms slices
    /// of the clip found at none of the places its stretches were heard at (<paramref name="heard"/>: a pause puts
    /// the rest of a clip at a second place) with at least half the gain the clip was heard at.
    /// </summary>
    public static double MissingMs(float[] recording, float[] clip, IReadOnlyList<HeardWindow> heard, double from, double to)
    {
        var found = heard.Where(w => !double.IsNaN(w.At) && w.Gain >= ChanceLikeness).ToList();
        if (found.Count == 0) return (to - from) * 1000;
        var typical = found.Select(w => w.Gain).Order().ElementAt(found.Count / 2);
        var lags = found.Where(w => w.Gain >= typical / 2).Select(w => (int)Math.Round((w.At - w.Window.From) * Rate)).Distinct().ToList();
        const int slice = Rate / 100;
        var missing = 0;
        for (var start = Math.Max(0, (int)(from * Rate)); start + slice <= Math.Min(clip.Length, (int)(to * Rate)); start += slice)
        {
            var energy = Dot(clip, start, clip, start, slice);
            if (energy < slice * 1e-6) continue;
            var present = lags.Any(lag => start + lag >= 0 && start + lag + slice <= recording.Length &&
                                          Dot(recording, start + lag, clip, start, slice) / energy >= typical / 2);
            if (!present) missing++;
        }
        return missing * 10.0;
    }

    private static int Find(double[] regionRe, double[] regionIm, int regionLength, float[] clip, int start, int length)
    {
        var size = regionRe.Length;
        var re = new double[size];
        var im = new double[size];
        var piece = Decimate(clip, start, start + length);
        piece.CopyTo(re, 0);
        Fft.Transform(re, im, inverse: false);
        for (var i = 0; i < size; i++)
        {
            // region times the conjugate of the piece: their cross-correlation once transformed back
            var r = regionRe[i] * re[i] + regionIm[i] * im[i];
            var j = regionIm[i] * re[i] - regionRe[i] * im[i];
            re[i] = r;
            im[i] = j;
        }
        Fft.Transform(re, im, inverse: true);
        var best = -1;
        var bestValue = double.NegativeInfinity;
        for (var lag = 0; lag <= regionLength - piece.Length; lag++)
            if (re[lag] > bestValue) (bestValue, best) = (re[lag], lag);
        return best;
    }

    private static double[] Decimate(float[] samples, int from, int to)
    {
        var result = new double[Math.Max(0, (to - from) / Step)];
        for (var i = 0; i < result.Length; i++)
        {
            var sum = 0.0;
            for (var k = 0; k < Step; k++) sum += samples[from + i * Step + k];
            result[i] = sum;
        }
        return result;
    }

    private static double Dot(float[] a, int aFrom, float[] b, int bFrom, int length)
    {
        var sum = 0.0;
        for (var i = 0; i < length; i++) sum += a[aFrom + i] * (double)b[bFrom + i];
        return sum;
    }
}
