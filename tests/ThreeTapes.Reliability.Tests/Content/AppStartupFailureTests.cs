/*
 * Starts the real app as a separate process on a throw-away copy of the content and judges it by
 * exit code, output and log alone. Each test makes the copy, damages one file in it, runs the app
 * headless and deletes the copy in a finally block, so it goes even when an assertion fails. The
 * file must be broken before the process starts, and the log, which lies inside the copy, has to
 * be read before the copy is deleted.
 */
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.Reliability.Tests.Content;

/// <summary>The app on a copy of the content with one broken file: start-up stops with exit code 2 and ONE line
/// naming the file and the problem; a broken later scene leaves one error line and the game plays on.</summary>
public class AppStartupFailureTests
{
    /// <summary>
    /// Each row holds the file, the break and a text the message must contain. A break name that
    /// the test's switch does not list is looked up in ContentBreaks.SceneBreaks, so it must equal
    /// a Break.Name there, or Single throws.
    /// </summary>
    public static TheoryData<string, string, string> StartupBreaks => new()
    {
        { "scenes/00-title.scene.json", "truncated JSON", "00-title.scene.json" },
        { "scenes/00-title.scene.json", "unknown component type", "MainMenuGone" },
        { "scenes/00-title.scene.json", "dangling reference", "Nowhere/AtAll" },
        { "scenes/00-title.scene.json", "empty file", "00-title.scene.json" },
        { "settings.json", "truncated settings", "settings.json" },
        { "settings.json", "wrongly typed setting", "AdSimulation:FillChance" },
        // The panel's template given a developer panel of its own whose template is the panel itself.
        { "ads/DeveloperPanel.template.json", "template refers to its own root", "at 'DeveloperPanel': refers to 'DeveloperPanel', which holds the field itself" },
    };

    [Theory]
    [MemberData(nameof(StartupBreaks))]
    public void BrokenStartUpFileStopsWithOneMessageAndExitCodeTwo(string file, string breakName, string expected)
    {
        var content = Repo.CopyContent();
        try
        {
            var path = Path.Combine(content, file);
            var text = File.ReadAllText(path);
            // Both Replace calls need the file's text to match to the space, since string.Replace
            // returns the text unchanged when it finds nothing. The template case closes the
            // buttons component and opens a second one, which takes over the closing brace that
            // followed the first.
            File.WriteAllText(path, breakName switch
            {
                "truncated settings" => text[..(text.Length / 3)],
                "wrongly typed setting" => text.Replace("\"FillChance\": 0.8", "\"FillChance\": \"most of the time\""),
                "template refers to its own root" => text.Replace("\"type\": \"DeveloperPanelButtons\"",
                    "\"type\": \"DeveloperPanelButtons\" }, { \"type\": \"DeveloperPanel\", \"PanelTemplate\": { \"ref\": \"DeveloperPanel\" }"),
                _ => ContentBreaks.SceneBreaks("MainMenu", "Title").Single(b => b.Name == breakName).Apply(text),
            });

            var run = AppProcess.Run(["--headless", "--content", content, "--log", Path.Combine(content, "game.log")], timeout: TimeSpan.FromSeconds(60));

            Assert.Equal(2, run.ExitCode);
            // Blank entries are dropped, so the line break that ends the message does not count as
            // a second line.
            var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var message = Assert.Single(lines);
            Assert.StartsWith("Three Tapes could not start:", message);
            Assert.Contains(Path.GetFileName(file), message);
            Assert.Contains(expected, message);
            Assert.DoesNotContain("   at ", run.Output); // a message, not a stack trace
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void BrokenLaterSceneLeavesOneErrorLineAndTheAppPlaysOn()
    {
        var content = Repo.CopyContent();
        try
        {
            var scene = Path.Combine(content, "scenes", "03-episode2.scene.json");
            // The cut at 500 characters leaves JSON that is never closed. The file has to be at
            // least that long, or the range throws.
            File.WriteAllText(scene, File.ReadAllText(scene)[..500]);
            var script = Path.Combine(content, "run.script");
            // Scene 1 is expected twice: the failed load of episode 2 must leave the game where it
            // was, and episode 1 must then still load as scene 2.
            File.WriteAllLines(script,
            [
                "click Title/Play", "expect-scene 1", "press MainMenu.LoadEpisode2", "wait 1", "expect-scene 1",
                "press MainMenu.LoadEpisode1", "expect-scene 2", "expect-playing Episode/Tape1Scene1", "quit",
            ]);
            var log = Path.Combine(content, "game.log");

            var run = AppProcess.Run(["--headless", "--ads", "none", "--content", content, "--log", log, "--script", script], timeout: TimeSpan.FromSeconds(60));

            Assert.True(run.ExitCode == 0, run.Output);
            var errors = GameLog.Errors(log);
            var line = Assert.Single(errors);
            Assert.Contains("03-episode2.scene.json", line);
        }
        finally { Directory.Delete(content, true); }
    }
}
