namespace ThreeTapes.Engine.UI;

/// <summary>
/// Marks what is anchored to the bottom of the screen (answer panels, a menu's bottom row) and keeps it
/// readable while something covers the screen's bottom edge (the banner): it sits just above the cover while
/// the cover shows and goes back to its place when it goes. Captions keep above these too.
/// </summary>
public class AboveScreenCovers : Component, IFrameUpdate
{
    private RectF _home;

    protected override void OnWake() => _home = Object.Rect;

    // Placed as soon as it appears, so it is never drawn under the cover for a frame.
    protected override void OnEnabled() => Place();

    public void OnFrame() => Place();

    private void Place()
    {
        var world = Object.WorldRect;
        var homeBottom = world.Bottom - (Object.Rect.Y - _home.Y);
        var inset = ScreenCovers.BottomInset(Runtime.World, world.X, world.Right);
        var lift = Math.Max(0, homeBottom - (ReferenceSpace.Height - inset));
        var placed = _home with { Y = _home.Y - lift };
        if (Object.Rect != placed) Object.Rect = placed;
    }
}
