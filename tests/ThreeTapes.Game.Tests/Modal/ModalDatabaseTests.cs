/*
 * Checks how a ModalDatabase turns an identifier into a dialog template, using a catalogue of
 * awkward entries, an empty one, the shipped one and one created from the asset menu. Each of
 * these tests boots a ModalStage, which writes its files to a temporary content folder and starts
 * a headless game, then loads the catalogue by its path under that folder. Disposing the stage
 * closes the host and deletes the folder, so the assertions run before that. The help-text test
 * needs no stage, because it only looks up serialized fields by type and name.
 */
using Tervane.UI.Modal;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Assets;

// Not "...Tests.Modal": that would hide the Modal class.
namespace ThreeTapes.Game.Tests.Modals;

[Collection(GameStatics.Name)]
public class ModalDatabaseTests
{
    /// <summary>
    /// The template holds nothing but its name, so the Name of a lookup result tells which file it
    /// came from.
    /// </summary>
    private static string Marker(string name) => $$"""{ "name": "{{name}}" }""";

    /// <summary>
    /// The order of entries matters. "Default" comes first without a prefab and again with template
    /// A, and "Twice" points at A and then B, so a lookup that skipped bare entries or took the
    /// last match would give another letter.
    /// </summary>
    private static ModalStage StageWithLookupCatalogue() => ModalStage.Create(files: new Dictionary<string, string>
    {
        ["modal/a.template.json"] = Marker("A"),
        ["modal/b.template.json"] = Marker("B"),
        ["modal/c.template.json"] = Marker("C"),
        ["modal/d.template.json"] = Marker("D"),
        ["modal/e.template.json"] = Marker("E"),
        ["modal/lookup.asset.json"] = """
            { "type": "ModalDatabase", "m_ModalData": [
              { "identifier": "Default" },
              { "identifier": "Default", "prefab": { "template": "modal/a.template.json" } },
              { "identifier": "Twice", "prefab": { "template": "modal/a.template.json" } },
              { "identifier": "Twice", "prefab": { "template": "modal/b.template.json" } },
              { "identifier": "", "prefab": { "template": "modal/b.template.json" } },
              { "prefab": { "template": "modal/c.template.json" } },
              { "identifier": "Trail ", "prefab": { "template": "modal/d.template.json" } },
              { "identifier": "Trail", "prefab": { "template": "modal/e.template.json" } },
              { "identifier": "C\u0327", "prefab": { "template": "modal/a.template.json" } }
            ] }
            """,
        ["modal/empty.asset.json"] = """{ "type": "ModalDatabase", "m_ModalData": [] }""",
    });

    [Theory]
    [InlineData("Default", null)]  // the first entry wins even without a template
    [InlineData("Twice", "A")]
    [InlineData("", "B")]          // the empty identifier is an identifier of its own
    [InlineData(null, "C")]        // absent matches only absent
    [InlineData("default", null)]
    [InlineData("DEFAULT", null)]
    [InlineData("Trail ", "D")]
    [InlineData("Trail", "E")]
    [InlineData(" Trail", null)]
    [InlineData("\u00c7", null)]   // precomposed does not equal the decomposed entry: no normalisation
    [InlineData("Missing", null)]
    public void LookupReturnsTheTemplateOfTheFirstOrdinalMatch(string? identifier, string? expected)
    {
        using var stage = StageWithLookupCatalogue();
        var database = stage.Host.Runtime.Assets.Load<ModalDatabase>("modal/lookup.asset.json");

        var template = database.GetModalTemplate(identifier);

        Assert.Equal(expected, template?.Name);
        // A repeated lookup must hand back the same template object, not a fresh load. For
        // identifiers that find nothing, both sides are null.
        Assert.Same(template, database.GetModalTemplate(identifier));
        // A miss is silent at this level; the error line for an unknown identifier appears when
        // ModalManager.Show is called.
        Assert.Empty(stage.Errors);
    }

    [Fact]
    public void EmptyCatalogueFindsNothing()
    {
        using var stage = StageWithLookupCatalogue();
        var database = stage.Host.Runtime.Assets.Load<ModalDatabase>("modal/empty.asset.json");
        Assert.All(new[] { "Default", "", null }, id => Assert.Null(database.GetModalTemplate(id)));
    }

    [Fact]
    public void ShippedCatalogueNamesBothDialogTemplates()
    {
        using var stage = ModalStage.Create();
        var database = stage.Host.Runtime.Assets.Load<ModalDatabase>("modal/ModalDatabase.asset.json");
        Assert.Equal("GenericModal", database.GetModalTemplate("Default")?.Name);
        Assert.Equal("OneButtonModal", database.GetModalTemplate("OneButton")?.Name);
    }

    [Fact]
    public void AssetMenuCreatesAnEmptyNamedCatalogueThatLoads()
    {
        using var stage = ModalStage.Create();
        var folder = Path.Combine(stage.Root, "modal", "new");

        var file = AssetStore.CreateFromMenu(stage.Host.Runtime.Types, "Tervane/UI/Modal Database", folder);

        // The returned path is the given folder plus the menu's default file name. The folder lies
        // under the stage's root, so the new file can be loaded at once by its relative path.
        Assert.Equal(Path.Combine(folder, "New Modal Database.asset.json"), file);
        var database = stage.Host.Runtime.Assets.Load<ModalDatabase>("modal/new/New Modal Database.asset.json");
        Assert.Null(database.GetModalTemplate("Default"));
        Assert.Null(database.GetModalTemplate(null));
        // A second creation never overwrites the first.
        Assert.Throws<IOException>(() => AssetStore.CreateFromMenu(stage.Host.Runtime.Types, "Tervane/UI/Modal Database", folder));
    }

    [Fact]
    public void HelpTextsAreTheFieldsOwn()
    {
        // Gives null both for an unknown field and for one without help text, so each equality
        // below also proves that the field is found under that name.
        string? Help(Type type, string field) => SerializedMembers.Find(type, field)?.HelpText;
        Assert.Equal("The modal database reference, all modals will be retrieved from this database", Help(typeof(ModalManager), "m_ModalDatabase"));
        Assert.Equal("The identifier of the default modal", Help(typeof(ModalManager), "m_DefaultIdentifier"));
        Assert.Equal("Modal title", Help(typeof(GenericModal), "m_Title"));
        Assert.Equal("Modal body", Help(typeof(GenericModal), "m_Body"));
        Assert.Equal("Buttons in the modal", Help(typeof(GenericModal), "m_Buttons"));
        Assert.NotNull(SerializedMembers.Find(typeof(ModalDatabase), "m_ModalData"));
    }
}
