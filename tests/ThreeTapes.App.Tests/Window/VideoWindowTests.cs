using Raylib_cs;
using ThreeTapes.App.Tests.Fixtures;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.App.Tests.Window;

/// <summary>
/// Real clips through libVLC in the real window: the committed test clip bars.webm shows red, green and blue
/// for a second each. Screenshots taken through the script show its frames appear, change, and start
/// again from red when the ended clip is played again.
/// </summary>
public sealed class VideoWindowTests(Xvfb screen) : IClassFixture<Xvfb>, IDisposable
{
    private const string Scene = """
    {"objects": [
      {"name": "Canvas", "components": [{"type": "Image", "Color": "#203040"}], "children": [
        {"name": "Clip", "rect": [240, 60, 800, 450], "components": [{"type": "VideoPlayer", "ClipFile": "bars.webm"}]},
        {"name": "Play", "rect": [540, 560, 200, 80],
         "components": [{"type": "Button", "on": {"Click": [{"target": "Canvas/Clip", "call": "VideoPlayer.Play"}]}}],
         "children": [{"name": "Label", "rect": [0, 0, 200, 80], "components": [{"type": "TextLabel", "Text": "Play"}]}]}
      ]}
    ]}
    """;

    private readonly TestContent _content = new(Scene);
    private string Shots => Path.Combine(_content.Root, "shots");

    [WindowFact]
    public void AClipsFramesAppearChangeAndStartAgainAfterItsEnd()
    {
        Directory.CreateDirectory(Path.Combine(_content.Root, "clips"));
        File.Copy(Path.Combine(TestContent.RepositoryRoot, "content", "clips", "test", "bars.webm"), Path.Combine(_content.Root, "clips", "bars.webm"));
        // Time enough for libVLC to start and hold the first frame even while other tests load the machine.
        var script = _content.Write("video.script", """
            wait 2
            screenshot prepared.png
            click Play
            expect-playing Clip
            wait 0.5
            screenshot first-second.png
            wait 1
            screenshot second-second.png
            wait-end Clip
            click Play
            expect-playing Clip
            wait 0.4
            screenshot replayed.png
            """);
        var result = AppProcess.Run(["--content", _content.Root, "--screenshots", Shots, "--log", Path.Combine(_content.Root, "game.log"),
            "--script", script], screen.Display);
        Assert.True(result.ExitCode == 0, result.ToString());

        Assert.Equal('R', Dominant("prepared.png"));     // prepared: held on its first frame before play
        Assert.Equal('R', Dominant("first-second.png"));
        Assert.Equal('G', Dominant("second-second.png"));
        Assert.Equal('R', Dominant("replayed.png"));     // from the beginning again, not stuck at its end
    }

    /// <summary>Which channel dominates the middle of the clip's rectangle ('-' when none clearly does).</summary>
    private char Dominant(string shot)
    {
        var image = Raylib.LoadImage(Path.Combine(Shots, shot));
        try
        {
            var c = Raylib.GetImageColor(image, 640, 285);
            if (c.R > 180 && c.G < 80 && c.B < 80) return 'R';
            if (c.G > 180 && c.R < 80 && c.B < 80) return 'G';
            if (c.B > 180 && c.R < 80 && c.G < 80) return 'B';
            return '-';
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose() => _content.Dispose();
}
