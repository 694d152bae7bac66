using ThreeTapes.Engine;
using ThreeTapes.Services.Overlays;
using ThreeTapes.Services.Simulation;

namespace ThreeTapes.Services.Mediation;

/// <summary>What the debugger lists of the SDK itself, read at one moment under the simulator's lock.</summary>
internal sealed record MediationSnapshot(string State, string SdkKey, bool AgeRestricted, bool DoNotSell,
                                         int InterstitialShows, int Subscriptions, IReadOnlyList<UnitSnapshot> Units);

/// <param name="Limit">Why a frequency limit holds the unit back now, or null when none does.</param>
internal sealed record UnitSnapshot(AdKind Kind, string Id, string Status, string? Limit, int Shows);

/// <summary>
/// The mediation SDK's debugger screen: the SDK's state, its ad units, the banner and the second network, one
/// line each. At most one is open. Main thread only; the simulator hands the game's call over to it.
/// </summary>
internal sealed class SimulatedDebugger(GameRuntime runtime, SimulationProfile profile, Func<MediationSnapshot> snapshot,
                                        SimulatedBanner banner)
{
    private MediationDebuggerView? _view;

    public IAdNetworkStatus? SecondNetwork { get; set; }

    public void Open()
    {
        if (_view is { IsClosed: false }) return;
        _view = MediationDebuggerView.Open(runtime, Lines, () => _view = null);
    }

    /// <summary>What the debugger lists. The SDK key is masked; nothing here shows a secret in full.</summary>
    public IReadOnlyList<string> Lines()
    {
        var sdk = snapshot();
        var lines = new List<string>
        {
            $"SDK: {sdk.State}    preset: {profile.Preset.ToString().ToLowerInvariant()}    country: {profile.Settings.CountryCode}",
            $"SDK key: {(sdk.SdkKey.Length == 0 ? "(not set)" : Secrets.Mask(sdk.SdkKey))}",
            $"Age-restricted user: {Flag(sdk.AgeRestricted)}    Do not sell: {Flag(sdk.DoNotSell)}",
            $"Interstitial shows this session: {sdk.InterstitialShows}    event handlers subscribed: {sdk.Subscriptions}",
            "Ad units:",
        };
        foreach (var unit in sdk.Units)
        {
            var extra = (unit.Limit is { } limit ? $", {limit}" : "") + (unit.Shows > 0 ? $", shown {unit.Shows}x" : "");
            lines.Add($"  {unit.Kind,-12} {unit.Id}  {unit.Status}{extra}");
        }
        if (banner.Unit.Length > 0 || banner.Status != "not shown")
            lines.Add($"  {"Banner",-12} {(banner.Unit.Length > 0 ? banner.Unit : "(none)")}  {banner.Status}");
        if (SecondNetwork is not null)
        {
            lines.Add("Second network:");
            lines.AddRange(SecondNetwork.DescribeState().Select(l => "  " + l));
        }
        return lines.Select(runtime.Secrets.Redact).ToList();
    }

    private static string Flag(bool value) => value ? "yes" : "no";
}
