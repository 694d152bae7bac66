using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Settings;

namespace ThreeTapes.Services.Simulation;

public enum AdPreset { Normal, Instant, None, Fail }

/// <summary>What a load will come to: when it answers, and with an ad or an error.</summary>
internal readonly record struct LoadPlan(double DelaySeconds, bool Fills, int ErrorCode, string ErrorMessage);

/// <summary>The settings with the preset applied: the one place that decides latency, fill, countdowns and limits.</summary>
internal sealed class SimulationProfile
{
    public const string SecondNetworkUnitKey = "SecondNetwork";

    private readonly Dictionary<string, UnitOverride> _units;

    /// <summary>Binds and checks the "AdSimulation" section as the game will at start (for check); throws
    /// <see cref="SettingsException"/> naming the key.</summary>
    public static void Check(GameSettings settings) => _ = new SimulationProfile(settings.Bind<AdSimulationSettings>(AdSimulationSettings.Section));

    /// <param name="given">Whether a key of the section was given on purpose (with --set or the environment):
    /// such a value wins over the preset's own.</param>
    /// <param name="sessionStart">When the session began on the simulators' clock.</param>
    public SimulationProfile(AdSimulationSettings settings, Func<string, bool>? given = null, double sessionStart = 0)
    {
        Settings = settings;
        Preset = ParsePreset(settings.Preset);
        Validate(settings);
        _units = new Dictionary<string, UnitOverride>(settings.Units, StringComparer.Ordinal);
        // Only the normal preset paces by the settings file; the others are for seeing ads at once, unless a
        // value is given on purpose, so a script can try the pacing under instant.
        double Paced(string key, double value) =>
            Preset == AdPreset.Normal || (given?.Invoke($"{AdSimulationSettings.Section}:{key}") ?? false) ? value : 0;
        FrequencyCap = new InterstitialFrequencyCap(
            Paced(nameof(AdSimulationSettings.InterstitialPacingSeconds), settings.InterstitialPacingSeconds),
            Paced(nameof(AdSimulationSettings.FirstInterstitialAfterSeconds), settings.FirstInterstitialAfterSeconds),
            sessionStart);
    }

    /// <summary>The interstitial frequency cap the two networks share.</summary>
    public InterstitialFrequencyCap FrequencyCap { get; }

    public AdSimulationSettings Settings { get; }
    public AdPreset Preset { get; }

    public double ExtraLatency => Math.Max(0, Settings.Faults.ExtraLatencySeconds);

    public double InitializeLatency => (Preset == AdPreset.Instant ? 0 : Settings.InitializeLatencySeconds) + ExtraLatency;

    /// <summary>Seconds before the close button appears; under instant, the ad closes itself then.</summary>
    public double CloseCountdown => Preset == AdPreset.Instant ? Settings.InstantCloseSeconds : Settings.CloseCountdownSeconds;

    public bool AdsCloseThemselves => Preset == AdPreset.Instant;

    /// <summary>Banners and loads never fill under none and fail.</summary>
    public bool NeverFills => Preset is AdPreset.None or AdPreset.Fail;

    public LoadPlan PlanLoad(string unitKey, IRandomSource random)
    {
        _units.TryGetValue(unitKey, out var unit);
        if (Preset == AdPreset.Instant) return new LoadPlan(ExtraLatency, true, 0, "");
        var min = unit?.LatencyMinSeconds ?? Settings.LatencyMinSeconds;
        var max = Math.Max(min, unit?.LatencyMaxSeconds ?? Settings.LatencyMaxSeconds);
        var delay = min + (max - min) * random.Value() + ExtraLatency;
        return Preset switch
        {
            AdPreset.None => new LoadPlan(delay, false, MediationErrorCodes.NoFill, "No fill"),
            AdPreset.Fail => new LoadPlan(delay, false, MediationErrorCodes.AdLoadFailed, "Ad load failed"),
            _ => random.Value() < (unit?.FillChance ?? Settings.FillChance)
                ? new LoadPlan(delay, true, 0, "")
                : new LoadPlan(delay, false, MediationErrorCodes.NoFill, "No fill"),
        };
    }

    /// <summary>Capping and pacing of one SDK; instant has none of its own, only the shared frequency cap.</summary>
    public ShowLimits LimitsFor(int sdkCap, double sdkPacing) =>
        Preset == AdPreset.Instant
            ? new ShowLimits(0, 0, new Dictionary<string, int>(), new Dictionary<string, double>(), FrequencyCap)
            : new ShowLimits(sdkCap, sdkPacing, Settings.Capping.Units, Settings.Pacing.Units, FrequencyCap);

    public bool Throws(string method) => Settings.Faults.Throw.Any(name => string.Equals(name, method, StringComparison.Ordinal));

    private static AdPreset ParsePreset(string? text) => (text ?? "").Trim().ToLowerInvariant() switch
    {
        "" or "normal" => AdPreset.Normal,
        "instant" => AdPreset.Instant,
        "none" => AdPreset.None,
        "fail" => AdPreset.Fail,
        _ => throw new SettingsException($"key '{AdSimulationSettings.Section}:Preset': expected normal, instant, none or fail, got \"{text}\".",
                                         $"{AdSimulationSettings.Section}:Preset"),
    };

    private static void Validate(AdSimulationSettings s)
    {
        void Check(bool ok, string key, string expected)
        {
            if (!ok) throw new SettingsException($"key '{AdSimulationSettings.Section}:{key}': expected {expected}.", $"{AdSimulationSettings.Section}:{key}");
        }
        static bool Chance(double v) => v is >= 0 and <= 1;
        static bool Seconds(double v) => double.IsFinite(v) && v >= 0;
        Check(Seconds(s.LatencyMinSeconds), "LatencyMinSeconds", "seconds (0 or more)");
        Check(Seconds(s.LatencyMaxSeconds), "LatencyMaxSeconds", "seconds (0 or more)");
        Check(Chance(s.FillChance), "FillChance", "a chance from 0 to 1");
        Check(Seconds(s.InitializeLatencySeconds), "InitializeLatencySeconds", "seconds (0 or more)");
        Check(Seconds(s.CloseCountdownSeconds), "CloseCountdownSeconds", "seconds (0 or more)");
        Check(Seconds(s.InstantCloseSeconds), "InstantCloseSeconds", "seconds (0 or more)");
        Check(Seconds(s.NotificationSeconds), "NotificationSeconds", "seconds (0 or more)");
        Check(s.CallbackQueueCapacity > 0, "CallbackQueueCapacity", "a whole number above 0");
        foreach (var (id, unit) in s.Units)
        {
            Check(unit.FillChance is null || Chance(unit.FillChance.Value), $"Units:{id}:FillChance", "a chance from 0 to 1");
            Check(unit.LatencyMinSeconds is null || Seconds(unit.LatencyMinSeconds.Value), $"Units:{id}:LatencyMinSeconds", "seconds (0 or more)");
            Check(unit.LatencyMaxSeconds is null || Seconds(unit.LatencyMaxSeconds.Value), $"Units:{id}:LatencyMaxSeconds", "seconds (0 or more)");
        }
        Check(s.Capping.Mediation >= 0 && s.Capping.SecondNetwork >= 0 && s.Capping.Units.Values.All(v => v >= 0), "Capping", "show counts of 0 or more");
        Check(Seconds(s.InterstitialPacingSeconds), "InterstitialPacingSeconds", "seconds (0 or more)");
        Check(Seconds(s.FirstInterstitialAfterSeconds), "FirstInterstitialAfterSeconds", "seconds (0 or more)");
        Check(Seconds(s.Pacing.Mediation) && Seconds(s.Pacing.SecondNetwork) && s.Pacing.Units.Values.All(Seconds), "Pacing", "seconds (0 or more)");
    }
}
