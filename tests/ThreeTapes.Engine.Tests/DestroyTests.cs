/*
 * Pins down when destroyed objects and components really go, and in what order their callbacks
 * run. Destroy only marks its target; the tear-down happens at the end of the frame, so tests call
 * Destroy, advance the host with Step, and then look at existence and at the Journal. The Journal
 * is cleared just before the step of interest to drop the wake and enable lines. Probe's
 * WhenDisabled and WhenDestroyed hooks let a test act in the middle of a tear-down.
 */
namespace ThreeTapes.Engine.Tests;

public class DestroyTests
{
    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame_ExistsUntilThen()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var parent = host.Probe("parent");
        var child = host.Probe("child", parent.Object);
        host.Step();
        var seenInsideFrame = new List<bool>();
        // Posted work runs inside the next Step, which lets the test look at the objects after
        // Destroy but before that frame has ended.
        host.Runtime.Dispatcher.Post(() =>
        {
            parent.Destroy(parent.Object);
            seenInsideFrame.Add(EngineObject.Exists(parent.Object));
            seenInsideFrame.Add(EngineObject.Exists(child));
            seenInsideFrame.Add(host.Runtime.World.FindActive("child") is not null);
        });
        Journal.Clear();
        host.Step();
        Assert.Equal([true, true, true], seenInsideFrame);
        Assert.False(EngineObject.Exists(parent.Object));
        Assert.False(EngineObject.Exists(child.Object));
        Assert.False(EngineObject.Exists(child));
        Assert.False(EngineObject.Exists(null));
        Assert.Null(host.Runtime.World.FindActive("parent"));
        Assert.Empty(host.Runtime.World.Roots);
        // The whole tree is disabled before any of it is destroyed, parent first in both passes,
        // so a disable callback can still reach the rest of its tree.
        Assert.Equal(["parent:disable", "child:disable", "parent:destroy", "child:destroy"], Journal.Lines);
    }

    [Fact]
    public void DestroyingAComponent_LeavesItsObject()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var probe = host.Probe("p");
        var marker = probe.Object.Add<Marker>();
        probe.Destroy(probe);
        // Until the frame ends the component is still found on its object; after the step Get
        // returns null and the Marker is the only component left.
        Assert.Same(probe, probe.Object.Get<Probe>());
        host.Step();
        Assert.False(EngineObject.Exists(probe));
        Assert.True(EngineObject.Exists(probe.Object));
        Assert.Null(probe.Object.Get<Probe>());
        Assert.Same(marker, probe.Object.Components.Single());
    }

    [Fact]
    public void DestroyingTwiceOrFromInsideOwnTearDown_EndsItOnce()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var a = host.Probe("a");
        var b = host.Probe("b");
        // The hooks call back into the tear-down that is running them: more Destroy calls,
        // switching Enabled off and on, and showing an object again. None of this may restart or
        // repeat it.
        a.WhenDisabled = p => { p.Destroy(p); p.Destroy(p.Object); };
        a.WhenDestroyed = p => { p.Destroy(p); p.Destroy(p.Object); p.Enabled = false; p.Enabled = true; };
        b.WhenDestroyed = p => p.Object.Show();
        host.Step();
        a.Destroy(a.Object);
        a.Destroy(a.Object);
        a.Destroy(a);
        b.Destroy(b);
        b.Destroy(b);
        Journal.Clear();
        // Three frames, so that a request wrongly queued again during the first tear-down would
        // show up as extra lines.
        host.Step(3);
        Assert.Equal(["a:disable", "a:destroy", "b:disable", "b:destroy"], Journal.Lines);
        Assert.False(a.IsRunning);
        Assert.Equal(0, host.Runtime.FaultCount);
    }

    [Fact]
    public void ComponentsAddedDuringTearDownDieWithTheTree()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var dying = host.Probe("dying");
        SceneObject? lateChild = null;
        Probe? late = null;
        // Adding a component, a child and a delayed call is still accepted while the destroy
        // callback runs, but what is added must end with the tree.
        dying.WhenDestroyed = p =>
        {
            late = p.Object.Add<Probe>();
            late.Tag = "late";
            lateChild = p.Runtime.World.Create("late-child", p.Object);
            late.CallLater(nameof(Probe.Later), 0.1f);
        };
        host.Step();
        dying.Destroy(dying.Object);
        host.Step();
        // Runs well past the delay of 0.1, so a delayed call that had survived would have left its
        // "later" line.
        host.RunFor(1);
        Assert.False(EngineObject.Exists(late));
        Assert.False(EngineObject.Exists(lateChild));
        Assert.DoesNotContain(Journal.Of("late"), l => l.StartsWith("later"));
        // Once the tear-down is over the dead object refuses additions: Add throws on the object
        // itself, and Create throws because its parent argument is no longer usable.
        Assert.Throws<InvalidOperationException>(() => dying.Object.Add<Marker>());
        Assert.Throws<ArgumentException>(() => host.Runtime.World.Create("orphan", dying.Object));
    }
}
