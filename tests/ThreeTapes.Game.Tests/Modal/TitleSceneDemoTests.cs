/*
 * Opens the dialog demo through the developer tools and answers its colour question, checking that
 * the dialog closes and that only YES changes the backdrop. Widgets are found on the live screen
 * and clicked by position, so the path from pointer to button handler is covered as well.
 */
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Game.Tests.Story.Fakes;

namespace ThreeTapes.Game.Tests.Modals;

/// <summary>The dialog demo as it ships in the developer tools, opened over the title.</summary>
[Collection(GameStatics.Name)]
public sealed class TitleSceneDemoTests
{
    /// <summary>
    /// Single throws when no visible button, or more than one, bears the text, so a hidden or
    /// doubled answer fails here.
    /// </summary>
    private static Button ButtonLabelled(StoryHost story, string text) =>
        story.Runtime.Input.VisibleWidgets().OfType<Button>().Single(b => b.Label?.Text == text);

    private static void Click(StoryHost story, Button button)
    {
        // The click goes to a point on the screen, so whatever lies on top there receives it.
        story.Runtime.Input.Click(button.Bounds.CenterX, button.Bounds.CenterY);
        story.Host.Step(2);
    }

    [Theory]
    [InlineData("YES", true)]
    [InlineData("NO", false)]
    public void TheColourQuestionRecoloursTheScreensBackgroundOnlyOnYes(string answer, bool recoloured)
    {
        using var story = StoryHost.Boot(0, settings: StoryHost.DeveloperTools);
        story.Host.Press(Key.F10);
        Click(story, story.Host.Get<Button>("DeveloperTools/DeveloperPanel/DialogDemo"));
        var background = story.Host.Get<Image>("DeveloperTools/DialogDemo/Backdrop");
        var before = background.Color;

        Click(story, story.Host.Get<Button>("DeveloperTools/DialogDemo/ModalDemo/ColourButton"));
        Assert.Contains(story.Runtime.Input.VisibleWidgets().OfType<TextLabel>(), l => l.Text == "Change Background Color");

        Click(story, ButtonLabelled(story, answer));

        Assert.DoesNotContain(story.Runtime.Input.VisibleWidgets().OfType<TextLabel>(), l => l.Text == "Change Background Color");
        // NO must leave the colour exactly as it was; YES only has to change it, to any opaque
        // colour.
        Assert.Equal(recoloured, background.Color != before);
        Assert.Equal(1f, background.Color.A);
        Assert.Empty(story.ErrorLines);
    }
}
