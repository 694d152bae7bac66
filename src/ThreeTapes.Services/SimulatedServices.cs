using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Guards;
using ThreeTapes.Services.Mediation;
using ThreeTapes.Services.Push;
using ThreeTapes.Services.SecondNetwork;
using ThreeTapes.Services.Simulation;

namespace ThreeTapes.Services;

/// <summary>The three simulated SDKs of one runtime and the guards the game reaches them through;
/// disposing stops the mediation SDK's callback thread and the guards' watchdogs.</summary>
public sealed class SimulatedServiceSet : IDisposable
{
    internal SimulatedServiceSet(MediationSdkSimulator mediation, SecondNetworkSimulator secondNetwork, PushServiceSimulator push, AdPreset preset)
    {
        Mediation = mediation;
        SecondNetwork = secondNetwork;
        Push = push;
        Preset = preset;
    }

    public MediationSdkSimulator Mediation { get; }
    public SecondNetworkSimulator SecondNetwork { get; }
    public PushServiceSimulator Push { get; }
    public AdPreset Preset { get; }

    /// <summary>What the game is given: each simulator behind its guard.</summary>
    public GuardedMediationSdk GuardedMediation { get; internal set; } = null!;
    public GuardedSecondNetwork GuardedSecondNetwork { get; internal set; } = null!;
    public GuardedPushService GuardedPush { get; internal set; } = null!;

    public void Dispose()
    {
        Mediation.Dispose();
        GuardedMediation?.Dispose();
        GuardedSecondNetwork?.Dispose();
        GuardedPush?.Dispose();
    }
}

/// <summary>Puts the simulated ad and push SDKs into a runtime's services, configured by the "AdSimulation" settings.</summary>
public static class SimulatedServices
{
    /// <summary>Registers the simulators, timed by the runtime's clock (real seconds in the game, stepped in tests).
    /// The guards time the game's calls by the host's clock too, against <paramref name="callTiming"/>'s limit when
    /// given. A bad "AdSimulation" setting stops here with a <see cref="ThreeTapes.Engine.Settings.SettingsException"/>.</summary>
    public static SimulatedServiceSet Install(GameRuntime runtime, SdkCallTiming? callTiming = null) =>
        Install(runtime, () => runtime.Clock.Seconds, callTiming);

    public static SimulatedServiceSet Install(GameRuntime runtime, Func<double> clock, SdkCallTiming? callTiming = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(clock);
        var timing = callTiming ?? SdkCallTiming.By(runtime.Clock);
        Shutdown(runtime);
        var profile = new SimulationProfile(runtime.Settings.Bind<AdSimulationSettings>(AdSimulationSettings.Section),
            runtime.Settings.IsGivenOnPurpose, clock());
        var slot = new FullScreenAdSlot();
        var mediation = new MediationSdkSimulator(runtime, profile, clock, slot);
        var secondNetwork = new SecondNetworkSimulator(runtime, profile, clock, slot);
        var push = new PushServiceSimulator(runtime, clock, profile.Settings.NotificationSeconds);
        mediation.AttachSecondNetwork(secondNetwork);
        // The dashboard knows the game's units before the game asks for them.
        foreach (var key in new[] { "Ads:Inter3", "Ads:Inter2", "Ads:Inter1" }) mediation.KnowUnit(AdKind.Interstitial, runtime.Settings.Get(key));
        mediation.KnowUnit(AdKind.Rewarded, runtime.Settings.Get("Ads:Rewarded"));
        mediation.KnowBanner(runtime.Settings.Get("Ads:BannerAdUnitId"));

        // The game reaches the SDKs through guards, as it would real ones: a call that throws leaves one log line
        // and a safe answer instead of taking the game down; one over the time limit is reported and changes nothing else.
        var set = new SimulatedServiceSet(mediation, secondNetwork, push, profile.Preset)
        {
            GuardedMediation = new GuardedMediationSdk(mediation, runtime.Log, timing),
            GuardedSecondNetwork = new GuardedSecondNetwork(secondNetwork, runtime.Log, timing),
            GuardedPush = new GuardedPushService(push, runtime.Log, timing),
        };
        runtime.Services.Add<IMediationSdk>(set.GuardedMediation);
        runtime.Services.Add<ISecondNetwork>(set.GuardedSecondNetwork);
        runtime.Services.Add<IPushService>(set.GuardedPush);
        runtime.Services.Add(set);
        // A script's notify line reaches the simulator through the engine's contract, not this assembly.
        runtime.Services.Add<ITestNotifications>(push);
        return set;
    }

    /// <summary>Checks the "AdSimulation" settings as <see cref="Install(GameRuntime)"/> would, without starting anything
    /// (for check): a bad one throws <see cref="ThreeTapes.Engine.Settings.SettingsException"/> naming its key.</summary>
    public static void CheckSettings(ThreeTapes.Engine.Settings.GameSettings settings) => SimulationProfile.Check(settings);

    /// <summary>Stops the installed set's callback thread and watchdogs: before a new install replaces it, or for a
    /// test that waits for that thread. The runtime stops the set its composition installed when it is disposed.
    /// Safe to call when nothing was installed.</summary>
    public static void Shutdown(GameRuntime runtime) => runtime.Services.Find<SimulatedServiceSet>()?.Dispose();
}
