using ThreeTapes.Engine;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Services;

namespace ThreeTapes.Startup;

/// <summary>Registers the simulated ad and push services before the first scene, as the "AdSimulation" settings
/// (and --ads) describe them; a bad setting stops the start with its key named.</summary>
public static class ServiceInstaller
{
    public static void Install(GameRuntime runtime)
    {
        try
        {
            var services = SimulatedServices.Install(runtime);
            runtime.Log.Info($"Simulated ads: preset {services.Preset.ToString().ToLowerInvariant()}.");
        }
        catch (SettingsException e) { throw new StartupException(e.Message); }
    }

    /// <summary>Stops the services' callback thread; safe when nothing was installed.</summary>
    public static void Shutdown(GameRuntime runtime) => SimulatedServices.Shutdown(runtime);
}
