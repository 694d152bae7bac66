/*
 * Boots a host for each row of a table, adds one widget to a new object, applies a single change
 * and compares the widget's PictureVersion before and after. A row carries a name for the failure
 * message, a function that adds the widget, the change, and whether the version must move. The
 * first reading is taken once the widget exists, so whatever adding it did to the version does not
 * count. Only a difference is tested, not how far the version moves.
 */
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

/// <summary>A window draws again only when a widget's picture version moves, so every property the renderer
/// draws from must move it, and nothing else should.</summary>
public class PictureVersionTests
{
    /// <summary>
    /// A row marked true must assign something other than the widget's starting value, or a setter
    /// that ignores equal values would leave the version still and fail the row. The "same value"
    /// row relies on the opposite: a new label's Text already equals what is assigned.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, Widget>, Action<Widget>, bool> Changes => new()
    {
        { "Image.Color", o => o.Add<Image>(), w => ((Image)w).Color = Color.Black, true },
        { "Image.Texture", o => o.Add<Image>(), w => ((Image)w).Texture = "images/title.png", true },
        { "Image.KeepAspect", o => o.Add<Image>(), w => ((Image)w).KeepAspect = true, true },
        { "Image.Style", o => o.Add<Image>(), w => ((Image)w).Style = ImageStyle.Panel, true },
        { "Image.BlocksPointer", o => o.Add<Image>(), w => ((Image)w).BlocksPointer = true, false },
        { "TextLabel.Text", o => o.Add<TextLabel>(), w => ((TextLabel)w).Text = "Close in 3", true },
        { "TextLabel.FontSize", o => o.Add<TextLabel>(), w => ((TextLabel)w).FontSize = 40, true },
        { "TextLabel.Bold", o => o.Add<TextLabel>(), w => ((TextLabel)w).Bold = true, true },
        { "TextLabel.Color", o => o.Add<TextLabel>(), w => ((TextLabel)w).Color = Color.White with { A = 0.5f }, true },
        { "TextLabel.Align", o => o.Add<TextLabel>(), w => ((TextLabel)w).Align = TextAlign.Left, true },
        { "TextLabel.Wrap", o => o.Add<TextLabel>(), w => ((TextLabel)w).Wrap = false, true },
        { "TextLabel.Text, same value", o => o.Add<TextLabel>(), w => ((TextLabel)w).Text = "", false },
        { "Button.Interactable", o => o.Add<Button>(), w => ((Button)w).Interactable = false, true },
        { "Button.Color", o => o.Add<Button>(), w => ((Button)w).Color = Color.Black, true },
        { "TextField.Text", o => o.Add<TextField>(), w => ((TextField)w).Text = "yes", true },
        { "TextField typing", o => o.Add<TextField>(), w => ((TextField)w).Append("y"), true },
        { "TextField.Placeholder", o => o.Add<TextField>(), w => ((TextField)w).Placeholder = "Type here", true },
        { "TextField.FontSize", o => o.Add<TextField>(), w => ((TextField)w).FontSize = 20, true },
        { "TextField.MaxLength", o => o.Add<TextField>(), w => ((TextField)w).MaxLength = 8, false },
        { "VideoPlayer.Background", o => o.Add<VideoPlayer>(), w => ((VideoPlayer)w).Background = Color.White, true },
        // A card in place of the picture shows the captions of the clip file named.
        { "VideoPlayer.ClipFile", o => o.Add<VideoPlayer>(), w => ((VideoPlayer)w).ClipFile = "ep1/Tape1Scene1.webm", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void APropertyTheRendererDrawsFromMovesThePictureVersion(string what, Func<SceneObject, Widget> add, Action<Widget> change, bool moves)
    {
        using var content = new TestContent().Scene(0, "empty", """{ "name": "Nothing" }""");
        using var host = content.Booted();
        var widget = add(host.Runtime.World.Create("W"));
        var before = widget.PictureVersion;
        change(widget);
        // One comparison serves both kinds of row. For a row marked true, a version going 3 -> 3
        // gives false == true and fails with both numbers in the message.
        Assert.True((widget.PictureVersion != before) == moves, $"{what}: version {before} -> {widget.PictureVersion}");
    }
}
