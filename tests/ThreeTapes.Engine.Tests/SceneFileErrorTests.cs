/*
 * Feeds broken scene and template files to the loader and checks that each leaves one error with
 * the file, object path or name at fault, while the scene already running stays. Most tests boot a
 * good scene 0, ask for scene 1 with Scenes.Load and then step, because the switch takes effect in
 * the step and not in the call. A broken first scene is different: its failure comes out of Boot
 * as an exception. Template tests separate copying loops refused at load from one that shows only
 * when a component wakes. Spawner and Exploding are components the scene JSON names by "type".
 */
using ThreeTapes.Engine.Scenes;

namespace ThreeTapes.Engine.Tests;

public class SceneFileErrorTests
{
    /// <summary>
    /// The Tag "good" becomes the prefix of this Probe's journal lines, which the broken scene test
    /// searches for. The text holds just the root object, whereas the rows given to RawScene write
    /// out the surrounding "objects" list themselves.
    /// </summary>
    internal const string Good = """
        { "name": "Root", "components": [ { "type": "Probe", "Tag": "good" } ],
          "children": [ { "name": "Ok", "components": [ { "type": "Button", "SpokenText": "Ok" } ] } ] }
        """;

    /// <summary>Broken scene 1 files: the object path and the bad name the one error line must carry.</summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        { "invalid JSON", """{ "objects": [ { "name": "Root", } """, "", "line" },
        { "unknown component type", """{ "objects": [ { "name": "Root", "children": [ { "name": "Panel", "components": [ { "type": "Probee" } ] } ] } ] }""", "Root/Panel", "Probee" },
        { "unknown field", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "Taag": "x" } ] } ] }""", "Root", "Taag" },
        { "wrong value kind", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "Speed": "fast" } ] } ] }""", "Root", "Speed" },
        { "wrong kind inside a record", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "Entries": [ { "Name": 3 } ] } ] } ] }""", "Root", "Entries.Name" },
        { "dangling reference", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "Other": { "ref": "Root/Nowhere" } } ] } ] }""", "Root", "Root/Nowhere" },
        { "reference to an object without that component", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "Target": { "ref": "Root" } } ] } ] }""", "Root", "Root" },
        { "misspelt operation", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe" } ], "children": [ { "name": "Ok", "components": [ { "type": "Button", "on": { "Click": [ { "target": "Root", "call": "Probe.Hitt" } ] } } ] } ] } ] }""", "Root/Ok", "Hitt" },
        { "operation on a type not on the target", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe" } ], "children": [ { "name": "Ok", "components": [ { "type": "Button", "on": { "Click": [ { "target": "Root/Ok", "call": "Probe.Hit" } ] } } ] } ] } ] }""", "Root/Ok", "Probe" },
        { "missing target", """{ "objects": [ { "name": "Root", "children": [ { "name": "Ok", "components": [ { "type": "Button", "on": { "Click": [ { "target": "Root/Gone", "call": "Probe.Hit" } ] } } ] } ] } ] }""", "Root/Ok", "Root/Gone" },
        { "unknown type in a call", """{ "objects": [ { "name": "Root", "children": [ { "name": "Ok", "components": [ { "type": "Button", "on": { "Click": [ { "target": "Root", "call": "Prob.Hit" } ] } } ] } ] } ] }""", "Root/Ok", "Prob" },
        { "unknown event", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe" }, { "type": "Button", "on": { "Clik": [ { "target": "Root", "call": "Probe.Hit" } ] } } ] } ] }""", "Root", "Clik" },
        { "private operation", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe" }, { "type": "Button", "on": { "Click": { "target": "Root", "call": "Probe.Hidden" } } } ] } ] }""", "Root", "Hidden" },
        { "operation with two parameters", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe" }, { "type": "Button", "on": { "Click": { "target": "Root", "call": "Probe.NeedsTwo" } } } ] } ] }""", "Root", "NeedsTwo" },
        { "text operation without a text", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe" }, { "type": "Button", "on": { "Click": { "target": "Root", "call": "Probe.Said" } } } ] } ] }""", "Root", "Said" },
        { "arg for an operation without text", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe" }, { "type": "Button", "on": { "Click": { "target": "Root", "call": "Probe.Hit", "arg": "x" } } } ] } ] }""", "Root", "Hit" },
        { "unknown object key", """{ "objects": [ { "name": "Root", "colour": "#ffffff" } ] }""", "Root", "colour" },
        { "unknown enum name", """{ "objects": [ { "name": "Root", "components": [ { "type": "TextLabel", "Align": "Middle" } ] } ] }""", "Root", "Align" },
        { "unknown image style", """{ "objects": [ { "name": "Root", "children": [ { "name": "Card", "components": [ { "type": "Image", "Style": "Rounded" } ] } ] } ] }""", "Root/Card", "Style" },
        { "bold that is not true or false", """{ "objects": [ { "name": "Root", "components": [ { "type": "TextLabel", "Bold": "yes" } ] } ] }""", "Root", "Bold" },
        { "bad colour", """{ "objects": [ { "name": "Root", "components": [ { "type": "Image", "Color": "#12345" } ] } ] }""", "Root", "Color" },
        { "missing setting", """{ "objects": [ { "name": "Root", "components": [ { "type": "TextLabel", "Text": { "setting": "Links:Nope" } } ] } ] }""", "Root", "Links:Nope" },
        { "missing template", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "Other": { "template": "modal/none.template.json" } } ] } ] }""", "Root", "Other" },
        { "path out of content", """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "Other": { "template": "../../etc/passwd" } } ] } ] }""", "Root", "Other" },
        { "object without a name", """{ "objects": [ { "name": "Root", "children": [ { "active": true } ] } ] }""", "Root", "" },
    };

    /// <summary>
    /// The path expected is that of the object where the mistake is written, not of the object it
    /// points at. In "misspelt operation" the button at Root/Ok calls Probe.Hitt on Root, so the
    /// error must hold 'Root/Ok' and Hitt. An empty path skips the path check, as invalid JSON has
    /// no object to name, and an empty bad name means the error must mention "name" instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenSceneFailsWithOneErrorNamingFilePathAndName_AndThePreviousSceneStays(string problem, string file, string path, string badName)
    {
        // RawScene takes the whole file text as given, which lets a row hold JSON that does not
        // parse.
        using var content = new TestContent().Scene(0, "good", Good).RawScene(1, "broken", file);
        using var host = content.Booted();
        host.Step();
        // Keep this very instance: if the good scene were torn down and loaded again, a new Probe
        // would be running and this one would not.
        var before = host.Get<Probe>("Root");

        host.Runtime.Scenes.Load(1);
        host.Step();

        // One mistake must give one line, so a loader that logged the same failure at two levels
        // would fail here.
        var error = Assert.Single(host.LogLines(LogLevel.Error));
        Assert.Contains("scenes/01-broken.scene.json", error);
        // The quotes matter: 'Root' in quotes is not found inside 'Root/Panel', so an error naming
        // a deeper object does not pass for one naming the root.
        if (path.Length > 0) Assert.Contains($"'{path}'", error);
        Assert.Contains(badName.Length > 0 ? badName : "name", error);
        Assert.Equal(0, host.Runtime.Scenes.CurrentIndex);
        Assert.True(before.IsRunning, problem);
        // The broken scenes call their root "Root" too, so a partly built one left in the world
        // would show up as a second "Root" in this list.
        Assert.Equal(["Root"], host.Runtime.World.Roots.Select(r => r.Name));
        // The old scene must not even be disabled for a moment, so the new file has to be found
        // good before anything of the old scene is ended.
        Assert.DoesNotContain(Journal.Lines, l => l.StartsWith("good:disable"));
    }

    /// <summary>
    /// The first scene itself is broken here, so the failure reaches the caller of Boot as a
    /// SceneLoadException whose parts can be compared exactly rather than searched for in a log
    /// line.
    /// </summary>
    [Fact]
    public void MisspeltOperation_TheExceptionNamesFileObjectPathAndTheMisspeltName()
    {
        using var content = new TestContent().Scene(0, "menu", """
            { "name": "Menu", "components": [ { "type": "Probe" } ],
              "children": [ { "name": "Panel", "children": [ { "name": "Play", "components": [
                { "type": "Button", "on": { "Click": [ { "target": "Menu", "call": "Probe.Hti" } ] } } ] } ] } ] }
            """);
        // Host leaves booting to the test, where Booted would already have thrown outside the
        // assertion.
        using var host = content.Host();
        var error = Assert.Throws<SceneLoadException>(() => host.Runtime.Boot());
        Assert.Equal("scenes/00-menu.scene.json", error.File);
        Assert.Equal("Menu/Panel/Play", error.ObjectPath);
        Assert.Equal("Hti", error.BadName);
        Assert.Contains("scenes/00-menu.scene.json", error.Message);
        Assert.Contains("'Menu/Panel/Play'", error.Message);
        Assert.Contains("'Hti'", error.Message);
        // "Hti" is close enough to the Probe operation "Hit" to earn a suggestion. The property
        // holds the whole tail of the sentence, with its leading semicolon, ready to be put after
        // a message.
        Assert.Equal("; did you mean 'Hit'?", error.DidYouMean);
    }

    [Fact]
    public void NoFileForTheIndex_IsOneErrorAndTheSceneStays()
    {
        using var content = new TestContent().Scene(0, "good", Good);
        using var host = content.Booted();
        host.Runtime.Scenes.Load(7);
        host.Step();
        // Scene files begin with a two-digit index, as in "00-menu", so the error for index 7 must
        // show it as "07".
        Assert.Contains("07", Assert.Single(host.LogLines(LogLevel.Error)));
        Assert.Equal(0, host.Runtime.Scenes.CurrentIndex);
    }

    /// <summary>
    /// Nothing is wrong with the file's text here: the fault arises while the component is being
    /// made. It must still be reported with the object path and type name, and leave scene 0
    /// current.
    /// </summary>
    [Fact]
    public void AComponentWhoseConstructorThrows_FailsTheLoadNamingIt()
    {
        using var content = new TestContent().Scene(0, "good", Good)
            .Scene(1, "bad", """{ "name": "Root", "children": [ { "name": "X", "components": [ { "type": "Exploding" } ] } ] }""");
        using var host = content.Booted();
        host.Runtime.Scenes.Load(1);
        host.Step();
        var error = Assert.Single(host.LogLines(LogLevel.Error));
        Assert.Contains("'Root/X'", error);
        Assert.Contains("Exploding", error);
        Assert.Equal(0, host.Runtime.Scenes.CurrentIndex);
    }

    /// <summary>Templates that would copy themselves: the object path and field the one line must name.</summary>
    public static TheoryData<string, string, string, string> SelfCopyingTemplates => new()
    {
        { "a field of the root refers to the root", """{"name": "T", "components": [{"type": "Spawner", "Template": {"ref": "T"}}]}""", "T", "Template" },
        { "a child refers to the root", """{"name": "T", "children": [{"name": "C", "components": [{"type": "Spawner", "Template": {"ref": "T"}}]}]}""", "T/C", "Template" },
        { "a child refers to itself", """{"name": "T", "children": [{"name": "C", "components": [{"type": "Spawner", "Template": {"ref": "T/C"}}]}]}""", "T/C", "Template" },
        { "a list entry refers to a parent", """{"name": "T", "children": [{"name": "C", "components": [{"type": "Probe", "Entries": [{"Panel": {"ref": "T"}}]}]}]}""", "T/C", "Entries" },
        { "the template names itself as a template", """{"name": "T", "components": [{"type": "Spawner", "Template": {"template": "t.template.json"}}]}""", "T", "'Template'" },
    };

    /// <summary>
    /// Copying a template follows the references in its fields, so one that leads back to its own
    /// object or to a parent would never end. In "a child refers to the root", copying T copies
    /// T/C, whose Template asks for T again. Such a template must be refused while scene 1 loads,
    /// before any Spawner there wakes.
    /// </summary>
    [Theory]
    [MemberData(nameof(SelfCopyingTemplates))]
    public void ATemplateThatWouldCopyItselfIsRefusedWithOneLineNamingFilePathAndField(string what, string template, string path, string field)
    {
        using var content = new TestContent().Scene(0, "good", Good)
            .File_("t.template.json", template)
            .Scene(1, "uses", """{"name": "Root", "components": [{"type": "Spawner", "Template": {"template": "t.template.json"}}]}""");
        using var host = content.Booted();

        host.Runtime.Scenes.Load(1);
        host.Step();

        var error = Assert.Single(host.LogLines(LogLevel.Error));
        // The mistake lies in the template, so the line must name that file and a path inside it,
        // even though the load asked for was that of scene 1.
        Assert.Contains("t.template.json", error);
        Assert.Contains($"at '{path}'", error);
        Assert.Contains(field, error);
        Assert.Equal(0, host.Runtime.Scenes.CurrentIndex);
        // Assert.True is used for the sake of its message, which tells which row failed. The one
        // root left is that of the good scene.
        Assert.True(host.Runtime.World.Roots.Count == 1, what);
    }

    /// <summary>
    /// The counterpart to the refused templates: references down to a child or across to a sibling
    /// do not lead back to the object holding them, so the check must let them through.
    /// </summary>
    [Fact]
    public void AReferenceToAChildOrASiblingInATemplateIsFine()
    {
        using var content = new TestContent()
            .File_("t.template.json", """{"name": "T", "components": [{"type": "Probe", "Other": {"ref": "T/A"}}], "children": [{"name": "A"}, {"name": "B", "components": [{"type": "Probe", "Other": {"ref": "T/A"}}]}]}""")
            .Scene(0, "uses", """{"name": "Root", "components": [{"type": "Spawner", "Template": {"template": "t.template.json"}}]}""");
        using var host = content.Booted();
        host.Step();
        Assert.Empty(host.LogLines(LogLevel.Error));
        // Root's Spawner puts the copy of T under Root. The reference written as "T/A" must then
        // point at the copy's own child, Root/T/A, and not at the template's A.
        Assert.Equal("Root/T/A", host.Get<Probe>("Root/T").Other!.Path);
    }

    [Fact]
    public void ASceneObjectThatCopiesItsOwnParentStopsWithOneErrorNotAStackOverflow()
    {
        // Scene files may refer to a parent (to hide a panel, say): only copying it makes a loop, found at run time.
        using var content = new TestContent().Scene(0, "loop", """{"name": "Root", "children": [{"name": "C", "components": [{"type": "Spawner", "Template": {"ref": "Root"}}]}]}""");
        using var host = content.Booted();
        host.Step();
        // The load itself passes. The loop begins when the Spawner on Root/C wakes and copies
        // Root, which contains C and its Spawner again, and it must end in one logged error.
        var error = Assert.Single(host.LogLines(LogLevel.Error));
        Assert.Contains("a template refers to itself through a field", error);
    }
}

/// <summary>Copies its template under itself when it wakes, as the developer panel does.</summary>
public sealed class Spawner : Component
{
    /// <summary>
    /// Filled from the "Template" key of the scene JSON, either with a "ref" to an object or with a
    /// "template" file. When the key is left out it stays null and waking does nothing.
    /// </summary>
    public SceneObject? Template;

    protected override void OnWake()
    {
        // Passing its own Object as the parent puts the copy below the spawner, which is why a
        // template T used on Root ends up at Root/T.
        if (Template is not null) Spawn(Template, Object);
    }
}

/// <summary>
/// Cannot be constructed, so a scene that names it fails at the moment the loader creates the
/// component.
/// </summary>
public sealed class Exploding : Component
{
    public Exploding() => throw new InvalidOperationException("boom");
}
