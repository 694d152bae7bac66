/*
 * Checks the two meanings of Space during a clip: a short press activates the focused control, a
 * long one ends the clip. The first test drives the keys through an automation script and reads
 * the trace; the second presses and releases the key directly, so that the clip can end in
 * between.
 */
using ThreeTapes.Automation;
using ThreeTapes.Game.Tests.Story.Fakes;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>Holding Space over a clip skips it as if it had ended; a tap still presses what has the focus.</summary>
[Collection(GameStatics.Name)]
public sealed class HoldToSkipTests
{
    private static ScriptRunner Play(StoryHost s, string script)
    {
        // The caller disposes the returned runner. A script that has not passed within 1800 frames
        // fails the test, with the runner's own message or the step it was stuck on.
        var runner = new ScriptRunner(s.Runtime, ScriptParser.Parse(script, "hold.script"), new HeadlessScriptHost(),
            Path.Combine(Path.GetTempPath(), "threetapes-hold-shots"));
        runner.PlayOn(s.Host, maxFrames: 60 * 30);
        Assert.True(runner.Status == ScriptStatus.Passed, runner.Failure ?? $"still running at {runner.Current?.Describe}");
        return runner;
    }

    [Fact]
    public void AHeldSpaceEndsTheStoryClipAndTheQuestionAppearsWhileATapStillPauses()
    {
        using var s = StoryHost.Boot(2);
        var ended = new List<string>();
        s.Runtime.Trace.Recorded += (kind, fields) =>
        {
            // A skipped clip raises the same event as one that ran out; only the extra "skipped"
            // field tells them apart.
            if (kind == "clip-ended") ended.Add($"{fields["object"]} {(fields.ContainsKey("skipped") ? "skipped" : "ended")}");
        };
        // Holding for 0.2 seconds counts as a tap and opens the pause panel, which Escape closes
        // again. Holding for a full second skips the clip and brings up the question.
        using var runner = Play(s, """
            hold Space 0.2
            expect-shown Pause/PausePanel
            key Escape
            expect-hidden Pause/PausePanel
            expect-hidden Episode/inputText
            hold Space 1
            expect-shown Episode/inputText
            """);
        // The single entry also proves that the tap did not end the clip.
        Assert.Equal(["Episode/Tape1Scene1 skipped"], ended);
        Assert.Null(s.Runtime.Input.HoldProgress);
    }

    [Fact]
    public void AHoldThatOutlivesItsClipPressesNothingWhenItComesUp()
    {
        using var s = StoryHost.Boot(2);
        s.Runtime.Input.HoldKey(Engine.UI.Key.Space);
        // One frame lets the input register the hold, so the clip ends while a hold is really in
        // progress.
        s.Host.Step();
        Assert.NotNull(s.Runtime.Input.HoldProgress);
        s.Host.FinishClip("Episode/Tape1Scene1"); // the clip ends on its own first; the question appears
        s.Runtime.Input.ReleaseKey(Engine.UI.Key.Space);
        s.Host.Step(2);
        Assert.True(s.Host.Find("Episode/inputText").IsActive);
        // Had the release counted as a tap, it would have pressed the focused pause button and
        // opened this panel.
        Assert.False(s.Host.Find("Pause/PausePanel").IsActive);
    }
}
