using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Services.Overlays;

/// <summary>Draw order of what the SDKs put over the game: above any scene, the system's card above all.</summary>
internal static class OverlayLayers
{
    public const int Banner = 900;
    public const int FullScreenAd = 1000;
    public const int Debugger = 1050;
    public const int Notification = 1100;
}

/// <summary>Builds overlay trees out of plain engine widgets, so the desktop layer draws them like any scene.</summary>
internal static class OverlayParts
{
    public static readonly Color Ink = new(0.1f, 0.11f, 0.14f);
    public static readonly Color Muted = new(0.55f, 0.58f, 0.65f);
    public static readonly Color Accent = new(1f, 0.84f, 0.29f);

    /// <summary>A persistent root, created inactive: fill it, then show it, so its parts wake together.</summary>
    public static SceneObject Root(GameRuntime runtime, string name, int layer, RectF rect, bool capturesInput)
    {
        runtime.AssertMainThread();
        var root = runtime.World.Create(name, null, active: false);
        root.Persistent = true;
        root.Layer = layer;
        root.CapturesInput = capturesInput;
        root.Rect = rect;
        return root;
    }

    public static Image Image(SceneObject parent, string name, RectF rect, Color color, bool blocksPointer,
                              ImageStyle style = ImageStyle.Flat)
    {
        var obj = parent.Runtime.World.Create(name, parent);
        obj.Rect = rect;
        var image = obj.Add<Image>();
        image.Color = color;
        image.BlocksPointer = blocksPointer;
        image.Style = style;
        return image;
    }

    public static TextLabel Label(SceneObject parent, string name, RectF rect, string text, float size, Color color,
                                  TextAlign align = TextAlign.Left, bool wrap = false, bool bold = false)
    {
        var obj = parent.Runtime.World.Create(name, parent);
        obj.Rect = rect;
        var label = obj.Add<TextLabel>();
        // What the SDKs draw came from outside the game (a notification's body, ad unit ids from the settings):
        // masked like any log line.
        label.Text = parent.Runtime.Secrets.Redact(text);
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        label.Wrap = wrap;
        label.Bold = bold;
        return label;
    }

    public static Button Button(SceneObject parent, string name, RectF rect, string text, Action onClick, bool active = true)
    {
        var obj = parent.Runtime.World.Create(name, parent, active);
        obj.Rect = rect;
        var button = obj.Add<Button>();
        button.Click.AddListener(onClick);
        Label(obj, "Label", new RectF(0, 0, rect.Width, rect.Height), text, 24, Color.White, TextAlign.Center);
        return button;
    }
}
