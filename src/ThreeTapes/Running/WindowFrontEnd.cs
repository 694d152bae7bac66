using ThreeTapes.Desktop.Window;
using ThreeTapes.Engine;
using ThreeTapes.Automation;
using ThreeTapes.Startup;

namespace ThreeTapes.Running;

/// <summary>The real window. It draws only when the picture changed; the window paces every turn (see FramePacer).</summary>
public sealed class WindowFrontEnd : IFrontEnd, IScriptHost
{
    private readonly DesktopWindow _window;

    /// <summary>Opens the window; call <see cref="RequireDisplay"/> first.</summary>
    public WindowFrontEnd(GameRuntime runtime)
    {
        _window = new DesktopWindow(runtime);
        try { _window.Open(); }
        catch (InvalidOperationException e) { throw new StartupException($"{e.Message} Run with --headless to play without a window."); }
    }

    /// <summary>Starts asking the display whether a window can open there; the answer is awaited by <see cref="RequireDisplay"/>.</summary>
    public static Func<string?> AskDisplay() => DisplayProbe.Start();

    /// <summary>
    /// Stops the start with one message naming DISPLAY when no window can open there: raylib itself would
    /// crash in native code on such a display.
    /// </summary>
    public static void RequireDisplay(Func<string?> answer)
    {
        if (answer() is { } problem)
            throw new StartupException(OperatingSystem.IsLinux() ? $"{problem} Run with --headless, or use ./play, which starts a virtual screen."
                : $"{problem} Run with --headless to play without a window.");
    }

    public bool CloseRequested => _window.CloseRequested;
    public IScriptHost ScriptHost => this;
    public void BeforeFrame() => _window.PollInput();
    public void Present() => _window.DrawAndPresent();

    public bool ShowedPicture => _window.LastTurnDrew;

    public (double DrawMs, double ShowMs)? LastPresentTimings => (_window.LastDrawMs, _window.LastEndDrawingMs);

    public bool CanTakeScreenshots => true;
    public void TakeScreenshot(string path) => _window.SaveScreenshot(path);
    public void ToggleFullscreen() => _window.ToggleFullscreen();

    public void Dispose() => _window.Dispose();
}
