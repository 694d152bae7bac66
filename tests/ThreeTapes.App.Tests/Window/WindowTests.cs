/*
 * Runs the app as a separate process on the fixture's virtual screen; each test hands it a script,
 * then judges the exit code, the output or the PNG files the script saved. Run writes the script
 * into the test's own content folder and starts the app, and Pixel and Near sample one point of a
 * picture and compare it. The exit code is checked before any picture is read, so a failed script
 * is reported with its whole run.
 */
using Raylib_cs;
using ThreeTapes.App.Tests.Fixtures;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;
using static ThreeTapes.App.Tests.Fixtures.Screenshots;

namespace ThreeTapes.App.Tests.Window;

/// <summary>The real window on a virtual screen, driven by scripts; screenshots are read back pixel by pixel.</summary>
public sealed class WindowTests(Xvfb screen) : IClassFixture<Xvfb>, IDisposable
{
    /// <summary>
    /// Replaced by the overlay test, which needs another scene; Shots is worked out on each read
    /// and so follows the replacement.
    /// </summary>
    private TestContent _content = new();
    private string Shots => Path.Combine(_content.Root, "shots");

    private AppRun Run(string script)
    {
        var file = _content.Write("run.script", script);
        return AppProcess.Run(["--content", _content.Root, "--assembly", TestContent.ProbeAssembly, "--screenshots", Shots,
            "--log", Path.Combine(_content.Root, "game.log"), "--script", file], screen.Display);
    }

    private static Color Pixel(string png, int x, int y)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // The tests' coordinates are fixed for this size; in a picture of another size they
            // would sample the wrong place.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var color = Raylib.GetImageColor(image, x, y);
            Assert.Equal(255, color.A); // the picture is opaque, whatever was blended into it
            return color;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Compares each channel by itself: with the tolerance of 8, an expected 32 accepts 24 to 40.
    /// Alpha is left to Pixel.
    /// </summary>
    private static void Near(Color expected, Color actual, int tolerance = 8) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
                    && Math.Abs(expected.B - actual.B) <= tolerance, $"expected about {expected}, found {actual}");

    [WindowFact]
    public void AClickAndTypedTextReachTheirWidgetsAndTheScreenshotShowsTheScene()
    {
        var result = Run("""
            screenshot before.png
            click Ok
            expect-log probe: clicked
            type héllo
            wait 0.2
            screenshot typed.png
            key Enter
            expect-log probe: submitted héllo
            """);
        Assert.True(result.ExitCode == 0, result.ToString());
        var before = Path.Combine(Shots, "before.png");
        var typed = Path.Combine(Shots, "typed.png");
        Near(new Color(255, 0, 0, 255), Pixel(before, 140, 100));        // the red picture
        Near(new Color(0x20, 0x30, 0x40, 255), Pixel(before, 20, 700));  // the background
        Near(new Color(0x20, 0x50, 0xd0, 255), Pixel(before, 460, 215), 40); // the button's own colour, away from its label

        // The field's text area: only the grey placeholder before, the typed word in white after.
        Assert.Equal(0, BrightIn(before, 456, 350, 360, 50));
        Assert.True(BrightIn(typed, 456, 350, 360, 50) > 50, "no typed text drawn in the field");
    }

    [WindowFact]
    public void ADimOverlayDarkensTheSceneAndHoldsClicksUntilItIsClosed()
    {
        // Dispose reaches only the content held at the end, so the first one has to go here.
        _content.Dispose();
        // Without its "active": false the overlay is shown from the start.
        _content = new TestContent(TestContent.Scene.Replace("\"name\": \"Overlay\", \"active\": false", "\"name\": \"Overlay\""));
        var result = Run("""
            screenshot dimmed.png
            click Close
            click Ok
            expect-log probe: clicked
            """);
        Assert.True(result.ExitCode == 0, result.ToString());
        Near(new Color(0x10, 0x18, 0x20, 255), Pixel(Path.Combine(Shots, "dimmed.png"), 20, 700), 3); // half of #203040
        // Half of 255 is 127.5, so the tolerance of 3 covers rounding either way.
        Near(new Color(0x80, 0, 0, 255), Pixel(Path.Combine(Shots, "dimmed.png"), 140, 100), 3);
    }

    [WindowFact]
    public void ClosingByScriptEndLeavesNoWindowBehindAndQuitExits0()
    {
        // Exit code 0 despite the last line shows that the script ends at quit.
        var result = Run("expect-scene 0\nquit\nexpect-log never");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("passed", result.Stdout);
    }

    public void Dispose() => _content.Dispose();
}
