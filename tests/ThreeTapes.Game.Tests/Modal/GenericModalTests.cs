/*
 * Checks how a generic modal fills its title, body and buttons from the content and the
 * descriptions given to Show, and what happens when a button is clicked. Tests open a dialog
 * through ModalManager, or call Show again on the one returned, then click buttons by path and
 * look at labels, listener counts and logged errors. A click runs the callback, then closes the
 * dialog if the description says so, then removes the run-time listener. Wrong arguments are
 * answered with a logged error, not an exception.
 */
using Tervane.UI.Modal;
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using static ThreeTapes.Game.Tests.Modals.TestTemplates;

// Not "...Tests.Modal": that would hide the Modal class.
namespace ThreeTapes.Game.Tests.Modals;

[Collection(GameStatics.Name)]
public class GenericModalTests
{
    [Fact]
    public void WakeUpShowsOnlyTheFirstButtonAndAnEmptyListKeepsItAsAuthored()
    {
        using var stage = ModalStage.Create();

        // An empty list is valid, unlike null: it logs nothing, adds no listener and leaves the
        // first button with the template's "OK".
        var modal = ModalManager.Show("T", "B", []);

        Assert.NotNull(modal);
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(i => Visible(stage, $"{Buttons}/Button{i}")));
        Assert.Equal("OK", Label(stage, $"{Buttons}/Button0"));
        Assert.Equal(0, Button(stage, 0).Click.RuntimeListenerCount);
        Assert.Equal("T", TextOf(modal, "Card/Title"));
        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void FewerDescriptionsThanButtonsLeaveTheRestHidden()
    {
        using var stage = ModalStage.Create();

        ModalManager.Show("T", "B", Descriptions("One", "Two"));

        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(i => Visible(stage, $"{Buttons}/Button{i}")));
        Assert.Equal(["One", "Two"], new[] { Label(stage, $"{Buttons}/Button0"), Label(stage, $"{Buttons}/Button1") });
        // Listeners follow the descriptions, not the template's buttons, so the hidden third
        // button has none.
        Assert.Equal([1, 1, 0], Enumerable.Range(0, 3).Select(i => Button(stage, i).Click.RuntimeListenerCount));
        Assert.Empty(stage.Errors);
    }

    /// <summary>
    /// Each row gives the identifier, the name of the dialog's root object, the number of
    /// descriptions and the expected error. Both rows give one description more than the dialog has
    /// buttons: 2 for 1, and 4 for 3.
    /// </summary>
    [Theory]
    [InlineData("OneButton", "OneButtonModal", 2,
        "Maximum number of buttons of this modal is 1. But 2 ModalButton was given. To display all buttons increase the size of the button array to at least 2")]
    [InlineData("Default", "GenericModal", 4,
        "Maximum number of buttons of this modal is 3. But 4 ModalButton was given. To display all buttons increase the size of the button array to at least 4")]
    public void MoreDescriptionsThanButtonsLogOnceAndWireTheCapacity(string identifier, string root, int given, string line)
    {
        using var stage = ModalStage.Create();
        var closed = new List<int>();
        // CloseOnClick is off so that the dialog survives each click and all its buttons can be
        // tried in turn. Each callback records its own index.
        var buttons = Enumerable.Range(0, given)
            .Select(i => new ModalButton { Text = $"B{i}", Callback = () => closed.Add(i), CloseOnClick = false }).ToArray();

        var modal = ModalManager.Show(identifier, new GenericModalContent { Title = "T" }, buttons);

        Assert.Equal([line], stage.Errors);
        // Counted from the dialog itself, so the rows need not state it.
        var capacity = modal!.Object.AllInTree<Button>().Count();
        var path = $"ModalManager/{root}/Card/Buttons";
        for (var i = 0; i < capacity; i++)
        {
            Assert.Equal($"B{i}", Label(stage, $"{path}/Button{i}"));
            stage.Host.Click($"{path}/Button{i}");
        }
        // With three buttons this is 0, 1, 2: each one ran its own callback once, and the fourth
        // description was never wired.
        Assert.Equal(Enumerable.Range(0, capacity), closed);
        Assert.Single(stage.Errors);
    }

    /// <summary>
    /// RecordingModal.Events is static and outlives a test, so it has to be emptied before each
    /// use. The stage takes its dialog from a test catalogue whose template uses RecordingModal.
    /// </summary>
    private static ModalStage RecordingStage()
    {
        RecordingModal.Events.Clear();
        return ModalStage.Create(files: Files(Recording()), manager: UseTestCatalogue);
    }

    [Fact]
    public void ClickRunsCallbackThenCloseThenDropsRunTimeListenersOnly()
    {
        using var stage = RecordingStage();
        // Declared before the buttons because their callbacks read it at click time, when Show has
        // long returned and filled it.
        Modal? modal = null;
        var buttons = new[]
        {
            new ModalButton { Text = "Stay", CloseOnClick = false, Callback = () => RecordingModal.Events.Add($"callback0 open={IsOpen(modal)}") },
            new ModalButton { Text = "Go", Callback = () => RecordingModal.Events.Add($"callback1 open={IsOpen(modal)}") },
        };
        modal = ModalManager.Show("T", "B", buttons);
        Assert.IsType<RecordingModal>(modal);

        stage.Host.Click($"{Buttons}/Button0");
        // The call bound in the scene runs before the listener added at run time.
        Assert.Equal(["bound", "callback0 open=True"], RecordingModal.Events);
        Assert.True(IsOpen(modal));
        Assert.True(Visible(stage, $"{Buttons}/Button0"));
        // The run-time listener goes after one click even though the dialog stays open, while the
        // bound call is kept.
        Assert.Equal(0, Button(stage, 0).Click.RuntimeListenerCount);
        Assert.Single(Button(stage, 0).Click.BoundCalls);

        // A button that did not close answers no second time; its scene-bound call still does.
        stage.Host.Click($"{Buttons}/Button0");
        Assert.Equal(["bound", "callback0 open=True", "bound"], RecordingModal.Events);

        // Fetched before the click, because the dialog is destroyed by it and the path would no
        // longer lead to this button.
        var button1 = Button(stage, 1);
        stage.Host.Click($"{Buttons}/Button1");
        // The derived Close ran after the callback and before the handler removed itself.
        Assert.Equal(["bound", "callback0 open=True", "bound", "callback1 open=True", "close listeners=1"], RecordingModal.Events);
        Assert.False(EngineObject.Exists(modal.Object));
        Assert.Equal(0, button1.Click.RuntimeListenerCount);
        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void DescriptionIsReadAtClickTimeButItsTextOnlyWhenShown()
    {
        using var stage = ModalStage.Create();
        var description = new ModalButton { Text = "Old" };
        var modal = ModalManager.Show("T", "B", [description]);
        var hits = 0;

        // All three values change after Show. The label keeps "Old" because the text was copied
        // then, whereas the callback and CloseOnClick are looked up on the same description object
        // when the click comes.
        description.Text = "New";
        description.Callback = () => hits++;
        description.CloseOnClick = false;
        Assert.Equal("Old", Label(stage, $"{Buttons}/Button0"));

        stage.Host.Click($"{Buttons}/Button0");
        Assert.Equal(1, hits);
        Assert.True(IsOpen(modal));
    }

    [Fact]
    public void CallbackMayOpenASecondDialogWhileTheFirstStillExists()
    {
        using var stage = ModalStage.Create();
        Modal? first = null, second = null;
        var firstWasOpen = false;
        first = ModalManager.Show("First", "", [new ModalButton
        {
            Text = "Next",
            Callback = () =>
            {
                // The callback runs before the close, so for a moment both dialogs exist.
                firstWasOpen = IsOpen(first);
                second = ModalManager.Show("Second", "", Descriptions("Done"));
            },
        }]);

        stage.Host.Click($"{Buttons}/Button0");

        Assert.True(firstWasOpen);
        Assert.False(EngineObject.Exists(first!.Object));
        Assert.True(IsOpen(second));
        // The close that follows the callback must take the clicked dialog, not the newest one, or
        // the second would vanish as soon as it opened.
        Assert.Equal([second!.Object], stage.Dialogs());
        Assert.Equal("Second", TextOf(second, "Card/Title"));
        // The same path now leads to the second dialog, as both come from the same template.
        stage.Host.Click($"{Buttons}/Button0");
        Assert.Empty(stage.Dialogs());
        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void ShowingAgainReplacesTheHandlerInsteadOfStackingIt()
    {
        using var stage = ModalStage.Create();
        var calls = new List<string>();
        var modal = ModalManager.Show("T", "B", [new ModalButton { Text = "A", Callback = () => calls.Add("first") }])!;

        // Shows new content on the same dialog without closing it. If handlers stacked, the click
        // would give "first" and "second" and the listener count would be 2.
        modal.Show(new GenericModalContent { Title = "Again" }, [new ModalButton { Text = "B", Callback = () => calls.Add("second") }]);
        Assert.Equal(1, Button(stage, 0).Click.RuntimeListenerCount);
        stage.Host.Click($"{Buttons}/Button0");

        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void CallbackThatThrowsStillClosesTheDialog()
    {
        using var stage = ModalStage.Create();
        var modal = ModalManager.Show("T", "B", [new ModalButton { Text = "Boom", Callback = () => throw new InvalidOperationException("broken") }]);

        stage.Host.Click($"{Buttons}/Button0");

        // The exception is caught and logged as one error, and the close still runs, so a broken
        // callback cannot leave a dialog holding the input.
        Assert.False(EngineObject.Exists(modal!.Object));
        var line = Assert.Single(stage.Errors);
        Assert.Contains("broken", line);
    }

    /// <summary>
    /// Each row holds a label for the test run, the content, whether buttons are passed, and the
    /// exact error expected. Content of the wrong type and missing content have different messages.
    /// </summary>
    public static TheoryData<string, ModalContent?, bool, string> BadArguments => new()
    {
        { "other content", new ModalContent(), true,
          "Error! This modal needs a GenericModalContent but a ModalContent was given. Ensure that the content matches the kind of the modal" },
        { "no content", null, true,
          "Error! This modal needs a GenericModalContent but no content was given. Ensure that the content matches the kind of the modal" },
        { "no buttons", new GenericModalContent { Title = "T" }, false,
          "Error! No ModalButton array was given to this modal. Ensure that an array is given, an empty one for a modal without buttons" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgumentsLogOneLineAndTakeTheUnfilledDialogAway(string _, ModalContent? content, bool withButtons, string line)
    {
        using var stage = ModalStage.Create();

        var modal = ModalManager.Show("Default", content, withButtons ? Descriptions("OK") : null);

        Assert.Equal([line], stage.Errors);
        // "Title" is the template's own text: the arguments are rejected before anything is filled
        // in, though Show still returns the modal.
        Assert.Equal("Title", TextOf(modal!, "Card/Title"));
        // The rejected dialog is gone after this frame. The input scope must be released with it,
        // or the game would stay blocked by a dialog nobody can see.
        stage.Host.Step();
        Assert.Empty(stage.Dialogs());
        Assert.Null(stage.Host.Runtime.Input.InputScope());
        Assert.Equal(0, stage.Host.Runtime.FaultCount);
    }

    [Fact]
    public void BadArgumentsOnAShownDialogKeepIt()
    {
        using var stage = ModalStage.Create();
        var modal = ModalManager.Show("T", "B", Descriptions("OK"))!;

        // The dialog already has valid content, so the bad call is only logged: the label stays
        // "OK" rather than "X", and the dialog is not taken away as an unfilled one would be.
        modal.Show(new ModalContent(), Descriptions("X"));

        Assert.Single(stage.Errors);
        Assert.Equal("OK", Label(stage, $"{Buttons}/Button0"));
        stage.Host.Step();
        Assert.True(IsOpen(modal));
        // The handler from the first Show must also have survived the rejected call, since this
        // click still closes the dialog.
        stage.Host.Click($"{Buttons}/Button0");
        Assert.Empty(stage.Dialogs());
    }

    [Fact]
    public void ButtonWithoutActiveLabelLogsOneLineAndStillWorks()
    {
        // Switches off the label of the first button in a copy of the template, which leaves the
        // text with nowhere to go.
        var template = GenericVariant(root => Child(root, "Card/Buttons/Button0/Label")["active"] = false);
        using var stage = ModalStage.Create(files: Files(template), manager: UseTestCatalogue);
        var clicked = false;

        var modal = ModalManager.Show("T", "B", [new ModalButton { Text = "Close", Callback = () => clicked = true }]);

        // The message counts buttons from 0. A missing label costs only the text: the callback and
        // the close are wired all the same, as the click shows.
        Assert.Equal(["Error! Button 0 of this modal has no active TextLabel. To display its text add an active TextLabel to the button or below it"], stage.Errors);
        stage.Host.Click($"{Buttons}/Button0");
        Assert.True(clicked);
        Assert.False(EngineObject.Exists(modal!.Object));
        Assert.Single(stage.Errors);
    }
}
