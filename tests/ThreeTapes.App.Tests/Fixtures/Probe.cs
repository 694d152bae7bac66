using ThreeTapes.Engine;

namespace ThreeTapes.App.Tests.Fixtures;

/// <summary>A component for test scenes: its operations, bound to widgets, leave log lines to expect.</summary>
public sealed class Probe : Component
{
    public void Clicked() => Log.Info("probe: clicked");

    public void Submitted(string text) => Log.Info($"probe: submitted {text}");

    public void ShowLater() => CallLater(nameof(ShowLate), 0.3f);

    public void ShowLate() => Runtime.World.FindByPath("Canvas/Late")?.Show();

    public void HideOverlay() => Runtime.World.FindByPath("Overlay")?.Hide();
}
