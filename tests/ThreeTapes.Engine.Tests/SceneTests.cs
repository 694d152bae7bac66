/*
 * Checks how one scene gives way to the next: when a requested load takes effect, in which order
 * the old objects end and the new ones wake, and what outlives the change. The tests share the
 * content built by TwoScenes, whose Probes write their tag and each event to the Journal, and
 * compare those lines. The start-up hooks at the end run at boot and write only while
 * HookListening is set.
 */
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Builds three scenes; the third is there for tests that ask for a second load. Keeper is
    /// marked persistent, so it must survive when its scene is replaced.
    /// </summary>
    private static TestContent TwoScenes() => new TestContent()
        .Scene(0, "first", """
            { "name": "Keeper", "persistent": true, "components": [ { "type": "Probe", "Tag": "keeper" } ] },
            { "name": "Old", "components": [ { "type": "Probe", "Tag": "old" } ],
              "children": [ { "name": "OldChild", "components": [ { "type": "Probe", "Tag": "oldchild" } ] } ] }
            """)
        .Scene(1, "second", """{ "name": "New", "components": [ { "type": "Probe", "Tag": "new" } ] }""")
        .Scene(2, "third", """{ "name": "Third", "components": [ { "type": "Probe", "Tag": "third" } ] }""");

    [Fact]
    public void LoadReplacesTheSceneAtTheEndOfTheFrame_OldEndsBeforeNewWakes_PersistentRootsStay()
    {
        using var content = TwoScenes();
        using var host = content.Booted();
        host.Step();
        var old = host.Get<Probe>("Old");
        var keeper = host.Get<Probe>("Keeper");
        // Drops the lines from booting, so the exact list compared below holds the change of scene
        // alone. Keeper's absence from it shows that a persistent root is not disabled or woken
        // again.
        Journal.Clear();

        var sawOldInFrame = false;
        // Posting makes Load run inside a frame, where the flag records that the old scene is
        // still whole right after the call.
        host.Runtime.Dispatcher.Post(() =>
        {
            host.Runtime.Scenes.Load(1);
            sawOldInFrame = EngineObject.Exists(old) && host.Runtime.Scenes.CurrentIndex == 0;
        });
        host.Step();
        Assert.True(sawOldInFrame);
        Assert.Equal(1, host.Runtime.Scenes.CurrentIndex);
        Assert.Equal("01-second", host.Runtime.Scenes.CurrentName);
        // The new scene starts before the frame that loaded it is drawn.
        Assert.Equal(["old:disable", "oldchild:disable", "old:destroy", "oldchild:destroy", "new:wake", "new:enable", "new:start"], Journal.Lines);
        Assert.False(EngineObject.Exists(old));
        Assert.True(keeper.IsRunning);
        Assert.Equal(["Keeper", "New"], host.Runtime.World.Roots.Select(r => r.Name));
    }

    [Fact]
    public void DelayedCallsAndRoutinesOfTheOldSceneNeverRun()
    {
        using var content = TwoScenes();
        using var host = content.Booted();
        var old = host.Get<Probe>("Old");
        old.CallLater(nameof(Probe.Later), 0.5f);
        old.RunRoutine(old.Waits(0.5, 0.5));
        var heard = 0;
        var oldButton = old.Object.Add<UI.Button>();
        host.Runtime.Scenes.Load(1);
        host.Step();
        host.RunFor(2);
        // RunFor(2) goes well past both 0.5 s delays, yet no "later" or "resumed" line appears.
        // The routine's beginning comes before "start" because RunRoutine runs it at once up to
        // its first wait.
        Assert.Equal(["wake", "enable", "routine-begin@0", "start", "disable", "destroy"], Journal.Of("old"));
        Assert.Equal(0, host.Runtime.Scheduler.PendingCalls());
        Assert.Equal(0, host.Runtime.Scheduler.RunningRoutines);
        // The listener is added after the button's scene has ended, so a press that still raised
        // Click would be counted.
        oldButton.Click.AddListener(() => heard++);
        oldButton.Press();
        Assert.Equal(0, heard);
    }

    [Fact]
    public void TwoLoadsInOneFrame_TheLastWins()
    {
        using var content = TwoScenes();
        using var host = content.Booted();
        host.Runtime.Scenes.Load(1);
        host.Runtime.Scenes.Load(2);
        host.Step();
        Assert.Equal(2, host.Runtime.Scenes.CurrentIndex);
        // Boot accounts for one load and scene 2 for the other: the replaced request for scene 1
        // is dropped, not loaded and then left.
        Assert.Equal(2, host.Runtime.Scenes.LoadCount);
        Assert.Empty(Journal.Of("new"));
    }

    [Fact]
    public void LoadRequestedWhileTheNewSceneWakes_AppliesAtTheEndOfTheNextFrame()
    {
        using var content = TwoScenes();
        using var host = content.Booted();
        // The index check limits this to the first change; without it, loading scene 2 would
        // request scene 2 again.
        host.Runtime.Scenes.Loaded += index => { if (index == 1) host.Runtime.Scenes.Load(2); };
        host.Runtime.Scenes.Load(1);
        host.Step();
        Assert.Equal(1, host.Runtime.Scenes.CurrentIndex);
        host.Step();
        Assert.Equal(2, host.Runtime.Scenes.CurrentIndex);
    }

    [Fact]
    public void BootRunsTheStartUpHookOnceBeforeTheFirstSceneWakes()
    {
        using var content = TwoScenes();
        using var host = content.Host();
        HookListening = host.Runtime;
        // Clear the field even if Boot throws, or later tests on this thread would write hook
        // lines to their journals.
        try { host.Runtime.Boot(); }
        finally { HookListening = null; }
        host.Runtime.Scenes.Load(1);
        host.Step();
        // Sorted because the order of the two hooks is not fixed; both must still come before
        // Keeper wakes, at index 2.
        Assert.Equal(["hook", "hook:booting runtime"], Journal.Lines.Take(2).Order());
        Assert.Single(Journal.Lines, "hook");
        Assert.Equal("keeper:wake", Journal.Lines[2]);
        Assert.Throws<InvalidOperationException>(() => host.Runtime.Boot());
    }

    // Every booting test runs the hooks; only the test above listens, naming the runtime it boots.
    [ThreadStatic] private static GameRuntime? HookListening;

    [BeforeFirstScene]
    private static void StartUpHook()
    {
        if (HookListening is not null) Journal.Add("hook");
    }

    [BeforeFirstScene]
    private static void StartUpHookWithRuntime(GameRuntime runtime)
    {
        if (HookListening is not null) Journal.Add(ReferenceEquals(runtime, HookListening) ? "hook:booting runtime" : "hook:another runtime");
    }
}
