using ThreeTapes.Engine.UI;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

/// <summary>Where the arrows, Tab and a new panel put the focus.</summary>
public class FocusTests
{
    // A wide button on top, two below it side by side, and one under the right one, slightly off to the left.
    private static TestContent Grid() => new TestContent().Scene(0, "grid", """
        { "name": "Wide", "rect": [100, 100, 800, 60], "components": [ { "type": "Button" } ] },
        { "name": "Left", "rect": [100, 200, 300, 60], "components": [ { "type": "Button" } ] },
        { "name": "Right", "rect": [600, 205, 300, 50], "components": [ { "type": "Button" } ] },
        { "name": "Under", "rect": [560, 300, 300, 60], "components": [ { "type": "Button" } ] },
        { "name": "Later", "active": false, "rect": [100, 500, 300, 60], "components": [ { "type": "Button" } ] }
        """);

    private static string? FocusedName(HeadlessHost host) => host.Runtime.Input.Focused?.Object.Name;

    [Theory]
    [InlineData("Wide", Key.Down, "Left")]    // straight below wins over the nearer diagonal
    [InlineData("Left", Key.Right, "Right")]  // the same row, though not the same height
    [InlineData("Right", Key.Down, "Under")]
    [InlineData("Under", Key.Up, "Right")]
    [InlineData("Left", Key.Up, "Wide")]
    [InlineData("Wide", Key.Up, "Wide")]      // nothing above: the focus stays
    [InlineData("Left", Key.Left, "Left")]
    public void ArrowsMoveToTheNearestButtonInTheirDirection(string from, Key key, string to)
    {
        using var content = Grid();
        using var host = content.Booted();
        host.Step();
        host.Runtime.Input.Focus(host.Get<Button>(from));
        host.Press(key);
        Assert.Equal(to, FocusedName(host));
    }

    [Fact]
    public void TheFirstButtonInReadingOrderTakesTheFocusAndAPanelThatAppearsTakesItOver()
    {
        using var content = Grid();
        using var host = content.Booted();
        host.Step();
        Assert.Equal("Wide", FocusedName(host));
        host.Press(Key.Tab);
        host.Press(Key.Tab);
        Assert.Equal("Right", FocusedName(host)); // Left and Right share a row: left to right
        host.Press(Key.TabBack);
        Assert.Equal("Left", FocusedName(host));
        host.Find("Later").Show();
        host.Step();
        Assert.Equal("Later", FocusedName(host));
    }
}

public class ScreenCoverFocusTests
{
    // A button up top, a bottom row that rises above the cover, and one that stays where the cover comes.
    private static TestContent Screen() => new TestContent().Scene(0, "covers", """
        { "name": "Top", "rect": [100, 100, 300, 60], "components": [ { "type": "Button" } ] },
        { "name": "Row", "rect": [100, 652, 300, 48], "components": [ { "type": "Button" }, { "type": "AboveScreenCovers" } ] },
        { "name": "Stays", "rect": [600, 652, 300, 48], "components": [ { "type": "Button" } ] },
        { "name": "Banner", "rect": [0, 656, 1280, 64], "layer": 50, "active": false,
          "components": [ { "type": "ScreenCover" }, { "type": "Image", "Color": "#223355", "BlocksPointer": true } ] }
        """);

    [Fact]
    public void FocusSkipsWhatACoverHidesAndACoverThatComesDoesNotMoveIt()
    {
        using var content = Screen();
        using var host = content.Booted();
        host.Step();
        var input = host.Runtime.Input;
        input.Focus(host.Get<Button>("Top"));
        host.Find("Banner").Show();
        host.Step(2);
        Assert.Equal("Top", input.Focused?.Object.Name);            // the risen row did not take it
        Assert.Equal(656 - 48, host.Find("Row").WorldRect.Y);

        var seen = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            host.Press(Key.Tab);
            seen.Add(input.Focused?.Object.Name);
        }
        Assert.Equal(["Row", "Top", "Row", "Top"], seen);            // never onto the covered one
        Assert.Equal("Stays is covered by Banner", Covered(host, "Stays"));
        Assert.Null(Covered(host, "Row"));

        host.Find("Banner").Hide();
        host.Step();
        Assert.Equal(652, host.Find("Row").WorldRect.Y);
        Assert.Null(Covered(host, "Stays"));
    }

    private static string? Covered(HeadlessHost host, string name) =>
        Obscuring.Over(host.Runtime, host.Find(name)) is { } over ? $"{name} is covered by {over.Object.Path}" : null;
}
