namespace ThreeTapes.Engine.Tests;

public class LookupTests
{
    private static TestContent Tree() => new TestContent().Scene(0, "tree", """
        { "name": "A", "components": [ { "type": "Probe", "Tag": "a" } ],
          "children": [
            { "name": "B", "active": false, "components": [ { "type": "Marker", "Label": "hidden-b" } ],
              "children": [ { "name": "Target", "components": [ { "type": "Marker", "Label": "under-hidden" } ] } ] },
            { "name": "C", "children": [ { "name": "D", "components": [ { "type": "Marker", "Label": "c-d" } ] } ] },
            { "name": "Target", "components": [ { "type": "Marker", "Label": "a-target" } ] } ] },
        { "name": "Target", "components": [ { "type": "Marker", "Label": "root-target" } ] }
        """);

    [Fact]
    public void FindActive_SkipsInactiveObjects_DepthFirstFromTheFirstRoot()
    {
        using var content = Tree();
        using var host = content.Booted();
        var probe = host.Get<Probe>("A");
        Assert.Equal("a-target", probe.FindActive("Target")!.Get<Marker>()!.Label);
        host.Find("A/Target").Hide();
        Assert.Equal("root-target", probe.FindActive("Target")!.Get<Marker>()!.Label);
        host.Find("A/B").Show();
        Assert.Equal("under-hidden", probe.FindActive("Target")!.Get<Marker>()!.Label);
        Assert.Null(probe.FindActive("Nobody"));
    }

    [Fact]
    public void FindInTree_DepthFirstActiveOnly_ObjectItselfFirst()
    {
        using var content = Tree();
        using var host = content.Booted();
        var a = host.Find("A");
        Assert.Equal("c-d", a.FindInTree<Marker>()!.Label); // B is inactive, C/D comes before A/Target
        host.Find("A/B").Show();
        Assert.Equal("hidden-b", a.FindInTree<Marker>()!.Label);
        Assert.Same(a.Get<Probe>(), a.FindInTree<Probe>());
        a.Hide();
        Assert.Null(a.FindInTree<Marker>());
        Assert.NotNull(a.Get<Probe>()); // a lookup on the object itself does not care
    }
}

public class InstantiateTests
{
    private static TestContent WithTemplate() => new TestContent()
        .File_("modal/card.template.json", """
            { "name": "Card", "rect": [40, 50, 300, 200],
              "components": [ { "type": "Probe", "Tag": "card", "Other": { "ref": "Card/Body" }, "Buddy": { "ref": "Card/Body" },
                                "Target": { "ref": "Card/Ok" }, "Numbers": [1, 2],
                                "Entries": [ { "Name": "e", "Panel": { "ref": "Card/Body" }, "Owner": { "ref": "Card" } } ] } ],
              "children": [
                { "name": "Body", "rect": [10, 10, 100, 100], "components": [ { "type": "Probe", "Tag": "body" } ] },
                { "name": "Ok", "rect": [10, 150, 100, 40], "components": [ { "type": "Button", "on": { "Click": { "target": "Card/Body", "call": "Probe.Hit" } } } ] } ] }
            """)
        .Scene(0, "s", """
            { "name": "Holder", "rect": [100, 100, 800, 500], "components": [ { "type": "Probe", "Tag": "holder", "Other": { "template": "modal/card.template.json" } } ] }
            """);

    [Fact]
    public void TheCopyKeepsTheTemplatesOwnRectAsLocalPlacement_AndHasWokenWhenInstantiateReturns()
    {
        using var content = WithTemplate();
        using var host = content.Booted();
        var holder = host.Get<Probe>("Holder");
        Journal.Clear();
        var copy = holder.Spawn(holder.Other!, holder.Object);
        Assert.Equal(["card:wake", "card:enable", "body:wake", "body:enable"], Journal.Lines);
        Assert.Equal(new RectF(40, 50, 300, 200), copy.Rect);
        Assert.Equal(new RectF(140, 150, 300, 200), copy.WorldRect);
        Assert.Same(holder.Object, copy.Parent);
        Assert.Equal("Holder/Card", copy.Path);
        Assert.False(holder.Other!.InWorld); // the template itself never wakes
        host.Step();
        Assert.Equal(["holder:start", "card:start", "body:start"], Journal.Lines.Skip(4));
    }

    [Fact]
    public void ReferencesInsideTheTemplate_PointIntoTheCopy_RecordsAndArraysAreNotShared()
    {
        using var content = WithTemplate();
        using var host = content.Booted();
        var holder = host.Get<Probe>("Holder");
        var template = holder.Other!;
        var copy = holder.Spawn(template, holder.Object);
        var card = copy.Get<Probe>()!;
        var body = copy.Child("Body")!;
        Assert.Same(body, card.Other);
        Assert.Same(body.Get<Probe>(), card.Buddy);
        Assert.Same(copy.Child("Ok")!.Get<UI.Button>(), card.Target);
        Assert.Same(body, card.Entries[0].Panel);
        Assert.Same(card, card.Entries[0].Owner);
        Assert.NotSame(template.Get<Probe>()!.Entries, card.Entries);
        Assert.NotSame(template.Get<Probe>()!.Entries[0], card.Entries[0]);
        card.Numbers[0] = 99;
        Assert.Equal([1, 2], template.Get<Probe>()!.Numbers);

        host.Click("Holder/Card/Ok");
        Assert.Equal(["hit"], Journal.CallsOf("body"));
    }

    [Fact]
    public void TwoCopiesAreIndependent_AndUnderAnInactiveParentWaitForActivation()
    {
        using var content = WithTemplate();
        using var host = content.Booted();
        var holder = host.Get<Probe>("Holder");
        var first = holder.Spawn(holder.Other!, holder.Object);
        var shelf = host.Runtime.World.Create("Shelf", active: false);
        Journal.Clear();
        var second = holder.Spawn(holder.Other!, shelf);
        Assert.Empty(Journal.Lines);
        Assert.NotSame(first.Get<Probe>()!.Other, second.Get<Probe>()!.Other);
        shelf.Show();
        Assert.Contains("card:wake", Journal.Lines);
        holder.Destroy(shelf);
        host.Step();
        Assert.Throws<ArgumentException>(() => holder.Spawn(holder.Other!, shelf));
    }
}
