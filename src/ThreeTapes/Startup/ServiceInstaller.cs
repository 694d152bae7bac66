using ThreeTapes.Engine;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Services;

namespace ThreeTapes.Startup;

/// <summary>Registers the simulated ad and push services before the first scene, as the "AdSimulation" settings
/// (and --ads) describe them; a bad setting stops the start with its key named.</summary>
public static class ServiceInstaller
{
    /// <summary>Returns the set, which the runtime stops (its callback thread and watchdogs) when it is disposed.</summary>
    public static IDisposable Install(GameRuntime runtime)
    {
        try
        {
            var services = SimulatedServices.Install(runtime);
            runtime.Log.Info($"Simulated ads: preset {services.Preset.ToString().ToLowerInvariant()}.");
            return services;
        }
        // A value out of range is blamed on where it came from: the file, THREETAPES_..., or --set.
        catch (SettingsException e) { throw new StartupException(e.Key is { } key ? $"{runtime.Settings.SourceOf(key)}: {e.Message}" : e.Message); }
    }
}
