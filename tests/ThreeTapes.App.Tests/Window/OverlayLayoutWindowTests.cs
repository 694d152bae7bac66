using Raylib_cs;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.App.Tests.Window;

/// <summary>The shipped game's overlays on small and very large screens: the settings over a paused clip with
/// its caption, a notification arriving over the settings, and large captions over an answer panel. Each
/// screenshot is kept beside the test run's output for a person to look at; what can be measured is checked.</summary>
public sealed class OverlayLayoutWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("three-tapes-overlays-").FullName;

    [Theory]
    [InlineData(1366, 768)]
    [InlineData(3840, 2160)]
    public void PanelsCardsAndCaptionsKeepClearOfEachOther(int width, int height)
    {
        using var screen = Xvfb.TryStartScreen(width, height);
        if (screen is null) return; // no Xvfb here (Xvfb.SkipReason)
        var shots = Path.Combine(_dir, $"{width}x{height}");
        var script = Path.Combine(_dir, "overlays.script");
        File.WriteAllText(script, """
            expect-scene 0
            click Title/Play
            expect-scene 1
            press MainMenu.LoadEpisode1
            expect-playing Episode/Tape1Scene1
            wait 1.5
            expect-shown Episode/Tape1Scene1/Captions
            screenshot playing.png
            key escape
            expect-shown Pause/PausePanel
            click Pause/PausePanel/Settings
            expect-shown Player/SettingsPanel
            wait 0.3
            screenshot paused-settings.png
            notify A new tape is waiting for you on the shelf.
            expect-shown PushNotification
            expect-unobscured PushNotification/Body
            expect-unobscured Player/SettingsPanel/Card
            expect-unobscured Player/SettingsPanel/Card/Heading
            expect-unobscured Player/SettingsPanel/Card/VolumeRow/VolumeUp
            screenshot settings-notification.png
            click Player/SettingsPanel/Card/CaptionSize
            click Player/SettingsPanel/Card/Back
            click Pause/PausePanel/Resume
            hold Space 1
            expect-shown Episode/inputText
            type yes
            key enter
            expect-playing Episode/Tape1Scene2
            hold Space 1
            expect-shown Episode/buttons
            click Episode/buttons/WrongAnswer
            expect-playing Episode/Tape1Scene2Failed2
            wait 1.5
            expect-shown Episode/Tape1Scene2Failed2/Captions
            expect-unobscured Episode/Tape1Scene2Failed2/Captions
            expect-unobscured Episode/buttons/WrongAnswer
            expect-unobscured Episode/buttons/RightAnswer
            screenshot large-captions-panel.png
            quit
            """);
        var run = AppProcess.Run(["--script", script, "--ads", "none", "--screenshots", shots, "--log", Path.Combine(_dir, "game.log")],
            screen.Display, TimeSpan.FromSeconds(150), Path.Combine(_dir, $"config-{width}"));
        Assert.True(run.ExitCode == 0, run.ToString());

        // Under the pause panel and the settings the caption keeps its place near the bottom: the dimmed strip
        // above the settings card, beside the pause button, holds nothing lighter than the dimmed picture (a
        // caption that jumped to the top stood there, over the pause button, its letters plain to see).
        var paused = Path.Combine(shots, "paused-settings.png");
        var scale = Scale(paused);
        var lit = Lit(paused, scale, 16, 76, (370, 600), (680, 910));
        Assert.True(lit < 10, $"{lit} light pixels above the settings card: the caption left its place");
    }

    private static float Scale(string png)
    {
        var image = Raylib.LoadImage(png);
        try { return image.Width / 1280f; }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Pixels lighter than a dimmed picture has, in spans of a strip of the reference picture.</summary>
    private static int Lit(string png, float scale, int top, int bottom, params (int Left, int Right)[] spans)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var lit = 0;
            for (var y = (int)(top * scale); y < (int)(bottom * scale); y += 2)
                foreach (var (left, right) in spans)
                    for (var x = (int)(left * scale); x < (int)(right * scale); x += 3)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (c.R + c.G + c.B > 28) lit++; // the pause panel dims the picture to below 25 here; a dimmed caption's letters reach 36
                    }
            return lit;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        // The screenshots stay for a person to look at when asked: THREETAPES_KEEP_SHOTS names a folder.
        if (Environment.GetEnvironmentVariable("THREETAPES_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var file in Directory.GetFiles(_dir, "*.png", SearchOption.AllDirectories))
            {
                var target = Path.Combine(keep, Path.GetRelativePath(_dir, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
