using System.Text.Json.Nodes;
using Tervane.UI.Modal;
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;

// Not "...Tests.Modal": that would hide the Modal class.
namespace ThreeTapes.Game.Tests.Modals;

/// <summary>A generic dialog that writes down when it closes and when its scene-bound operation runs.</summary>
public sealed class RecordingModal : GenericModal
{
    public static readonly List<string> Events = new();

    public void Bound() => Events.Add("bound");

    public override void Close()
    {
        var listeners = Object.AllInTree<Button>().Sum(b => b.Click.RuntimeListenerCount);
        Events.Add($"close listeners={listeners}");
        base.Close();
    }
}

/// <summary>Variants of the shipped generic template, and catalogues that point at them.</summary>
internal static class TestTemplates
{
    public const string Buttons = "ModalManager/GenericModal/Card/Buttons";

    /// <summary>The shipped generic template, changed by <paramref name="edit"/>.</summary>
    public static string GenericVariant(Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(RepositoryContent.Root, "modal", "GenericModal.template.json")))!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    public static JsonObject Child(JsonObject obj, string path)
    {
        foreach (var name in path.Split('/'))
            obj = obj["children"]!.AsArray().Single(c => c!["name"]!.GetValue<string>() == name)!.AsObject();
        return obj;
    }

    public static string Catalogue(string template) =>
        $$"""{ "type": "ModalDatabase", "m_ModalData": [ { "identifier": "Default", "prefab": { "template": "{{template}}" } } ] }""";

    /// <summary>Files for a catalogue "modal/test.asset.json" whose "Default" is the given template.</summary>
    public static Dictionary<string, string> Files(string templateText) => new()
    {
        ["modal/test.template.json"] = templateText,
        ["modal/test.asset.json"] = Catalogue("modal/test.template.json"),
    };

    public static void UseTestCatalogue(JsonObject manager) =>
        manager["m_ModalDatabase"] = new JsonObject { ["asset"] = "modal/test.asset.json" };

    /// <summary>The generic template with <see cref="RecordingModal"/> on its root and a scene-bound call on button 0.</summary>
    public static string Recording() => GenericVariant(root =>
    {
        root["components"]![0]!["type"] = nameof(RecordingModal);
        var button0 = Child(root, "Card/Buttons/Button0")["components"]![0]!.AsObject();
        button0["on"] = JsonNode.Parse("""{ "Click": [ { "target": "GenericModal", "call": "RecordingModal.Bound" } ] }""");
    });

    public static bool Visible(ModalStage stage, string path) => stage.Host.Find(path).IsActive;

    public static string Label(ModalStage stage, string buttonPath) => stage.Host.Get<TextLabel>(buttonPath + "/Label").Text;

    public static Button Button(ModalStage stage, int index) => stage.Host.Get<Button>($"{Buttons}/Button{index}");

    public static ModalButton[] Descriptions(params string[] texts) => texts.Select(t => new ModalButton { Text = t }).ToArray();

    public static string TextOf(Modal modal, string child) => modal.Object.Child(child)!.Get<TextLabel>()!.Text;

    public static bool IsOpen(Modal? modal) => modal is not null && EngineObject.Exists(modal.Object) && !modal.Object.IsDestroyPending;
}
