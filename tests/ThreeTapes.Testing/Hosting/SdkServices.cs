using ThreeTapes.Engine;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Testing.Hosting;

/// <summary>Installers for <see cref="HeadlessHost.Create"/>: SDK fakes registered the way the app registers its simulators.</summary>
public static class SdkServices
{
    public static Func<GameRuntime, IDisposable?> Register(IMediationSdk mediation, ISecondNetwork secondNetwork, IPushService push) => runtime =>
    {
        runtime.Services.Add(mediation);
        runtime.Services.Add(secondNetwork);
        runtime.Services.Add(push);
        return null;
    };
}
