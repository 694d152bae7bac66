/*
 * Drives the pause panel, the settings panel, Quit and the developer windows with key presses and
 * clicks, then checks what is shown, what has the focus and what the runtime holds. Each test
 * boots a StoryHost of its own and works through it in order: a panel is opened by its key or
 * button before anything inside it is used. Objects are looked up by their path in the scene tree,
 * so renaming or moving one breaks the test that names it. Scenes 0 and 1 are the title and the
 * episode menu; scene 2 is an episode.
 */
using ThreeTapes.Engine;
using ThreeTapes.Engine.Player;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using ThreeTapes.Game.Tests.Story.Fakes;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>The player's menu on every screen: settings that apply at once, Quit, keyboard focus, the developer switch.</summary>
[Collection(GameStatics.Name)]
public class PlayerMenuTests
{
    private const string Settings = "Player/SettingsPanel";

    /// <summary>
    /// Fails when nothing has the focus, and also when the focused widget is not exactly a Button,
    /// so callers can go straight on to its path.
    /// </summary>
    private static Button Focused(StoryHost s) => Assert.IsType<Button>(s.Runtime.Input.Focused);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EscapeOnTheTitleAndTheMenuOpensSettingsQuitAndBackWithoutTheEpisodeButtons(int scene)
    {
        using var s = StoryHost.Boot(scene);
        s.Host.Press(Key.Escape);
        Assert.True(s.Shown("Pause/PausePanel"));
        // Children includes hidden objects, so the episode buttons must be absent here: one that
        // was only hidden would still be listed and fail the comparison. The order counts too.
        Assert.Equal(["Settings", "Quit", "Back"], s.Host.Find("Pause/PausePanel").Children.Where(c => c.Get<Button>() is not null).Select(c => c.Name));
        Assert.Equal("Pause/PausePanel/Settings", Focused(s).Object.Path); // the panel's first button
        s.Host.Press(Key.Escape);
        Assert.False(s.Shown("Pause/PausePanel"));
    }

    /// <summary>
    /// One long run in which each step starts from the state the last one left. The values are read
    /// at both ends, from the player's settings and from the video backend, to show that a change
    /// gets through to the clips.
    /// </summary>
    [Fact]
    public void TheSettingsPanelChangesEachSettingAtOnceAndTheVolumeReachesTheClips()
    {
        using var s = StoryHost.Boot(2);
        var video = (FakeVideoBackend)s.Runtime.Video;
        s.Host.Press(Key.Escape);
        s.Host.Click("Pause/PausePanel/Settings");
        Assert.True(s.Shown(Settings));
        Assert.Equal($"{Settings}/Card/VolumeRow/VolumeDown", Focused(s).Object.Path);

        // The volume moves in tens from its starting 80: two presses give 90 and 100, the third is
        // held at 100, and Left then gives 90. The focus stands on VolumeDown throughout, yet
        // Right still raises the volume.
        s.Host.Press(Key.Right); // on the volume row, Left and Right turn the volume
        s.Host.Press(Key.Right);
        Assert.Equal(100, s.Runtime.Player.Volume);
        s.Host.Press(Key.Right); // no further than 100
        Assert.Equal(100, video.Volume);
        s.Host.Press(Key.Left);
        Assert.Equal(90, video.Volume);
        Assert.Equal("Volume: 90%", s.Host.Get<TextLabel>($"{Settings}/Card/VolumeRow/Value").Text);

        s.Host.Press(Key.Down); // off the row, the arrows move the focus
        Assert.Equal($"{Settings}/Card/Mute", Focused(s).Object.Path);
        s.Host.Press(Key.Enter);
        Assert.True(s.Runtime.Player.Muted);
        // Muting is seen by the backend as volume 0.
        Assert.Equal(0, video.Volume);
        Assert.Equal("Sound: Off", s.Host.Get<TextLabel>($"{Settings}/Card/Mute/Label").Text);

        s.Host.Click($"{Settings}/Card/FullScreen");
        s.Host.Click($"{Settings}/Card/Captions");
        s.Host.Click($"{Settings}/Card/CaptionSize");
        // One click each from the starting values: full screen goes from off to on, captions from
        // on to off, and the size from Normal to Large.
        Assert.Equal((true, false, CaptionSize.Large), (s.Runtime.Player.FullScreen, s.Runtime.Player.Captions, s.Runtime.Player.CaptionSize));
        var background = s.Host.Get<TextLabel>($"{Settings}/Card/CaptionBackground/Label");
        Assert.Equal("Caption background: Translucent", background.Text);
        s.Host.Click($"{Settings}/Card/CaptionBackground");
        Assert.Equal("Caption background: Solid", background.Text);
        // The background has three values in a ring, so with the click above these two bring it
        // back: Translucent, Solid, None, Translucent.
        s.Host.Click($"{Settings}/Card/CaptionBackground");
        s.Host.Click($"{Settings}/Card/CaptionBackground");
        Assert.Equal(CaptionBackground.Translucent, s.Runtime.Player.CaptionBackground); // round through None

        // Escape closes the settings, back to the pause panel with its Settings button focused again.
        s.Host.Press(Key.Escape);
        s.Host.Step();
        Assert.False(s.Shown(Settings));
        Assert.True(s.Shown("Pause/PausePanel"));
        Assert.Equal("Pause/PausePanel/Settings", Focused(s).Object.Path);
    }

    [Theory]
    [InlineData(0, "Title/TitleQuit")]
    [InlineData(2, "Pause/PausePanel/Quit")]
    public void QuitAsksTheLoopToStopFromAnyScreen(int scene, string button)
    {
        using var s = StoryHost.Boot(scene);
        // The episode's Quit button sits in the pause panel, which has to be opened first. The
        // check that follows shows that opening it does not ask to quit by itself.
        if (button.StartsWith("Pause/")) s.Host.Press(Key.Escape);
        Assert.False(s.Runtime.QuitRequested);
        s.Host.Click(button);
        Assert.True(s.Runtime.QuitRequested);
    }

    [Fact]
    public void MenuFromAGamepadsStartPausesAnEpisodeAndResumesIt()
    {
        using var s = StoryHost.Boot(2);
        s.Host.Press(Key.Menu);
        Assert.True(s.Shown("Pause/PausePanel"));
        // In an episode the panel's first focus is Resume, where on the title and the menu it is
        // Settings.
        Assert.Equal("Pause/PausePanel/Resume", Focused(s).Object.Path);
        s.Host.Press(Key.Menu);
        Assert.False(s.Shown("Pause/PausePanel"));
    }

    [Fact]
    public void WithoutTheDeveloperSettingF10DoesNothingAndTheTitleHasNoDemo()
    {
        using var s = StoryHost.Boot(0);
        s.Host.Press(Key.F10);
        // The lookup comes after the key press, so a panel built only when F10 is pressed would be
        // caught as well.
        Assert.Null(s.Runtime.World.FindByPath("DeveloperTools/DeveloperPanel"));
        Assert.DoesNotContain(s.Runtime.Input.VisibleWidgets().OfType<TextLabel>(), l => l.Text is "Message" or "Color" or "Colour");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void WithTheDeveloperSettingThePanelsDialogDemoOpensOverTheSceneAndCloses(int scene)
    {
        using var s = StoryHost.Boot(scene, settings: StoryHost.DeveloperTools);
        var host = s.Host;
        host.Press(Key.F10);
        host.Click("DeveloperTools/DeveloperPanel/DialogDemo");
        Assert.True(s.Shown(DialogDemo));
        // Choosing the demo also closes the panel it was chosen from, which is why F10 is pressed
        // again below to reach it a second time.
        Assert.False(s.Shown("DeveloperTools/DeveloperPanel"));
        Assert.True(host.Find($"{DialogDemo}/ModalDemo/ColourButton").IsActive);

        host.Click($"{DialogDemo}/Close");
        Assert.False(s.Shown(DialogDemo));
        // The second opening shows that the window can be used again after Close, and gives Escape
        // a window to take down.
        host.Press(Key.F10);
        host.Click("DeveloperTools/DeveloperPanel/DialogDemo");
        host.Press(Key.Escape); // no dialog up: Escape takes the window down
        Assert.False(s.Shown(DialogDemo));

        // A developer tool changes no scene and asks for no ad.
        Assert.Equal(scene, host.Runtime.Scenes.CurrentIndex);
        // A load applies at the end of the frame, so the current index alone could miss one that
        // was asked for but not yet carried out.
        Assert.False(host.Runtime.Scenes.IsLoadPending);
        Assert.Empty(s.Calls.Texts);
    }

    private const string DialogDemo = "DeveloperTools/DialogDemo";

    [Fact]
    public void EscapeInADialogChoosesItsLastButton()
    {
        using var s = StoryHost.Boot(0, settings: StoryHost.DeveloperTools);
        s.Host.Press(Key.F10);
        s.Host.Click("DeveloperTools/DeveloperPanel/DialogDemo");
        var background = s.Host.Get<Image>($"{DialogDemo}/Backdrop");
        // Kept to compare after the dialog closes: an unchanged colour proves that Escape did not
        // take the answer that recolours the backdrop.
        var before = background.Color;
        s.Host.Click($"{DialogDemo}/ModalDemo/ColourButton");
        // The first button has the focus, so Escape choosing the last one cannot be mistaken for
        // pressing whatever is focused.
        Assert.Equal($"{DialogDemo}/ModalManager/GenericModal/Card/Buttons/Button0", Focused(s).Object.Path);
        s.Host.Press(Key.Escape); // "NO", the cancelling one
        s.Host.Step();
        // The dialog must be gone from the tree, not merely hidden, and the focus must return to
        // the button that opened it.
        Assert.Null(s.Runtime.World.FindByPath($"{DialogDemo}/ModalManager/GenericModal"));
        Assert.Equal(before, background.Color);
        Assert.Equal($"{DialogDemo}/ModalDemo/ColourButton", Focused(s).Object.Path);
        Assert.True(s.Shown(DialogDemo)); // that Escape was the dialog's, not the window's
    }
}
