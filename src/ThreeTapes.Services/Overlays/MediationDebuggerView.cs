using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Services.Overlays;

/// <summary>
/// The mediation SDK's own screen over the game: its state, every ad unit with its status and the second
/// network's state, refreshed every frame while it is up. It takes all input and holds game time.
/// </summary>
internal sealed class MediationDebuggerView : FullScreenOverlay, IFrameUpdate
{
    public const string RootName = "MediationDebugger";
    private const int RowCount = 22;

    private readonly List<TextLabel> _rows = new();
    private Func<IReadOnlyList<string>> _lines = () => [];
    private Action? _onClosed;

    public IReadOnlyList<string> ShownLines => _rows.Select(r => r.Text).Where(t => t.Length > 0).ToList();

    public static MediationDebuggerView Open(GameRuntime runtime, Func<IReadOnlyList<string>> lines, Action onClosed)
    {
        var root = OverlayParts.Root(runtime, RootName, OverlayLayers.Debugger, RectF.FullScreen, capturesInput: true);
        var view = root.Add<MediationDebuggerView>();
        view._lines = lines;
        view._onClosed = onClosed;
        OverlayParts.Image(root, "Background", RectF.FullScreen, new Color(0.95f, 0.96f, 0.97f), blocksPointer: true);
        OverlayParts.Label(root, "Title", new RectF(60, 30, 900, 50), "Mediation Debugger", 36, OverlayParts.Ink, bold: true);
        OverlayParts.Button(root, "Close", new RectF(1100, 28, 150, 52), "Close", view.Close);
        for (var i = 0; i < RowCount; i++)
            view._rows.Add(OverlayParts.Label(root, $"Row{i:00}", new RectF(60, 104 + i * 27, 1160, 27), "", 20, OverlayParts.Ink));
        view.Refresh();
        root.Show();
        return view;
    }

    public void OnFrame() => Refresh();

    private void Refresh()
    {
        var lines = _lines();
        for (var i = 0; i < _rows.Count; i++)
        {
            var overflow = lines.Count > RowCount && i == RowCount - 1;
            _rows[i].Text = overflow ? $"... and {lines.Count - RowCount + 1} more" : i < lines.Count ? lines[i] : "";
        }
    }

    protected override void OnClosed() => _onClosed?.Invoke();
}
