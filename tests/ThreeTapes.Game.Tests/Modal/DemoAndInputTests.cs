/*
 * Drives the modal demo by clicks and key presses and checks the dialogs it opens, the background
 * colour it changes and who receives input meanwhile. Every test creates its own stage, opens a
 * dialog with one of the two demo buttons, then reads the dialog back through stage.Dialogs() and
 * answers it by the path of a dialog button. stage.Errors collects the logged errors, so an empty
 * list is part of the expected result in several tests.
 */
using Tervane.UI.Modal;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.UI;
using static ThreeTapes.Game.Tests.Modals.TestTemplates;

// Not "...Tests.Modal": that would hide the Modal class.
namespace ThreeTapes.Game.Tests.Modals;

/// <summary>The demo of the title-scene fragment, and the dialog holding the input while it is open.</summary>
[Collection(GameStatics.Name)]
public class DemoAndInputTests
{
    private static Color Background(ModalStage stage) => stage.Host.Get<Image>("Background").Color;

    /// <summary>
    /// Fails when no dialog or more than one is open, so it also proves that a click opened exactly
    /// one.
    /// </summary>
    private static Modal OpenDialog(ModalStage stage) =>
        Assert.Single(stage.Dialogs()).Get<Modal>() ?? throw new InvalidOperationException("no dialog component");

    [Fact]
    public void YesGivesTheImageTheNextOpaqueRandomColour()
    {
        using var stage = ModalStage.Create();
        var before = Background(stage);
        // A second generator with the stage's seed repeats its sequence. The first three values
        // become red, green and blue in that order, so an extra draw before the click would break
        // the comparison; alpha is always 1.
        var source = new SeededRandom(ModalStage.Seed);
        var expected = new Color(source.Value(), source.Value(), source.Value(), 1f);

        stage.Host.Click("ModalDemo/ColourButton");
        var dialog = OpenDialog(stage);
        Assert.Equal("Change Background Color", TextOf(dialog, "Card/Title"));
        Assert.Equal("Change background color to a random color", TextOf(dialog, "Card/Body"));
        Assert.Equal(["YES", "NO"], new[] { Label(stage, $"{Buttons}/Button0"), Label(stage, $"{Buttons}/Button1") });
        // The template has three buttons and the demo describes two, so the third stays hidden.
        Assert.False(Visible(stage, $"{Buttons}/Button2"));

        stage.Host.Click($"{Buttons}/Button0");

        Assert.Equal(expected, Background(stage));
        Assert.NotEqual(before, Background(stage));
        Assert.Empty(stage.Dialogs());
        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void NoClosesAndLeavesTheColour()
    {
        using var stage = ModalStage.Create();
        var before = Background(stage);

        stage.Host.Click("ModalDemo/ColourButton");
        stage.Host.Click($"{Buttons}/Button1");

        // The colour must be changed by the YES callback alone, not by opening or closing the
        // dialog.
        Assert.Equal(before, Background(stage));
        Assert.Empty(stage.Dialogs());
    }

    [Fact]
    public void MessageShowsOneOkThatCloses()
    {
        using var stage = ModalStage.Create();

        stage.Host.Click("ModalDemo/MessageButton");
        var dialog = OpenDialog(stage);
        Assert.Equal("Modal Title", TextOf(dialog, "Card/Title"));
        Assert.Equal("Show your message here", TextOf(dialog, "Card/Body"));
        Assert.Equal("OK", Label(stage, $"{Buttons}/Button0"));
        Assert.False(Visible(stage, $"{Buttons}/Button1"));

        stage.Host.Click($"{Buttons}/Button0");
        Assert.Empty(stage.Dialogs());
        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void OneButtonDefaultShowsOnlyYesAndSaysSo()
    {
        // Makes the one-button template the default, so the demo's two descriptions meet a dialog
        // with room for one: YES is shown, NO is dropped and one error is logged.
        using var stage = ModalStage.Create(manager: m => m["m_DefaultIdentifier"] = "OneButton");

        stage.Host.Click("ModalDemo/ColourButton");

        Assert.Equal("YES", Label(stage, "ModalManager/OneButtonModal/Card/Buttons/Button0"));
        Assert.Equal(["Maximum number of buttons of this modal is 1. But 2 ModalButton was given. To display all buttons increase the size of the button array to at least 2"],
                     stage.Errors);
        stage.Host.Click("ModalManager/OneButtonModal/Card/Buttons/Button0");
        Assert.Empty(stage.Dialogs());
    }

    [Fact]
    public void DemoRemovesItsListenersWhenDestroyed()
    {
        using var stage = ModalStage.Create();
        var message = stage.Host.Get<Button>("ModalDemo/MessageButton");
        var colour = stage.Host.Get<Button>("ModalDemo/ColourButton");
        Assert.Equal([1, 1], new[] { message.Click.RuntimeListenerCount, colour.Click.RuntimeListenerCount });

        // Only the DemoManager component is destroyed. Its buttons remain, and a listener left on
        // them would still call into the destroyed demo.
        stage.Host.Runtime.World.Destroy(stage.Host.Get<DemoManager>("ModalDemo"));
        stage.Host.Step();

        Assert.Equal([0, 0], new[] { message.Click.RuntimeListenerCount, colour.Click.RuntimeListenerCount });
    }

    [Fact]
    public void DialogDimsTheScreenAndHoldsTheInput()
    {
        using var stage = ModalStage.Create();
        // These checks read the template itself: the root must claim the input, and its first
        // child must cover the full screen and block the pointer, or clicks would reach the game
        // behind the card.
        var template = stage.Host.Runtime.Assets.LoadTemplate("modal/GenericModal.template.json");
        Assert.True(template.CapturesInput);
        var dim = template.Children[0].Get<Image>();
        Assert.NotNull(dim);
        Assert.True(dim.BlocksPointer);
        Assert.Equal(RectF.FullScreen, template.Children[0].Rect);
        // The alpha range keeps the game dimmed but not fully hidden. The next limit keeps the
        // tint dark, with an average below 0.2 for each colour channel.
        Assert.InRange(dim.Color.A, 0.3f, 0.95f);
        Assert.True(dim.Color.R + dim.Color.G + dim.Color.B < 0.6f);

        stage.Host.Click("ModalDemo/MessageButton");
        var dialog = OpenDialog(stage).Object;
        Assert.Same(dialog, stage.Host.Runtime.Input.InputScope());

        // Neither the demo's buttons nor the empty screen behind the card take the click.
        stage.Host.Click("ModalDemo/ColourButton");
        stage.Host.Runtime.Input.Click(20, 20);
        stage.Host.Step();
        // A click that got through to the colour button would have opened a second dialog, and one
        // that closed the dialog would leave none.
        Assert.Same(dialog, Assert.Single(stage.Dialogs()));
        Assert.Equal("Modal Title", TextOf(OpenDialog(stage), "Card/Title"));
        Assert.Same(dialog.Children[0].Get<Image>(), stage.Host.Runtime.Input.WidgetAt(20, 20));
    }

    [Fact]
    public void TabAndEnterWorkOnTheDialogButtonsOnly()
    {
        using var stage = ModalStage.Create();
        var before = Background(stage);
        stage.Host.Click("ModalDemo/ColourButton");
        var yes = Button(stage, 0);
        var no = Button(stage, 1);

        var focused = new List<Widget?>();
        // Three presses are one more than the two visible buttons, which shows that focus wraps
        // round inside the dialog: from YES to NO, to YES, to NO. The hidden third button and the
        // demo's buttons are passed over.
        for (var i = 0; i < 3; i++)
        {
            stage.Host.Press(Key.Tab);
            focused.Add(stage.Host.Runtime.Input.Focused);
        }
        Assert.Equal([no, yes, no], focused); // it opened with its first button focused

        stage.Host.Press(Key.Enter); // "NO"
        // Enter acts on the focused button, so the dialog closes through NO and the colour stays.
        Assert.Empty(stage.Dialogs());
        Assert.Equal(before, Background(stage));

        // With the dialog gone (at the end of that frame), focus is back on the button that opened it.
        stage.Host.Step();
        Assert.Same(stage.Host.Get<Button>("ModalDemo/ColourButton"), stage.Host.Runtime.Input.Focused);
    }
}
