using ThreeTapes.Automation;
using ThreeTapes.Game.Tests.Story.Fakes;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Story;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>
/// Plays content/demo/demo.script through the app's own script runner on the headless host, so the demo's
/// object paths, operations and expectations are proven against the real scene files with the language's
/// real rules (waiting for a target to be reachable, typing a character a frame). Clips run on game time
/// here (5 s each) and no ad is ever ready; screenshots are recorded, not drawn.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class DemoScriptTests : IDisposable
{
    private readonly string _shots = Directory.CreateTempSubdirectory("threetapes-demo-").FullName;

    [Fact]
    public void TheDemoPlaysAllThreeEpisodesWithEveryFailureClip()
    {
        using var s = StoryHost.Boot(0, settings: StoryHost.DeveloperTools); // as --demo runs
        var clipsEnded = new List<string>();
        s.Runtime.Trace.Recorded += (kind, fields) =>
        {
            if (kind == "clip-ended") clipsEnded.Add(((string)fields["object"]!).Split('/')[^1]);
        };
        var script = ScriptParser.ReadFile(Path.Combine(RepositoryContent.Root, "demo", "demo.script"), s.Runtime.Secrets);
        var screens = new RecordingScreens();
        using var runner = new ScriptRunner(s.Runtime, script, screens, _shots);

        runner.PlayOn(s.Host, maxFrames: 60 * 60 * 30);

        Assert.True(runner.Status == ScriptStatus.Passed, runner.Failure ?? $"still running at {runner.Current?.Describe}");
        Assert.Equal(ScriptVerb.Quit, runner.Current?.Verb); // it ended on its quit line, not by running out of lines
        Assert.Empty(s.ErrorLines);
        // Every question answered wrong once: each failure clip played to its end, and every tape to its closing clip.
        foreach (var failure in Walkthrough.Tapes.SelectMany(t => t.Questions).Select(q => q.FailureClip).OfType<string>())
            Assert.Contains(failure, clipsEnded);
        Assert.Equal(Walkthrough.Tapes.Select(t => t.Closing), clipsEnded.Where(c => Walkthrough.Tapes.Any(t => t.Closing == c)));
        var names = screens.Taken.Select(Path.GetFileName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count()); // no screenshot overwrites another
        Assert.Contains("ep1-01-question.png", names);
    }

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    /// <summary>A window's screenshots, kept as the paths they would be saved to.</summary>
    private sealed class RecordingScreens : IScriptHost
    {
        public List<string> Taken { get; } = new();
        public bool CanTakeScreenshots => true;
        public void TakeScreenshot(string path) => Taken.Add(path);
        public void ToggleFullscreen() { }
    }
}
