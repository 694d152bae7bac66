using System.Text.Json;
using Raylib_cs;
using ThreeTapes.App.Tests.Fixtures;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;
using static ThreeTapes.App.Tests.Fixtures.Screenshots;

namespace ThreeTapes.App.Tests.Window;

/// <summary>The shipped game as a player meets it: settings that last, Quit, keyboard focus, dialogs, captions
/// and the cards of the overlays, read back from screenshots.</summary>
public sealed class PlayerWindowTests(Xvfb screen) : IClassFixture<Xvfb>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("three-tapes-player-").FullName;
    private string Shots => Path.Combine(_dir, "shots");
    private string ConfigHome => Path.Combine(_dir, "config");
    private string Trace => Path.Combine(_dir, "trace.jsonl");

    private AppRun Run(string script, int seconds = 90, params string[] extra) => RunWithAds("none", script, seconds, extra);

    private AppRun RunWithAds(string ads, string script, int seconds, params string[] extra)
    {
        var file = Path.Combine(_dir, "run.script");
        File.WriteAllText(file, script);
        return AppProcess.Run([.. extra, "--script", file, "--ads", ads, "--screenshots", Shots, "--trace", Trace,
            "--log", Path.Combine(_dir, "game.log")], screen.Display, TimeSpan.FromSeconds(seconds), ConfigHome, _environment);
    }

    private IReadOnlyDictionary<string, string?>? _environment;

    private string Shot(string name) => Path.Combine(Shots, name);

    private static bool Near(Color a, int r, int g, int b, int tolerance = 6) =>
        Math.Abs(a.R - r) <= tolerance && Math.Abs(a.G - g) <= tolerance && Math.Abs(a.B - b) <= tolerance;

    private List<(string Name, JsonElement Value)> SettingRecords() =>
        File.ReadLines(Trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(r => r.GetProperty("kind").GetString() == "player-setting")
            .Select(r => (r.GetProperty("name").GetString()!, r.GetProperty("value").Clone())).ToList();

    // The caption band of a full-screen clip near the bottom (fitted to "A rainy night in the attic."), and a
    // spot in its left padding where no text ever goes.
    private const int CaptionY = 660;
    private const int CaptionPadX = 452;

    [WindowFact]
    public void TheWindowOpensAtTheSizeItWasLeftAtWhenThatFitsTheScreen()
    {
        var config = Directory.CreateDirectory(Path.Combine(ConfigHome, "three-tapes")).FullName;
        var file = Path.Combine(config, "player.json");
        foreach (var (saved, opened) in new[] { ((960, 540), (960, 540)), ((4000, 2250), (1280, 720)) }) // the second is larger than the screen
        {
            File.WriteAllText(file, $$"""{ "window": { "width": {{saved.Item1}}, "height": {{saved.Item2}} } }""");
            var run = Run("""
                expect-scene 0
                screenshot opened.png
                quit
                """);
            Assert.True(run.ExitCode == 0, run.ToString());
            var image = Raylib.LoadImage(Shot("opened.png"));
            try { Assert.Equal(opened, (image.Width, image.Height)); } // the screenshot is the window's picture
            finally { Raylib.UnloadImage(image); }
            var window = JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("window");
            Assert.Equal(opened, (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32()));
        }
    }

    /// <summary>F11 pressed in consecutive frames: the window keeps the size of the last real window, whichever way the
    /// storm ends. Before, the full screen's size was taken for the window's (the window had not shrunk back yet), so
    /// the next run left full screen into a window covering the whole screen.</summary>
    [WindowTheory]
    [InlineData(3)]
    [InlineData(31)]
    [InlineData(30)]
    public void AFullScreenStormKeepsTheSizeOfTheLastRealWindow(int presses)
    {
        var file = Path.Combine(Directory.CreateDirectory(Path.Combine(ConfigHome, "three-tapes")).FullName, "player.json");
        File.WriteAllText(file, """{ "window": { "width": 960, "height": 540 } }""");
        var run = Run(string.Join("\n", ["expect-scene 0", .. Enumerable.Repeat("key f11", presses), "quit"]));
        Assert.True(run.ExitCode == 0, run.ToString());
        var stored = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        var window = stored.GetProperty("window");
        Assert.Equal((960, 540), (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32()));
        Assert.Equal(presses % 2 == 1, stored.GetProperty("fullScreen").GetBoolean());
    }

    [WindowFact]
    public void SettingsChangeAtOnceAreKeptForTheNextStartAndQuitExits0()
    {
        var first = Run("""
            expect-scene 0
            key escape
            expect-shown Pause/PausePanel
            click Pause/PausePanel/Settings
            expect-shown Player/SettingsPanel
            click Player/SettingsPanel/Card/VolumeRow/VolumeUp
            click Player/SettingsPanel/Card/Captions
            click Player/SettingsPanel/Card/CaptionSize
            wait 0.2
            screenshot settings.png
            click Player/SettingsPanel/Card/Back
            expect-hidden Player/SettingsPanel
            click Pause/PausePanel/Quit
            wait 5
            expect-log never reached: Quit ends the run
            """);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("Quit: the player ended the game.", first.Stdout);
        var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(ConfigHome, "three-tapes", "player.json"))).RootElement;
        Assert.Equal(90, stored.GetProperty("volume").GetInt32());
        Assert.False(stored.GetProperty("captions").GetBoolean());
        Assert.Equal("Large", stored.GetProperty("captionSize").GetString());
        var records = SettingRecords();
        Assert.Equal(("Volume", 80), (records[0].Name, records[0].Value.GetInt32())); // the defaults at start...
        Assert.Contains(records, r => r.Name == "Volume" && r.Value.GetInt32() == 90); // ...then each change
        Assert.Contains(records, r => r.Name == "Captions" && r.Value.ValueKind == JsonValueKind.False);
        // The panel shows the new values: the captions button now reads "Captions: Off" (wider than "On").
        Assert.True(BrightIn(Shot("settings.png"), 680, 380, 80, 30) > 20, "no 'Off' drawn on the captions button");

        // Started again with the same config folder: the settings are back, so the clip plays without captions.
        var second = Run("""
            expect-scene 0
            click Title/Play
            wait 1
            press MainMenu.LoadEpisode1
            wait 1.5
            screenshot no-captions.png
            quit
            """);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains(SettingRecords(), r => r.Name == "Captions" && r.Value.ValueKind == JsonValueKind.False);
        Assert.DoesNotContain(File.ReadLines(Trace), l => l.Contains("\"kind\":\"caption\""));
        Assert.False(Near(PixelAt(Shot("no-captions.png"), CaptionPadX, CaptionY), 0, 0, 0, 20), "a caption box is drawn");
    }

    [WindowFact]
    public void CaptionsAppearAtTheirCueTimeInTimeWithTheClip()
    {
        var result = Run("""
            expect-scene 0
            click Title/Play
            wait 1
            press MainMenu.LoadEpisode1
            expect-playing Episode/Tape1Scene1
            wait 1
            screenshot first-cue.png
            wait 2.5
            screenshot second-cue.png
            key escape
            wait 0.3
            screenshot paused.png
            quit
            """);
        Assert.True(result.ExitCode == 0, result.ToString());
        var captions = File.ReadLines(Trace).Where(l => l.Contains("\"kind\":\"caption\"")).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(r => r.GetProperty("text").GetString()).ToList();
        Assert.Equal(["A rainy night in the attic.", "Under a blanket: three old tapes"], captions.Take(2));

        // A dark box with light text over the lower part of the clip, not over its top.
        var first = Shot("first-cue.png");
        Assert.True(PixelAt(first, CaptionPadX, CaptionY).R < 40, "no caption box");
        Assert.True(BrightIn(first, 340, CaptionY - 25, 600, 50) > 200, "no caption text in the box");
        Assert.Equal(0, BrightIn(first, 340, 200, 600, 50));

        // The pause panel's card is opaque: no caption or clip text shows through its plain margin.
        var paused = Shot("paused.png");
        for (var y = 150; y < 570; y += 6)
            Assert.True(Near(PixelAt(paused, 415, y), 0x14, 0x18, 0x24), $"the card is not plain at 415,{y}: {PixelAt(paused, 415, y)}");
    }

    [WindowFact]
    public void KeyboardFocusStartsOnTheFirstAnswerAndRightThenEnterPressTheSecond()
    {
        var result = Run("""
            expect-scene 0
            key enter
            expect-scene 1
            press MainMenu.LoadEpisode1
            wait-end Episode/Tape1Scene1
            type yes
            key enter
            wait-end Episode/Tape1Scene2
            expect-shown Episode/buttons
            wait 0.2
            screenshot focus.png
            key right
            key enter
            expect-playing Episode/Tape1Scene3
            quit
            """, 120);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains(File.ReadLines(Trace), l => l.Contains("\"kind\":\"click\"") && l.Contains("Episode/buttons/RightAnswer"));
        // The focus ring (amber) is drawn around the first answer button, not the second.
        var focus = Shot("focus.png");
        static bool Amber(Color c) => c.R > 200 && c.G > 140 && c.B < 120;
        bool RingAbove(int x) => Enumerable.Range(618, 16).Any(y => Amber(PixelAt(focus, x, y))); // the buttons' top edge is at 630
        Assert.True(RingAbove(370), "no ring around the first answer");
        Assert.False(RingAbove(910), "a ring around the second answer");
    }

    [WindowFact]
    public void WhileTheBannerShowsTheAnswerFieldAndItsHintSitAboveIt()
    {
        // Ads that fill (and close themselves), so the banner has something to show.
        var result = RunWithAds("instant", """
            expect-scene 0
            key enter
            expect-scene 1
            press MainMenu.LoadEpisode1
            wait-end Episode/Tape1Scene1
            expect-shown Episode/inputText
            key f10
            press DeveloperPanelButtons.ShowBanner
            key f10
            expect-shown MediationBanner
            wait 0.3
            screenshot banner.png
            quit
            """, 120, "--set", "Developer:Tools=true");
        Assert.True(result.ExitCode == 0, result.ToString());
        var shot = Shot("banner.png");
        Assert.True(Near(PixelAt(shot, 1200, 700), 28, 41, 69), $"no banner at the bottom: {PixelAt(shot, 1200, 700)}");
        // The hint ("Type your answer and press Enter") is drawn just above the banner's top edge (656), where it
        // would be under the banner without the lift.
        var image = Raylib.LoadImage(shot);
        try
        {
            var hint = 0;
            for (var y = 620; y < 656; y++)
                for (var x = 340; x < 940; x++)
                    if (Near(Raylib.GetImageColor(image, x, y), 0xb9, 0xb3, 0xc8, 14)) hint++;
            Assert.True(hint > 40, $"the hint is not above the banner ({hint} pixels of its colour)");
        }
        finally { Raylib.UnloadImage(image); }
        Assert.True(Near(PixelAt(shot, 100, 500), 0x0a, 0x0c, 0x16), $"the panel did not move up: {PixelAt(shot, 100, 500)}");
    }

    [WindowFact]
    public void WithTheBannerUpEveryButtonAndCaptionLineStaysInViewAtBothCaptionSizes()
    {
        // Each expect-unobscured line fails when anything drawn later covers part of the object; the clips are
        // skipped by holding Space, as a player in a hurry would. The banner fills at once; no interstitial
        // comes in the run's first ten minutes, so none takes the held key.
        // Silent, whatever this machine has: the one line that says so comes once.
        _environment = new Dictionary<string, string?> { ["THREE_TAPES_AUDIO"] = "off" };
        var result = RunWithAds("instant", """
            expect-scene 0
            key enter
            expect-scene 1
            key f10
            press DeveloperPanelButtons.ShowBanner
            key f10
            expect-shown MediationBanner
            expect-unobscured Menu/Quit
            expect-unobscured Menu/Episode1/Play
            expect-unobscured Menu/Episode2/Play
            expect-unobscured Menu/Episode3/Play
            expect-unobscured Menu/Settings
            expect-unobscured Menu/DeveloperPage
            expect-unobscured WatchVideo
            screenshot menu-banner.png
            press MainMenu.LoadEpisode1
            expect-playing Episode/Tape1Scene1
            wait 0.5
            expect-unobscured Episode/Tape1Scene1/Captions
            screenshot clip-banner.png
            hold Space 1
            expect-shown Episode/inputText
            expect-unobscured Episode/inputText/Prompt
            expect-unobscured Episode/inputText/Answer
            expect-unobscured Episode/inputText/Hint
            type yes
            key enter
            expect-playing Episode/Tape1Scene2
            hold Space 1
            expect-shown Episode/buttons
            click Episode/buttons/WrongAnswer
            expect-playing Episode/Tape1Scene2Failed2
            expect-unobscured Episode/Tape1Scene2Failed2/Captions
            expect-unobscured Episode/buttons/WrongAnswer
            expect-unobscured Episode/buttons/RightAnswer
            screenshot failure-normal.png
            key escape
            click Pause/PausePanel/Settings
            click Player/SettingsPanel/Card/CaptionSize
            click Player/SettingsPanel/Card/Back
            click Pause/PausePanel/Resume
            click Episode/buttons/WrongAnswer
            expect-playing Episode/Tape1Scene2Failed2
            wait 0.3
            expect-unobscured Episode/Tape1Scene2Failed2/Captions
            expect-unobscured Episode/buttons/WrongAnswer
            expect-unobscured Episode/buttons/RightAnswer
            screenshot failure-large.png
            key f11
            wait 1
            screenshot failure-large-full.png
            quit
            """, 150, "--set", "Developer:Tools=true", "--set", "AdSimulation:FirstInterstitialAfterSeconds=600");
        Assert.True(result.ExitCode == 0, result.ToString());
        // The band sits on the clip just above the raised answer panel (its top at 484), fitted to its line:
        // dark in its padding, the clip on either side of it.
        var large = Shot("failure-large.png");
        Assert.True(PixelAt(large, 640, 466).R < 60, $"no band above the panel: {PixelAt(large, 640, 466)}");
        Assert.False(Near(PixelAt(large, 200, 466), 0, 0, 0, 30), "the band runs the width of the clip");
        Assert.True(File.Exists(Shot("failure-large-full.png")));
        Assert.Single(File.ReadLines(Path.Combine(_dir, "game.log")), l => l.Contains("No sound device found: the game plays without sound."));
    }

    [WindowFact]
    public void EscapeClosesADialogWithItsLastButton()
    {
        var result = Run("""
            expect-scene 0
            key f10
            click DeveloperTools/DeveloperPanel/DialogDemo
            expect-shown DeveloperTools/DialogDemo
            expect-scene 0
            wait 0.5
            screenshot before.png
            click DeveloperTools/DialogDemo/ModalDemo/ColourButton
            expect-shown DeveloperTools/DialogDemo/ModalManager/GenericModal
            key escape
            wait 0.3
            screenshot after.png
            quit
            """, 90, "--set", "Developer:Tools=true");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains(File.ReadLines(Trace), l => l.Contains("\"kind\":\"click\"") && l.Contains("GenericModal/Card/Buttons/Button1"));
        // "NO" was chosen: the background keeps its colour and the dialog is gone.
        var (before, after) = (PixelAt(Shot("before.png"), 200, 330), PixelAt(Shot("after.png"), 200, 330));
        Assert.True(Math.Abs(before.R - after.R) + Math.Abs(before.G - after.G) + Math.Abs(before.B - after.B) < 10);
        var centreBefore = PixelAt(Shot("before.png"), 640, 380);
        var centreAfter = PixelAt(Shot("after.png"), 640, 380);
        Assert.True(Math.Abs(centreBefore.R - centreAfter.R) + Math.Abs(centreBefore.G - centreAfter.G) < 20, "the dialog is still on screen");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
