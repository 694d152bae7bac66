using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Desktop.Tests.Fixtures;

/// <summary>This assembly's window tests share one virtual screen.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<Xvfb>
{
    public const string Name = "window";
}
