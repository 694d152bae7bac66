using Raylib_cs;
using ThreeTapes.App.Tests.Fixtures;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;
using static ThreeTapes.App.Tests.Fixtures.Screenshots;

namespace ThreeTapes.App.Tests.Window;

/// <summary>The shipped game, with its real scenes and clips, in the real window on a virtual screen.</summary>
public sealed class RealGameWindowTests(Xvfb screen) : IClassFixture<Xvfb>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("three-tapes-real-").FullName;
    private string Shots => Path.Combine(_dir, "shots");

    private AppRun Run(string[] args, TimeSpan timeout) =>
        AppProcess.Run([.. args, "--screenshots", Shots, "--log", Path.Combine(_dir, "game.log")], screen.Display, timeout);

    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>How many distinct colours a coarse grid of the picture holds: a blank frame has one or two.</summary>
    private static int Variety(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var colours = new HashSet<int>();
            for (var y = 8; y < image.Height; y += 24)
                for (var x = 8; x < image.Width; x += 24)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
                }
            return colours.Count;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void TheDialogDemosColourQuestionAnsweredYesClosesAndRecoloursTheBackground()
    {
        var script = Path.Combine(_dir, "colour.script");
        File.WriteAllText(script, """
            expect-scene 0
            key f10
            click DeveloperTools/DeveloperPanel/DialogDemo
            expect-shown DeveloperTools/DialogDemo
            expect-scene 0
            wait 0.5
            screenshot before.png
            click DeveloperTools/DialogDemo/ModalDemo/ColourButton
            click-label YES
            wait 0.5
            screenshot after.png
            """);
        var result = Run(["--script", script, "--seed", "7", "--ads", "none", "--set", "Developer:Tools=true"], TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.ToString());

        var before = Path.Combine(Shots, "before.png");
        var after = Path.Combine(Shots, "after.png");
        // An open spot of the demo window's background, away from its card.
        Assert.True(Distance(PixelAt(before, 200, 330), PixelAt(after, 200, 330)) > 30, "the background kept its colour");
        // Where the dialog's card stood, the picture is the (recoloured) background again, not a dimmed card:
        // its colour sits as far from the card's dark grey as the background does elsewhere.
        Assert.True(Distance(PixelAt(after, 640, 380), PixelAt(after, 200, 330)) < 60, "the dialog is still on screen");
    }

    [WindowFact]
    public void TheDemoPlaysEveryEpisodeThroughAndShowsItsQuestionsAndFailureClips()
    {
        var result = Run(["--demo"], TimeSpan.FromMinutes(6));
        Assert.True(result.ExitCode == 0, result.ToString());
        foreach (var shot in new[] { "ep1-01-question.png", "ep1-03-failure.png", "ep2-01-question.png", "ep2-02-failure.png", "ep3-03-question.png", "ep3-04-failure.png" })
        {
            var path = Path.Combine(Shots, shot);
            Assert.True(File.Exists(path), $"no screenshot {shot}");
            Assert.True(Variety(path) > 12, $"{shot} looks blank");
        }
        Assert.True(File.Exists(Path.Combine(Shots, "ep3-06-menu.png")), "the demo did not get back to the episode menu");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
