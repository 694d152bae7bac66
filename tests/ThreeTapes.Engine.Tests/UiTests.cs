using ThreeTapes.Engine.UI;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

public class ButtonTests
{
    private static TestContent ButtonScene() => new TestContent().Scene(0, "ui", """
        { "name": "Root", "components": [ { "type": "Probe", "Tag": "r" } ],
          "children": [ { "name": "Ok", "rect": [100, 100, 200, 60], "components": [
            { "type": "Button", "on": { "Click": [ { "target": "Root", "call": "Probe.Hit" }, { "target": "Root", "call": "Probe.Said", "arg": "fixed" } ] } } ] } ] }
        """);

    [Fact]
    public void SceneBoundCallsRunInOrder_RunTimeListenersCanBeAddedAndRemoved_RemoveAllKeepsSceneBound()
    {
        using var content = ButtonScene();
        using var host = content.Booted();
        var button = host.Get<Button>("Root/Ok");
        var heard = new List<string>();
        Action first = () => heard.Add("first");
        Action second = () => heard.Add("second");
        button.Click.AddListener(first);
        button.Click.AddListener(second);
        host.Click("Root/Ok");
        Assert.Equal(["hit", "said:fixed"], Journal.CallsOf("r"));
        Assert.Equal(["first", "second"], heard);

        button.Click.RemoveListener(first);
        host.Click("Root/Ok");
        Assert.Equal(["first", "second", "second"], heard);

        button.Click.RemoveAllListeners();
        host.Click("Root/Ok");
        Assert.Equal(3, heard.Count);
        Assert.Equal(0, button.Click.RuntimeListenerCount);
        Assert.Equal(["hit", "said:fixed", "hit", "said:fixed", "hit", "said:fixed"], Journal.CallsOf("r"));
    }

    [Fact]
    public void AListenerRemovingAllDuringTheClick_TheOthersOfThatClickStillRun_AThrowingOneDoesNotStopThem()
    {
        using var content = ButtonScene();
        using var host = content.Booted();
        var button = host.Get<Button>("Root/Ok");
        var heard = new List<string>();
        button.Click.AddListener(() => throw new InvalidOperationException("bad listener"));
        button.Click.AddListener(() => { heard.Add("remover"); button.Click.RemoveAllListeners(); });
        button.Click.AddListener(() => heard.Add("last"));
        button.Press();
        button.Press();
        Assert.Equal(["remover", "last"], heard);
        Assert.Single(host.LogLines(LogLevel.Error));
    }

    [Fact]
    public void AHiddenOrNonInteractableButtonIgnoresPresses()
    {
        using var content = ButtonScene();
        using var host = content.Booted();
        var button = host.Get<Button>("Root/Ok");
        button.Interactable = false;
        host.Click("Root/Ok");
        button.Interactable = true;
        button.Object.Hide();
        button.Press();
        Assert.DoesNotContain("hit", Journal.CallsOf("r"));
    }
}

public class TextFieldTests
{
    private static (TestContent, HeadlessHost, TextField) Field(int maxLength = 256)
    {
        var content = new TestContent().Scene(0, "ui", $$"""
            { "name": "Root", "components": [ { "type": "Probe", "Tag": "r" } ],
              "children": [ { "name": "Field", "rect": [100, 100, 300, 60], "components": [
                { "type": "TextField", "MaxLength": {{maxLength}},
                  "on": { "Changed": { "target": "Root", "call": "Probe.Said" }, "EditEnded": { "target": "Root", "call": "Probe.Said", "arg": "ended" } } } ] } ] }
            """);
        var host = content.Booted();
        host.Step();
        return (content, host, host.Get<TextField>("Root/Field"));
    }

    [Fact]
    public void ChangedPerEdit_EditEndedWithTheText()
    {
        var (content, host, field) = Field();
        using var _ = content;
        using var __ = host;
        var changes = new List<string>();
        var ended = new List<string>();
        field.Changed.AddListener(changes.Add);
        field.EditEnded.AddListener(ended.Add);
        host.Type("ab");
        host.Type("c");
        host.Press(Key.Backspace);
        host.Submit("D");
        Assert.Equal(["ab", "abc", "ab", "abD"], changes);
        Assert.Equal(["abD"], ended);
        Assert.Equal("", field.Text); // cleared for the next try
        Assert.Equal(["said:ab", "said:abc", "said:ab", "said:abD", "said:ended"], Journal.CallsOf("r"));
    }

    public static TheoryData<string, string> Backspaces => new()
    {
        { "ab\U0001F600", "ab" },           // a surrogate pair goes whole
        { "ae\u0301", "a" },                // e with a combining acute goes whole
        { "a\U0001F468\u200D\U0001F469", "a" }, // a joined emoji sequence goes whole
        { "x", "" },
    };

    [Theory]
    [MemberData(nameof(Backspaces))]
    public void BackspaceRemovesAWholeCharacter(string typed, string left)
    {
        var (content, host, field) = Field();
        using var _ = content;
        using var __ = host;
        host.Type(typed);
        host.Press(Key.Backspace);
        Assert.Equal(left, field.Text);
    }

    [Fact]
    public void ControlCharactersAreDropped_BackspaceOnEmptyRaisesNothing()
    {
        var (content, host, field) = Field();
        using var _ = content;
        using var __ = host;
        var changes = new List<string>();
        field.Changed.AddListener(changes.Add);
        host.Type("a\tb\r\n\u0007c\u001b");
        host.Type("\n");
        Assert.Equal("abc", field.Text);
        Assert.Equal(["abc"], changes);
        field.Clear();
        changes.Clear();
        host.Press(Key.Backspace);
        Assert.Empty(changes);
    }

    [Fact]
    public void MaxLengthCutNeverSplitsASurrogatePair()
    {
        var (content, host, field) = Field(maxLength: 4);
        using var _ = content;
        using var __ = host;
        host.Type("abc\U0001F600");
        Assert.Equal("abc", field.Text);
        host.Type("d\U0001F600");
        Assert.Equal("abcd", field.Text);
        field.Text = "\U0001F600\U0001F600\U0001F600";
        Assert.Equal("\U0001F600\U0001F600", field.Text);
    }
}

public class InputRoutingTests
{
    private static TestContent Screen() => new TestContent().Scene(0, "ui", """
        { "name": "Root", "components": [ { "type": "Probe", "Tag": "r" } ],
          "children": [
            { "name": "Under", "rect": [0, 0, 400, 400], "components": [ { "type": "Button", "on": { "Click": { "target": "Root", "call": "Probe.Said", "arg": "under" } } } ] },
            { "name": "Over", "rect": [100, 100, 100, 100], "components": [ { "type": "Button", "on": { "Click": { "target": "Root", "call": "Probe.Said", "arg": "over" } } } ],
              "children": [ { "name": "Label", "components": [ { "type": "TextLabel", "Text": "Over" } ] } ] },
            { "name": "Other", "rect": [600, 0, 100, 100], "components": [ { "type": "Button", "on": { "Click": { "target": "Root", "call": "Probe.Said", "arg": "other" } } } ] } ] },
        { "name": "Dialog", "active": false, "capturesInput": true, "layer": 10, "rect": [800, 400, 400, 300],
          "children": [
            { "name": "Dim", "rect": [-800, -400, 1280, 720], "components": [ { "type": "Image", "BlocksPointer": true } ] },
            { "name": "Yes", "rect": [0, 0, 100, 50], "components": [ { "type": "Button", "on": { "Click": { "target": "Root", "call": "Probe.Said", "arg": "yes" } } } ] },
            { "name": "No", "rect": [200, 0, 100, 50], "components": [ { "type": "Button", "on": { "Click": { "target": "Root", "call": "Probe.Said", "arg": "no" } } } ] } ] }
        """);

    [Fact]
    public void TheTopmostWidgetTakesTheClick_LabelsDoNotTakeIt()
    {
        using var content = Screen();
        using var host = content.Booted();
        host.Click("Root/Over");
        host.Runtime.Input.Click(50, 50);
        host.Step();
        host.Runtime.Input.Click(5000, 5000);
        host.Step();
        Assert.Equal(["said:over", "said:under"], Journal.CallsOf("r").Where(l => l.StartsWith("said")));
    }

    [Fact]
    public void ACapturingScopeBlocksClicksAndTabOutsideIt_TabCycles_EnterAndSpacePressTheFocusedButton()
    {
        using var content = Screen();
        using var host = content.Booted();
        host.Find("Dialog").Show();
        host.Click("Root/Other");
        host.Click("Root/Under");
        Assert.DoesNotContain(Journal.CallsOf("r"), l => l.StartsWith("said"));

        Assert.Same(host.Get<Button>("Dialog/Yes"), host.Runtime.Input.Focused); // the dialog's first button
        host.Press(Key.Tab);
        Assert.Same(host.Get<Button>("Dialog/No"), host.Runtime.Input.Focused);
        host.Press(Key.Tab);
        Assert.Same(host.Get<Button>("Dialog/Yes"), host.Runtime.Input.Focused); // wraps, never leaves the dialog
        host.Press(Key.TabBack);
        Assert.Same(host.Get<Button>("Dialog/No"), host.Runtime.Input.Focused);
        host.Press(Key.TabBack);
        host.Press(Key.Enter);
        host.Press(Key.Tab);
        host.Press(Key.Space);
        Assert.Equal(["said:yes", "said:no"], Journal.CallsOf("r").Where(l => l.StartsWith("said")));

        var before = host.Runtime.Input.Focused;
        host.Find("Dialog").Hide();
        host.Step();
        Assert.NotNull(before);
        Assert.False(before.IsVisible); // the focused button went away with the dialog...
        Assert.Same(host.Get<Button>("Root/Under"), host.Runtime.Input.Focused); // ...and focus is back where it was
        host.Click("Root/Other");
        Assert.Equal(["said:yes", "said:no", "said:other"], Journal.CallsOf("r").Where(l => l.StartsWith("said")));
    }

    [Fact]
    public void KeysNoWidgetUses_GoToTheTopmostHandlerInsideTheScope()
    {
        using var content = Screen();
        using var host = content.Booted();
        var low = host.Find("Root").Add<KeyTaker>();
        low.Tag = "low";
        var high = host.Find("Dialog/Yes").Add<KeyTaker>();
        high.Tag = "high";
        host.Press(Key.Escape);
        host.Find("Dialog").Show();
        host.Press(Key.Escape);
        host.Find("Dialog").Hide();
        host.Press(Key.Escape);
        Assert.Equal(["low:Escape", "high:Escape", "low:Escape"], Journal.Lines.Where(l => l.Contains("Escape")));
    }
}

public sealed class KeyTaker : Component, IKeyHandler
{
    public string Tag = "";
    public bool HandleKey(Key key)
    {
        Journal.Add($"{Tag}:{key}");
        return true;
    }
}
