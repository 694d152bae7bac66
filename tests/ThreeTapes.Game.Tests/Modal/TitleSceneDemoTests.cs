using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Game.Tests.Story.Fakes;

namespace ThreeTapes.Game.Tests.Modals;

/// <summary>The dialog demo as it ships on the developer screen.</summary>
[Collection(GameStatics.Name)]
public sealed class TitleSceneDemoTests
{
    private static Button ButtonLabelled(StoryHost story, string text) =>
        story.Runtime.Input.VisibleWidgets().OfType<Button>().Single(b => b.Label?.Text == text);

    private static void Click(StoryHost story, Button button)
    {
        story.Runtime.Input.Click(button.Bounds.CenterX, button.Bounds.CenterY);
        story.Host.Step(2);
    }

    [Theory]
    [InlineData("YES", true)]
    [InlineData("NO", false)]
    public void The_colour_question_recolours_the_screen_s_background_only_on_yes(string answer, bool recoloured)
    {
        using var story = StoryHost.Boot(5);
        var background = story.Host.Get<Image>("Background");
        var before = background.Color;

        Click(story, story.Host.Get<Button>("ModalDemo/ColourButton"));
        Assert.Contains(story.Runtime.Input.VisibleWidgets().OfType<TextLabel>(), l => l.Text == "Change Background Color");

        Click(story, ButtonLabelled(story, answer));

        Assert.DoesNotContain(story.Runtime.Input.VisibleWidgets().OfType<TextLabel>(), l => l.Text == "Change Background Color");
        Assert.Equal(recoloured, background.Color != before);
        Assert.Equal(1f, background.Color.A);
        Assert.Empty(story.ErrorLines);
    }
}
