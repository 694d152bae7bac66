using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Services.Overlays;

/// <summary>
/// A push notification as the system shows it: a card in the top-right corner for a few seconds
/// (clicking it opens the notification), or, as an in-game alert, a centred card that waits for an answer.
/// </summary>
internal sealed class NotificationCardView : Component, IFrameUpdate
{
    public const string RootName = "PushNotification";

    private Func<double> _clock = () => 0;
    private double _closesAt = double.PositiveInfinity;
    private Action? _onOpened;

    /// <summary>The card's place in the top-right corner.</summary>
    public static readonly RectF CardRect = new(840, 20, 420, 112);

    /// <summary>Its place while a full-screen ad or the debugger is up: below their top strip, so their Close
    /// button (at the top right) is never covered by a card that sits above every overlay.</summary>
    public static readonly RectF CardRectBelowOverlay = CardRect with { Y = 96 };

    private bool _isCard;

    public bool IsClosed { get; private set; }

    public static NotificationCardView ShowCard(GameRuntime runtime, string title, string body, Func<double> clock,
                                                double seconds, Action onOpened)
    {
        var root = OverlayParts.Root(runtime, RootName, OverlayLayers.Notification, CardRect, capturesInput: false);
        var card = root.Add<Button>();
        card.Color = new Color(0.98f, 0.98f, 0.99f); // opaque: nothing of the scene reads through the card
        // Nobody asked for it: the focus stays where the player had it, and Tab or the arrows reach the card.
        card.TakesFirstFocus = false;
        // Said as one: its labels are the card's own, and the corner's "now" tells a listener nothing.
        card.SpokenText = "Notification: " + string.Join(". ", new[] { title, body }.Where(t => !string.IsNullOrWhiteSpace(t)));
        var view = root.Add<NotificationCardView>();
        view._isCard = true;
        view.FollowOverlays();
        card.Click.AddListener(view.Open);
        view.Setup(clock, seconds, onOpened);
        OverlayParts.Label(root, "App", new RectF(16, 8, 388, 22), "Three Tapes - now", 16, OverlayParts.Muted);
        OverlayParts.Label(root, "Title", new RectF(16, 32, 388, 30), title, 22, OverlayParts.Ink);
        OverlayParts.Label(root, "Body", new RectF(16, 64, 388, 42), body, 18, OverlayParts.Ink, wrap: true);
        view.FollowOverlays();
        root.Show();
        return view;
    }

    public static NotificationCardView ShowAlert(GameRuntime runtime, string title, string body, Func<double> clock, Action onOpened)
    {
        var root = OverlayParts.Root(runtime, RootName, OverlayLayers.Notification, RectF.FullScreen, capturesInput: true);
        var view = root.Add<NotificationCardView>();
        view.Setup(clock, double.PositiveInfinity, onOpened);
        OverlayParts.Image(root, "Dim", RectF.FullScreen, new Color(0, 0, 0, 0.5f), blocksPointer: true);
        var panel = OverlayParts.Image(root, "Panel", new RectF(390, 220, 500, 280), new Color(0.98f, 0.98f, 0.99f), blocksPointer: true,
            ImageStyle.Panel).Object;
        OverlayParts.Label(panel, "Title", new RectF(24, 24, 452, 40), title, 28, OverlayParts.Ink);
        OverlayParts.Label(panel, "Body", new RectF(24, 74, 452, 110), body, 22, OverlayParts.Ink, wrap: true);
        OverlayParts.Button(panel, "Close", new RectF(24, 206, 210, 52), "Close", view.Close);
        OverlayParts.Button(panel, "Open", new RectF(266, 206, 210, 52), "Open", view.Open);
        root.Show();
        return view;
    }

    private void Setup(Func<double> clock, double seconds, Action onOpened)
    {
        _clock = clock;
        _closesAt = clock() + seconds;
        _onOpened = onOpened;
    }

    public void OnFrame()
    {
        if (!IsClosed && _clock() >= _closesAt) Close();
        else if (_isCard) FollowOverlays();
    }

    /// <summary>An ad may open while the card is up, or close: the card moves out of its way and back. A panel or
    /// card of the game's (the settings, a dialog, the developer panel) is never covered either: the card
    /// narrows beside it, or moves to the top-left corner.</summary>
    private void FollowOverlays()
    {
        var overlayUp = Runtime.World.All<FullScreenOverlay>().Any(o => !o.IsClosed && o.Object.IsActive);
        var home = overlayUp ? CardRectBelowOverlay : CardRect;
        var panels = PanelsShown();
        var placed = CardPlacement.Clear(home, panels);
        if (Object.Rect == placed) return;
        Object.Rect = placed;
        foreach (var label in Object.Children.Select(c => c.Get<TextLabel>()).OfType<TextLabel>())
            label.Object.Rect = label.Object.Rect with { Width = placed.Width - 32 };
    }

    /// <summary>The cards and panels drawn by the game and the other overlays, where they show now.</summary>
    private List<RectF> PanelsShown()
    {
        var panels = new List<RectF>();
        foreach (var image in Runtime.World.All<Image>())
        {
            if (image.Style != ImageStyle.Panel || !image.IsVisible || image.Object.Root == Object) continue;
            panels.Add(image.Bounds);
        }
        return panels;
    }

    /// <summary>The player opened the notification: it goes, and the app hears of it.</summary>
    public void Open()
    {
        if (IsClosed) return;
        var opened = _onOpened;
        Close();
        opened?.Invoke();
    }

    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        _onOpened = null;
        Destroy(Object);
    }
}
