using ThreeTapes.Engine.Platform;
using ThreeTapes.Services.Simulation;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Services.Tests;

public class ShippedSettingsTests
{
    [Fact]
    public void TheGamesOwnSettingsInstallTheNormalPresetWithItsUnitsKnown()
    {
        using var host = HeadlessHost.Create(ContentPaths.Locate().Root, services: [r => SimulatedServices.Install(r)]);
        var services = host.Runtime.Services.Get<SimulatedServiceSet>();
        Assert.Equal(AdPreset.Normal, services.Preset);
        var lines = services.Mediation.DebuggerLines();
        foreach (var key in new[] { "Ads:Inter1", "Ads:Inter2", "Ads:Inter3", "Ads:Rewarded", "Ads:BannerAdUnitId" })
            Assert.Contains(lines, l => l.Contains(host.Runtime.Settings.Get(key)!));
    }
}
