using System.Reflection;
using ThreeTapes.Engine;

namespace ThreeTapes.Startup;

/// <summary>
/// Registers the simulated ad and push services when this build carries them. They are found by name so the
/// app still starts (without ads) in a build that has only their contracts.
/// </summary>
public static class ServiceInstaller
{
    public const string InstallerType = "ThreeTapes.Services.SimulatedServices";

    public static bool Install(GameRuntime runtime, Assembly servicesAssembly)
    {
        var install = servicesAssembly.GetType(InstallerType)
            ?.GetMethod("Install", BindingFlags.Public | BindingFlags.Static, [typeof(GameRuntime)]);
        if (install is null)
        {
            runtime.Log.Info("This build has no simulated ad and push services; the game runs without ads.");
            return false;
        }
        try
        {
            install.Invoke(null, [runtime]);
            return true;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new StartupException($"The simulated ad and push services could not start: {e.InnerException.Message}");
        }
    }
}
