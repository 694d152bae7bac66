namespace ThreeTapes.Services.Simulation;

/// <summary>
/// The one interstitial frequency cap of the app, across both networks, as a mediation dashboard sets it: no
/// interstitial in the session's first <c>FirstInterstitialAfterSeconds</c>, and none within
/// <c>InterstitialPacingSeconds</c> of the last one, whichever network showed it. The networks' readiness
/// answers by it, so the game still asks wherever it asks and hears "not ready", as from a real SDK.
/// Both simulators share it from their own threads: it keeps its own lock.
/// </summary>
internal sealed class InterstitialFrequencyCap(double pacingSeconds, double firstAfterSeconds, double sessionStart)
{
    private readonly object _gate = new();
    private double? _lastShow;

    public double PacingSeconds { get; } = pacingSeconds;
    public double FirstAfterSeconds { get; } = firstAfterSeconds;

    /// <summary>Seconds until an interstitial may show; 0 when one may now.</summary>
    public double SecondsLeft(double now)
    {
        lock (_gate)
        {
            var left = sessionStart + FirstAfterSeconds - now;
            if (PacingSeconds > 0 && _lastShow is { } last) left = Math.Max(left, last + PacingSeconds - now);
            return Math.Max(0, left);
        }
    }

    public void RecordShow(double now)
    {
        lock (_gate) _lastShow = now;
    }
}
