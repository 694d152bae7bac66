using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Services.Overlays;

/// <summary>What a full-screen test ad says and how it behaves.</summary>
internal sealed record AdViewDetails(
    string RootName, string Title, string Detail, string Network,
    double CountdownSeconds, bool ClosesItself, bool Rewarded);

/// <summary>
/// A full-screen test ad over the game: it takes all input, holds game time while it is up (as a phone
/// pauses an app an ad covers), and offers its close, the button and Escape alike, only once the countdown
/// has run out, as its "Close in N" promises; an ad without a countdown closes at once. Only an ad watched
/// to the end counts as watched (one torn down earlier is not). Timing is on the SDK's clock
/// (real seconds), because game time stands still while the ad is up.
/// </summary>
internal sealed class FullScreenAdView : FullScreenOverlay, IFrameUpdate
{
    private static readonly RectF CloseRect = new(1100, 24, 150, 52);
    private static readonly RectF CountdownWhileCounting = new(900, 28, 340, 44);
    private static readonly RectF CountdownBesideClose = new(CloseRect.X - 24 - 340, 28, 340, 44);

    private AdViewDetails _details = null!;
    private Func<double> _clock = null!;
    private Action<bool>? _onClosed;
    private Action? _onWatched;
    private Action? _onClicked;
    private double _openedAt;
    private TextLabel _countdown = null!;
    private SceneObject _closeButton = null!;

    public bool IsWatched { get; private set; }
    public string Title => _details.Title;

    /// <param name="onClosed">Called once when the ad goes, with whether it was watched to the end.</param>
    /// <param name="onWatched">Called once when the countdown runs out (a rewarded ad earns its reward).</param>
    /// <param name="onClicked">Called when the player clicks through; null for ads without a link.</param>
    public static FullScreenAdView Open(GameRuntime runtime, AdViewDetails details, Func<double> clock,
                                        Action<bool> onClosed, Action? onWatched = null, Action? onClicked = null)
    {
        var root = OverlayParts.Root(runtime, details.RootName, OverlayLayers.FullScreenAd, RectF.FullScreen, capturesInput: true);
        var view = root.Add<FullScreenAdView>();
        view._details = details;
        view._clock = clock;
        view._onClosed = onClosed;
        view._onWatched = onWatched;
        view._onClicked = onClicked;
        view._openedAt = clock();
        view.Build(root);
        root.Show();
        return view;
    }

    private void Build(SceneObject root)
    {
        OverlayParts.Image(root, "Background", RectF.FullScreen, new Color(0.05f, 0.06f, 0.12f), blocksPointer: true);
        OverlayParts.Label(root, "Badge", new RectF(40, 28, 300, 44), "Test ad", 30, OverlayParts.Accent);
        OverlayParts.Label(root, "Network", new RectF(40, 78, 900, 32), _details.Network, 22, OverlayParts.Muted);
        OverlayParts.Label(root, "Title", new RectF(140, 250, 1000, 80), _details.Title, 60, Color.White, TextAlign.Center, bold: true);
        OverlayParts.Label(root, "Detail", new RectF(140, 345, 1000, 40), _details.Detail, 28, Color.White, TextAlign.Center);
        var counting = _details.CountdownSeconds > 0 ? CountdownText(_details.CountdownSeconds) : "";
        _countdown = OverlayParts.Label(root, "Countdown", CountdownWhileCounting, counting, 26,
                                        OverlayParts.Muted, TextAlign.Right);
        _closeButton = OverlayParts.Button(root, "Close", CloseRect, "Close", Close, active: false).Object;
        // One Enter must never click the ad: the focus waits for Close, and Learn more is only reached on purpose.
        if (_onClicked is not null)
            OverlayParts.Button(root, "LearnMore", new RectF(490, 560, 300, 60), "Learn more", LearnMore).TakesFirstFocus = false;
    }

    public void OnFrame()
    {
        if (IsClosed) return;
        var left = _details.CountdownSeconds - (_clock() - _openedAt);
        if (left > 0)
        {
            _countdown.Text = CountdownText(left);
            return;
        }
        if (!IsWatched)
        {
            IsWatched = true;
            _countdown.Text = _details.Rewarded ? "Reward earned" : "";
            // The close button takes the corner the countdown held: what the countdown says now moves to its left.
            _countdown.Object.Rect = CountdownBesideClose;
            _closeButton.Show();
            _onWatched?.Invoke();
        }
        if (_details.ClosesItself) Close();
    }

    protected override bool MayClose => IsWatched || _details.CountdownSeconds <= 0;

    protected override void OnClosed() => _onClosed?.Invoke(IsWatched);

    public void LearnMore() => _onClicked?.Invoke();

    private string CountdownText(double seconds)
    {
        var whole = Math.Max(1, (int)Math.Ceiling(seconds - 1e-9));
        return _details.Rewarded ? $"Reward in {whole}" : $"Close in {whole}";
    }

    protected override void OnDestroyed()
    {
        // Torn down from outside (the runtime ending): the SDK must still hear that the ad went.
        if (!IsClosed) Close();
    }
}
