using ThreeTapes.Engine.Platform;
using ThreeTapes.Services.Simulation;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Services.Tests;

public class ShippedSettingsTests
{
    [Fact]
    public void TheGamesOwnSettingsInstallTheNormalPresetWithItsUnitsKnown()
    {
        using var host = HeadlessHost.Create(ContentPaths.Locate().Root);
        var services = SimulatedServices.Install(host.Runtime);
        try
        {
            Assert.Equal(AdPreset.Normal, services.Preset);
            var lines = services.Mediation.DebuggerLines();
            foreach (var key in new[] { "Ads:Inter1", "Ads:Inter2", "Ads:Inter3", "Ads:Rewarded", "Ads:BannerAdUnitId" })
                Assert.Contains(lines, l => l.Contains(host.Runtime.Settings.Get(key)!));
        }
        finally { SimulatedServices.Shutdown(host.Runtime); }
    }
}
