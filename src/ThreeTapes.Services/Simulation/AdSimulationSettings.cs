namespace ThreeTapes.Services.Simulation;

/// <summary>
/// The "AdSimulation" settings section: how the simulated networks behave. The values here are the
/// <c>normal</c> preset's; the other presets override what they need (see <see cref="SimulationProfile"/>).
/// </summary>
public sealed class AdSimulationSettings
{
    public const string Section = "AdSimulation";

    /// <summary>normal, instant, none or fail (the app maps --ads to it).</summary>
    public string Preset { get; set; } = "normal";

    public double LatencyMinSeconds { get; set; } = 0.5;
    public double LatencyMaxSeconds { get; set; } = 2.0;

    /// <summary>Chance that a load is filled, for every unit without an override.</summary>
    public double FillChance { get; set; } = 0.8;

    public double InitializeLatencySeconds { get; set; } = 0.4;

    /// <summary>Fewest seconds between two interstitials, whichever network shows them (the normal preset's;
    /// the others have 0 unless it is given with --set or the environment).</summary>
    public double InterstitialPacingSeconds { get; set; } = 60;

    /// <summary>No interstitial in the session's first this many seconds (as above for the presets).</summary>
    public double FirstInterstitialAfterSeconds { get; set; } = 60;

    /// <summary>Seconds before a full-screen ad offers its close button (the length of a rewarded video).</summary>
    public double CloseCountdownSeconds { get; set; } = 5;

    /// <summary>Real seconds after which an ad closes itself under the instant preset.</summary>
    public double InstantCloseSeconds { get; set; } = 0.5;

    /// <summary>Real seconds a push notification card stays in the corner.</summary>
    public double NotificationSeconds { get; set; } = 4;

    public string CountryCode { get; set; } = "US";

    /// <summary>What a rewarded ad watched to the end grants (the game consumes nothing; it is traced).</summary>
    public string RewardLabel { get; set; } = "coins";
    public int RewardAmount { get; set; } = 10;

    /// <summary>Most SDK events waiting on the callback thread; more than this is a flood and is dropped.</summary>
    public int CallbackQueueCapacity { get; set; } = 1024;

    /// <summary>Per-unit fill and latency, by ad-unit id (the second network's loads use the key "SecondNetwork").</summary>
    public Dictionary<string, UnitOverride> Units { get; set; } = new();

    public CappingSettings Capping { get; set; } = new();
    public PacingSettings Pacing { get; set; } = new();
    public FaultSettings Faults { get; set; } = new();
}

public sealed class UnitOverride
{
    public double? FillChance { get; set; }
    public double? LatencyMinSeconds { get; set; }
    public double? LatencyMaxSeconds { get; set; }
}

/// <summary>Most shows in one session (0 = no cap). SDK-wide caps count interstitials only, as dashboards do.</summary>
public sealed class CappingSettings
{
    public int Mediation { get; set; }
    public int SecondNetwork { get; set; }

    /// <summary>By mediation ad-unit id or second-network placement name.</summary>
    public Dictionary<string, int> Units { get; set; } = new();
}

/// <summary>Fewest real seconds between two shows (0 = no pacing). SDK-wide pacing applies to interstitials.</summary>
public sealed class PacingSettings
{
    public double Mediation { get; set; } = 30;
    public double SecondNetwork { get; set; } = 30;

    /// <summary>By mediation ad-unit id or second-network placement name.</summary>
    public Dictionary<string, double> Units { get; set; } = new();
}

/// <summary>Hooks for reliability tests: SDK methods (by name) that throw, and extra latency on every answer.</summary>
public sealed class FaultSettings
{
    public List<string> Throw { get; set; } = new();
    public double ExtraLatencySeconds { get; set; }
}
