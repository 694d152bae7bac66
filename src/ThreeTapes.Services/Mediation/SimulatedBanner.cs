using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Services.Overlays;
using ThreeTapes.Services.Simulation;

namespace ThreeTapes.Services.Mediation;

/// <summary>
/// The mediation SDK's banner: a test-ad strip along the bottom of the screen for one ad unit at a time. Main
/// thread only; the simulator hands the game's calls over to it.
/// </summary>
internal sealed class SimulatedBanner(GameRuntime runtime, SimulationProfile profile, SdkTrace trace)
{
    public const string RootName = "MediationBanner";

    private SceneObject? _strip;

    /// <summary>The ad unit last shown, or the one the dashboard knows before that.</summary>
    public string Unit { get; private set; } = "";

    public string Status { get; private set; } = "not shown";

    public void Show(string id)
    {
        if (string.IsNullOrWhiteSpace(id) || profile.NeverFills)
        {
            Status = string.IsNullOrWhiteSpace(id) ? "no ad unit" : "failed (204 No fill)";
            trace.Note($"banner {id} not shown: {Status}");
            return;
        }
        if (EngineObject.Exists(_strip) && Unit == id)
        {
            _strip!.Show();
            Status = "shown";
            return;
        }
        if (EngineObject.Exists(_strip)) runtime.World.Destroy(_strip!);
        var root = OverlayParts.Root(runtime, RootName, OverlayLayers.Banner, new RectF(0, 656, 1280, 64), capturesInput: false);
        // The game moves what it must keep readable (the answer panels) above the strip while it shows.
        root.Add<ScreenCover>();
        // The strip swallows clicks like a real banner does; nothing under it is reachable.
        OverlayParts.Image(root, "Background", new RectF(0, 0, 1280, 64), new Color(0.11f, 0.16f, 0.27f), blocksPointer: true);
        OverlayParts.Label(root, "Badge", new RectF(16, 0, 140, 64), "Test ad", 24, OverlayParts.Accent);
        OverlayParts.Label(root, "Detail", new RectF(160, 0, 1100, 64), $"Banner - ad unit {id}", 22, Color.White);
        root.Show();
        _strip = root;
        Unit = id;
        Status = "shown";
    }

    /// <summary>Hides the strip when it is the one of that unit; a hide for another unit changes nothing.</summary>
    public void Hide(string id)
    {
        if (_strip is null || Unit != id) return;
        _strip.Hide();
        Status = "hidden";
    }

    /// <summary>The banner unit the dashboard knows, listed on the debugger before it is first shown.</summary>
    public void Know(string? id)
    {
        if (!string.IsNullOrWhiteSpace(id) && Unit.Length == 0) Unit = id;
    }
}
