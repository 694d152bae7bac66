using ThreeTapes.Automation;

namespace ThreeTapes.Testing.Hosting;

/// <summary>Plays a script on the headless host the way the app's main loop does: a script step, then the
/// frame it queued its input for, until the script passes or fails.</summary>
public static class HeadlessScriptDriver
{
    /// <param name="maxFrames">A bound for a script whose waits never end; it is left running then.</param>
    /// <param name="eachFrame">Called after each step, before its frame, with the frame's number.</param>
    public static ScriptRunner PlayOn(this ScriptRunner runner, HeadlessHost host, int maxFrames, Action<int>? eachFrame = null)
    {
        for (var frame = 0; frame < maxFrames && runner.Status == ScriptStatus.Running; frame++)
        {
            runner.Tick();
            eachFrame?.Invoke(frame);
            if (runner.Status == ScriptStatus.Running) host.Step();
        }
        return runner;
    }
}
