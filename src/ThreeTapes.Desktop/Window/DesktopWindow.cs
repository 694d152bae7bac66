using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using ThreeTapes.Desktop.Drawing;
using ThreeTapes.Desktop.Input;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Player;
using Color = Raylib_cs.Color;

namespace ThreeTapes.Desktop.Window;

/// <summary>
/// The game's native window. The picture is laid out in the 1280x720 reference space and drawn straight into the
/// window at its own size (scaled, centred, with plain bars where the shapes differ): one pass, no second copy.
/// Owns every GPU resource; create, use and dispose it on the main thread. Textures exist only between
/// <see cref="Open"/> and <see cref="Dispose"/>.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Three Tapes";
    public const int TargetFps = 60;

    // OpenGL blend factors (rlgl takes them as plain numbers).
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly GameRuntime _runtime;
    private WidgetRenderer? _renderer;
    private InputPump? _input;
    private bool _open;
    private bool _toggleRequested;
    private readonly FramePacer _pacer = new(TargetFps);
    private PictureChanges? _changes;
    private IFrameArrivals? _arrivals;
    private long _lastDraw;
    private bool _forceDraw;

    public DesktopWindow(GameRuntime runtime) => _runtime = runtime;

    public bool IsOpen => _open;

    /// <summary>True once the player closed the window (or the system asked it to close).</summary>
    public bool CloseRequested => _open && Raylib.WindowShouldClose();

    public Letterbox Letterbox => Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public WidgetRenderer Renderer => _renderer ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>Opens the window; throws with a readable reason when there is no usable display.</summary>
    public void Open()
    {
        if (_open) return;
        try
        {
            // Raylib's warnings are about its own internals (glyph sizes, extensions); errors still reach the console.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            // Vsync where the system has it; the frame-rate target covers displays without it (Xvfb).
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow(ReferenceSpace.Width, ReferenceSpace.Height, Title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // raylib itself, or a library it needs, did not load: a damaged install, or a system the release was not built for.
            throw new InvalidOperationException("The window library (raylib) could not be loaded, so no window can open.");
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL).");
        _open = true;
        Raylib.SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);
        FitToMonitor(_runtime.Player.Window);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to raylib
        Raylib.SetTargetFPS(TargetFps);
        _renderer = new WidgetRenderer(_runtime);
        _runtime.TextMeasure = new FontTextMeasure(_renderer.Fonts);
        _changes = new PictureChanges(_runtime, _renderer);
        _arrivals = _runtime.Video as IFrameArrivals;
        _input = new InputPump(new RaylibInputDevice());
        _input.FullscreenToggled += () => _toggleRequested = true;
        FollowFullScreenSetting();
    }

    /// <summary>The size the player left the window at, when it still fits this monitor; otherwise the usual
    /// first size for it. Centred either way.</summary>
    private void FitToMonitor(WindowPlacement? saved)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (width, height) = saved is { } s && WindowFit.Fits(s.Width, s.Height, monitorWidth, monitorHeight)
            ? (s.Width, s.Height)
            : WindowFit.For(monitorWidth, monitorHeight);
        _windowed = (width, height);
        if (saved is { Maximized: true }) _maximizeOnFirstTurn = true;
        if (width == ReferenceSpace.Width && height == ReferenceSpace.Height) return;
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition(Math.Max(0, (monitorWidth - width) / 2), Math.Max(0, (monitorHeight - height) / 2));
    }

    private (int Width, int Height) _windowed;
    private bool _maximized, _maximizeOnFirstTurn;

    /// <summary>How long after a switch to or from full screen the window's size is not taken for the player's: the
    /// window system resizes it a few frames later, and until then it reports the full screen's size.</summary>
    private static readonly TimeSpan SwitchSettles = TimeSpan.FromMilliseconds(500);

    private long _lastSwitch;

    /// <summary>Notes the window's size while it is neither full screen nor maximised, to keep when the game closes.</summary>
    private void NoteWindowedSize(int width, int height)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()) return;
        if (_lastSwitch != 0 && Stopwatch.GetElapsedTime(_lastSwitch) < SwitchSettles) return;
        _maximized = Raylib.IsWindowMaximized();
        if (!_maximized && width > 0 && height > 0) _windowed = (width, height);
    }

    /// <summary>Full screen is the player's setting: F11 and the settings panel change it, the window follows.</summary>
    private void FollowFullScreenSetting()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) == _runtime.Player.FullScreen) return;
        Raylib.ToggleBorderlessWindowed();
        _lastSwitch = Stopwatch.GetTimestamp();
        // raylib gives back the size it saw when full screen began, which after a quick switch back and forth is
        // still the full screen's: the window goes back to the last size it really had.
        if (!_runtime.Player.FullScreen && !_maximized && _windowed is { Width: > 0, Height: > 0 })
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
        _runtime.Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Full screen." : "Windowed.");
    }

    private void ReadInputBetweenTurns()
    {
        Raylib.PollInputEvents();
        PollInput();
    }

    /// <summary>Reads this frame's mouse and keyboard into the engine's input queue.</summary>
    public void PollInput()
    {
        if (!_open) return;
        _input!.Poll(_runtime.Input, Letterbox);
        if (_toggleRequested)
        {
            _toggleRequested = false;
            ToggleFullscreen();
        }
        FollowFullScreenSetting();
    }

    /// <summary>Borderless full screen on the current monitor, and back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        if (!_open) return;
        _runtime.Player.FullScreen = !_runtime.Player.FullScreen;
        FollowFullScreenSetting();
    }

    /// <summary>Draws the world and shows it when its picture changed (a new video frame, input, an animation,
    /// a resize, and once a second in any case); then waits for the next turn, at the display's pace or as
    /// soon as a video frame arrives, and reads the input events that came in meanwhile. Input is read every
    /// turn, drawn or not.</summary>
    public void DrawAndPresent()
    {
        if (!_open) return;
        var start = Stopwatch.GetTimestamp();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (_maximizeOnFirstTurn)
        {
            _maximizeOnFirstTurn = false;
            Raylib.MaximizeWindow();
        }
        NoteWindowedSize(width, height);
        var changed = _changes!.HasChanged(width, height, out var state);
        LastTurnDrew = changed || _forceDraw || Stopwatch.GetElapsedTime(_lastDraw) >= StillRedrawInterval;
        var drawn = start;
        if (LastTurnDrew)
        {
            _forceDraw = false;
            DrawPicture(width, height);
            drawn = Stopwatch.GetTimestamp();
            Raylib.SwapScreenBuffer();
            var swapped = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(drawn).TotalSeconds >= _pacer.PeriodSeconds / 4) _pacer.DisplayPaced();
            _changes.Drawn(state);
            _lastDraw = Stopwatch.GetTimestamp();
            PicturesDrawn++;
            var stats = _renderer!.LastStats;
            // The picture reaches the screen while the swap copies it out: the swap's middle is the best guess of when.
            if (stats.FrameArrivedAt != 0) _arrivals?.FrameShown(Stopwatch.GetElapsedTime(stats.FrameArrivedAt, drawn + (swapped - drawn) / 2));
            if (_runtime.Trace.IsOn) TraceDrawn(stats);
        }
        // Input is read between slices of the wait too, queued for the next frame: raylib keeps only 16 typed
        // characters per read of the window's events, and a fast burst would lose the rest.
        _pacer.WaitForNextTurn(_arrivals is null ? null : _arrivals.WaitForFrame, ReadInputBetweenTurns);
        Raylib.PollInputEvents();
        LastDrawMs = Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds;
        LastEndDrawingMs = Stopwatch.GetElapsedTime(drawn).TotalMilliseconds;
    }

    /// <summary>What the picture cost; for a new clip frame also how long after its arrival it was shown
    /// (lagMs) and how long after the clip's previous shown frame it arrived (arrivalGapMs, libVLC's own pace).</summary>
    private void TraceDrawn(DrawStats stats)
    {
        var fields = new List<(string, object?)> { ("layers", stats.Layers), ("fullScreenFills", stats.FullScreenFills),
            ("uploads", stats.Uploads), ("direct", true) };
        if (stats.FrameArrivedAt != 0)
        {
            fields.Add(("lagMs", Math.Round(Stopwatch.GetElapsedTime(stats.FrameArrivedAt).TotalMilliseconds, 3)));
            if (_lastFrameArrivedAt != 0)
                fields.Add(("arrivalGapMs", Math.Round(Stopwatch.GetElapsedTime(_lastFrameArrivedAt, stats.FrameArrivedAt).TotalMilliseconds, 3)));
            _lastFrameArrivedAt = stats.FrameArrivedAt;
        }
        _runtime.Trace.Record("frame-drawn", fields.ToArray());
    }

    private long _lastFrameArrivedAt;

    /// <summary>The whole window's picture into its back buffer: the world at the window's scale, then the bars
    /// (which also cover whatever a widget drew past the picture's edge).</summary>
    private void DrawPicture(int width, int height)
    {
        var box = Letterbox.For(width, height);
        Raylib.BeginDrawing();
        // Colours blend as usual, but the picture's own alpha stays opaque: with plain alpha blending a dim
        // layer would punch see-through holes into the picture (washed out on screen and in screenshots).
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _renderer!.Draw(Palette.Backdrop, box);
        Raylib.EndBlendMode();
        foreach (var bar in box.Bars(width, height)) Raylib.DrawRectangleRec(bar, Color.Black);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A still picture is drawn again this often, so a change nobody announced shows within it.</summary>
    public static readonly TimeSpan StillRedrawInterval = TimeSpan.FromSeconds(1);

    /// <summary>Pictures drawn and shown so far (loop turns that found nothing new draw none).</summary>
    public long PicturesDrawn { get; private set; }

    /// <summary>The last <see cref="DrawAndPresent"/> drew and showed a new picture.</summary>
    public bool LastTurnDrew { get; private set; }

    /// <summary>Milliseconds the last frame took to draw, up to handing it to raylib to show (for the frame trace).</summary>
    public double LastDrawMs { get; private set; }

    /// <summary>Milliseconds the last turn took after drawing: swap, frame pacing and polling events.</summary>
    public double LastEndDrawingMs { get; private set; }

    /// <summary>Writes the picture as the window shows it, at the window's own size and without the bars, as a PNG
    /// file. The picture is drawn afresh into the back buffer and read back from there (not shown: the next turn
    /// draws and shows it). Raylib's own screenshot call drops folders from its argument, so this exports it itself.</summary>
    public void SaveScreenshot(string path)
    {
        if (!_open) throw new InvalidOperationException("The window is not open.");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        DrawPicture(width, height);
        _forceDraw = true; // a video frame taken just now reaches the window on the next turn
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            var picture = Letterbox.For(width, height).PictureRect(width, height);
            if (picture.Width != image.Width || picture.Height != image.Height) Raylib.ImageCrop(ref image, picture);
            png = EncodePng(image);
        }
        finally { Raylib.UnloadImage(image); }
        // Whole or not at all: a full disk leaves no truncated picture behind and fails the line, and a link
        // planted at the name is replaced, never followed.
        Engine.Platform.SafeFile.Write(path, png);
    }

    private static unsafe byte[] EncodePng(Image image)
    {
        var size = 0;
        using var fileType = ".png".ToUtf8Buffer();
        var data = Raylib.ExportImageToMemory(image, fileType.AsPointer(), &size);
        if (data is null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { Raylib.MemFree(data); }
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_windowed is { Width: > 0, Height: > 0 }) _runtime.Player.Window = new WindowPlacement(_windowed.Width, _windowed.Height, _maximized);
        _open = false;
        _renderer?.Dispose();
        _renderer = null;
        Raylib.CloseWindow();
    }
}
