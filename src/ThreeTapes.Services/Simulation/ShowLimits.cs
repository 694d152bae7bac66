namespace ThreeTapes.Services.Simulation;

/// <summary>Why a loaded ad may not be shown now.</summary>
internal readonly record struct LimitState(bool Capped, double PacedSecondsLeft)
{
    public static readonly LimitState Free = new(false, 0);
    public bool Blocks => Capped || PacedSecondsLeft > 0;

    public string Describe() => Capped ? "capped" : PacedSecondsLeft > 0 ? $"paced {Math.Ceiling(PacedSecondsLeft):0} s" : "";
}

/// <summary>
/// Capping (most shows per session) and pacing (fewest seconds between two shows), per SDK and per unit,
/// the way an ad dashboard sets them. Times are real seconds from the simulator's clock. Not thread-safe:
/// its owner holds a lock.
/// </summary>
internal sealed class ShowLimits
{
    private readonly int _sdkCap;
    private readonly double _sdkPacing;
    private readonly Dictionary<string, int> _unitCaps;
    private readonly Dictionary<string, double> _unitPacing;
    private readonly Dictionary<string, (int Shows, double LastShow)> _units = new(StringComparer.Ordinal);
    private readonly InterstitialFrequencyCap? _shared;
    private int _sdkShows;
    private double? _sdkLastShow;

    /// <param name="shared">The app-wide interstitial cap both networks answer by, if any.</param>
    public ShowLimits(int sdkCap, double sdkPacing, IReadOnlyDictionary<string, int> unitCaps, IReadOnlyDictionary<string, double> unitPacing,
                      InterstitialFrequencyCap? shared = null)
    {
        _shared = shared;
        _sdkCap = sdkCap;
        _sdkPacing = sdkPacing;
        _unitCaps = new Dictionary<string, int>(unitCaps, StringComparer.Ordinal);
        _unitPacing = new Dictionary<string, double>(unitPacing, StringComparer.Ordinal);
    }

    public int SdkShows => _sdkShows;

    public int ShowsOf(string unit) => _units.TryGetValue(unit, out var u) ? u.Shows : 0;

    /// <param name="unit">The unit or placement, or null to ask only about the SDK as a whole.</param>
    /// <param name="sdkWide">Whether the SDK's own cap and pacing apply (interstitials).</param>
    public LimitState Check(string? unit, bool sdkWide, double now)
    {
        var capped = false;
        var left = 0.0;
        if (sdkWide)
        {
            capped |= _sdkCap > 0 && _sdkShows >= _sdkCap;
            if (_sdkPacing > 0 && _sdkLastShow is { } last) left = Math.Max(left, last + _sdkPacing - now);
            if (_shared is not null) left = Math.Max(left, _shared.SecondsLeft(now));
        }
        if (unit is not null && _units.TryGetValue(unit, out var shown))
        {
            capped |= _unitCaps.TryGetValue(unit, out var cap) && cap > 0 && shown.Shows >= cap;
            if (_unitPacing.TryGetValue(unit, out var pacing) && pacing > 0) left = Math.Max(left, shown.LastShow + pacing - now);
        }
        return new LimitState(capped, Math.Max(0, left));
    }

    public void RecordShow(string unit, bool sdkWide, double now)
    {
        if (sdkWide)
        {
            _sdkShows++;
            _sdkLastShow = now;
            _shared?.RecordShow(now);
        }
        var shows = _units.TryGetValue(unit, out var u) ? u.Shows : 0;
        _units[unit] = (shows + 1, now);
    }
}
