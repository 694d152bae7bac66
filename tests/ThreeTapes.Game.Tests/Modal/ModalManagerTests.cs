/*
 * Drives ModalManager.Show against booted scenes and checks what it creates, returns and logs. A
 * normal call copies the template found in the current manager's catalogue, places the copy under
 * that manager and fills it. An unknown identifier, a missing catalogue or a template without a
 * Modal gives null and one error line, while having no current manager throws. The current manager
 * is a static slot filled when a manager is enabled, so several tests follow that slot across two
 * managers or two hosts.
 */
using Tervane.UI.Modal;
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using static ThreeTapes.Game.Tests.Modals.TestTemplates;

// Not "...Tests.Modal": that would hide the Modal class.
namespace ThreeTapes.Game.Tests.Modals;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because
/// ModalManager.Current is shared by every host in the process.
/// </summary>
[Collection(GameStatics.Name)]
public class ModalManagerTests
{
    /// <summary>
    /// The placeholder takes the identifier as it was passed. Null formats as empty text, so the
    /// null and "" cases below expect the same line.
    /// </summary>
    private const string MissingLine = "Error! Failed to get a modal prefab with the identifier: {0}. Ensure that the identifier matches the one in the database";

    [Fact]
    public void DefaultShowMakesAFilledCopyUnderTheManagerAndLeavesTheTemplateAlone()
    {
        using var stage = ModalStage.Create();
        var buttons = Descriptions("Yes");

        var modal = ModalManager.Show("A title", "A body", buttons);

        Assert.IsType<GenericModal>(modal);
        // The stage's fragment supplies the manager object, and the dialog becomes its child;
        // Dialogs() relies on this when it lists the manager's children.
        Assert.Same(stage.ManagerObject, modal.Object.Parent);
        var template = stage.Host.Runtime.Assets.LoadTemplate("modal/GenericModal.template.json");
        Assert.NotSame(template, modal.Object);
        Assert.Equal(template.Rect, modal.Object.Rect);
        Assert.Equal("A title", TextOf(modal, "Card/Title"));
        Assert.Equal("A body", TextOf(modal, "Card/Body"));
        Assert.Equal("Yes", Label(stage, $"{Buttons}/Button0"));
        // The template is never woken, shown or filled.
        Assert.Equal("Title", template.Child("Card/Title")!.Get<TextLabel>()!.Text);
        Assert.True(template.Child("Card/Buttons/Button2")!.IsActiveSelf);
        // LoadTemplate returns the shared template object that later shows copy from, so a change
        // left on it would turn up in every later dialog.
        Assert.False(template.InWorld);
        Assert.Empty(stage.Errors);
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("default")]
    [InlineData("Default ")]
    [InlineData("")]
    [InlineData(null)]
    public void UnknownIdentifierLogsOneLineAndMakesNothing(string? identifier)
    {
        using var stage = ModalStage.Create();

        var modal = ModalManager.Show(identifier, new GenericModalContent(), Descriptions("OK"));

        Assert.Null(modal);
        Assert.Equal([string.Format(MissingLine, identifier)], stage.Errors);
        // A frame passes before the count, so a dialog that only turned up on the next step would
        // be noticed too.
        stage.Host.Step();
        Assert.Empty(stage.Dialogs());
    }

    [Fact]
    public void TitleAndBodyShowUsesTheCurrentManagersDefaultIdentifier()
    {
        using var stage = ModalStage.Create(manager: m => m["m_DefaultIdentifier"] = "Absent");

        Assert.Null(ModalManager.Show("T", "B", Descriptions("OK")));
        // The name "Absent" in the line shows that the overload without an identifier read it from
        // the manager's m_DefaultIdentifier field.
        Assert.Equal([string.Format(MissingLine, "Absent")], stage.Errors);

        // The shipped one-button template is found by its own identifier.
        Assert.IsType<GenericModal>(ModalManager.Show("OneButton", new GenericModalContent(), Descriptions("OK")));
    }

    [Fact]
    public void EntryWhoseTemplateWasDestroyedIsAMiss()
    {
        using var stage = ModalStage.Create();
        var template = stage.Host.Runtime.Assets.LoadTemplate("modal/GenericModal.template.json");
        stage.Host.Runtime.World.Destroy(template);
        // Destruction is completed by the step, so the catalogue entry now refers to a dead
        // template. Show must treat that like an unknown identifier instead of copying it.
        stage.Host.Step();

        Assert.Null(ModalManager.Show("T", "B", Descriptions("OK")));

        Assert.Equal([string.Format(MissingLine, "Default")], stage.Errors);
        Assert.Empty(stage.Dialogs());
    }

    [Fact]
    public void TwoShowsOfOneIdentifierMakeTwoIndependentDialogs()
    {
        using var stage = ModalStage.Create();

        var first = ModalManager.Show("First", "", Descriptions("OK"));
        var second = ModalManager.Show("Second", "", Descriptions("OK"));

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first.Object, second.Object);
        // Dialogs() lists children oldest first, so this also checks that a newer dialog is added
        // after the older one.
        Assert.Equal([first.Object, second.Object], stage.Dialogs());
        Assert.Equal("First", TextOf(first, "Card/Title"));
        Assert.Equal("Second", TextOf(second, "Card/Title"));

        // The top one holds the input; closing it leaves the other one open.
        stage.Host.Click($"{Buttons}/Button0");
        Assert.True(IsOpen(first));
        Assert.Equal(new[] { first.Object }, stage.Dialogs());
    }

    /// <summary>
    /// The object starts inactive, so the fragment's manager is current until the test shows this
    /// one. It is a JSON array because ModalStage.Create appends each element to the scene's root
    /// objects.
    /// </summary>
    private const string SecondManager = """
        [ { "name": "ManagerB", "active": false, "rect": [0, 0, 1280, 720], "layer": 11,
            "components": [ { "type": "ModalManager", "m_ModalDatabase": { "asset": "modal/ModalDatabase.asset.json" } } ] } ]
        """;

    [Fact]
    public void ManagerEnabledLastIsCurrentAndDisablingAnotherLeavesItCurrent()
    {
        using var stage = ModalStage.Create(SecondManager);
        var a = stage.Manager;
        var bObject = stage.Host.Find("ManagerB");
        Assert.Same(a, ModalManager.Current);

        bObject.Show();
        var b = bObject.Get<ModalManager>();
        // Activating the object enables its manager, and the manager enabled last takes the slot
        // even though the first is still enabled.
        Assert.Same(b, ModalManager.Current);

        // Disabling a manager that is no longer current must not take the slot from the current one.
        a.Enabled = false;
        Assert.Same(b, ModalManager.Current);
        var modal = ModalManager.Show("T", "B", Descriptions("OK"));
        Assert.Same(bObject, modal?.Object.Parent);

        bObject.Hide();
        // Hiding the current manager's object empties the slot. The first manager was disabled
        // above, so no enabled one is left.
        Assert.Null(ModalManager.Current);
        Assert.Equal(ModalManager.NoManagerLine, Assert.Throws<InvalidOperationException>(() => ModalManager.Show("T", "B", Descriptions("OK"))).Message);
    }

    [Fact]
    public void StartUpClearsTheSlotOfAnEarlierRun()
    {
        using var earlier = ModalStage.Create();
        Assert.NotNull(ModalManager.Current);

        // The earlier host is still alive here, since both stages are disposed only at the end of
        // the method. The empty slot therefore comes from the second start-up, not from the first
        // game shutting down.
        using var later = ModalStage.Create(withFragment: false);

        Assert.Null(ModalManager.Current);
        // Game code calls it under the engine's guard (a button's handler, say): the line goes to the log of the
        // game that asked, not to the earlier one, and no class-wide slot remembers either game's log.
        later.Host.Runtime.Guard(() => ModalManager.Show("T", "B", Descriptions("OK")), null, "show");
        later.Host.Runtime.Guard(() => ModalManager.Show("Default", new GenericModalContent(), Descriptions("OK")), null, "show");
        Assert.Equal([$"show failed: InvalidOperationException: {ModalManager.NoManagerLine}"], later.Errors.Distinct());
        // Distinct() above merges equal lines, so the count is needed to show that each of the two
        // Show overloads logged its own failure.
        Assert.Equal(2, later.Errors.Count);
        Assert.Empty(earlier.Errors);
    }

    [Fact]
    public void ManagerWithoutCatalogueLogsOneLine()
    {
        using var stage = ModalStage.Create(manager: m => m.Remove("m_ModalDatabase"));

        Assert.Null(ModalManager.Show("T", "B", Descriptions("OK")));

        var line = Assert.Single(stage.Errors);
        // The first "ModalManager" in the line is the component type, the second the name of the
        // object that carries it.
        Assert.Equal("Error! The ModalManager on ModalManager has no modal database. Ensure that m_ModalDatabase references a ModalDatabase asset", line);
        Assert.Empty(stage.Dialogs());
    }

    [Fact]
    public void TemplateWithoutDialogComponentIsTakenAwayAgain()
    {
        // The root captures input but carries no Modal, so the fault can only be noticed on a copy
        // or on the template's root, and a copy left behind would block the whole screen.
        var files = Files("""
            { "name": "Plain", "capturesInput": true, "children": [ { "name": "Dim", "components": [ { "type": "Image", "BlocksPointer": true } ] } ] }
            """);
        using var stage = ModalStage.Create(files: files, manager: UseTestCatalogue);

        Assert.Null(ModalManager.Show("T", "B", Descriptions("OK")));

        var line = Assert.Single(stage.Errors);
        Assert.Equal("Error! The modal prefab with the identifier: Default has no Modal component on its root object. Ensure that the root of the prefab carries a Modal", line);
        // Dialogs() still counts objects whose destruction is pending, so the step must complete
        // it before the list can be empty.
        stage.Host.Step();
        Assert.Empty(stage.Dialogs());
        // Nothing half-made keeps holding the input.
        Assert.Null(stage.Host.Runtime.Input.InputScope());
    }
}
