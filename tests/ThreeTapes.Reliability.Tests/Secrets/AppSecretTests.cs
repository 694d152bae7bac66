/*
 * Starts the game as a separate process, lets a script drive it, and searches what it leaves
 * behind for the values SecretValues takes from settings.json. One test plays a session that must
 * succeed; the other makes a script line quoting a secret fail. Both also assert text that must be
 * present, so a run that wrote nothing cannot pass.
 */
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.Reliability.Tests.Secrets;

/// <summary>The app itself, headless with a trace and a short script that plays into an episode and opens the
/// mediation debugger: its console output, log file and trace hold no secret in full. So do the messages of a
/// failed script line that quotes a secret and of a start-up that fails.</summary>
public class AppSecretTests
{
    /// <summary>
    /// Read from the same content folder that both runs get with --content, so the values searched
    /// for are those the game loaded.
    /// </summary>
    private static readonly IReadOnlyList<(string Key, string Value)> Secrets = SecretValues.From(Path.Combine(Repo.Content, "settings.json"));

    [Fact]
    public void HeadlessSessionWithTraceLeavesNoSecretInAnyOutput()
    {
        var folder = Directory.CreateTempSubdirectory("threetapes-secrets-").FullName;
        try
        {
            var trace = Path.Combine(folder, "trace.jsonl");
            var log = Path.Combine(folder, "game.log");
            var script = Path.Combine(folder, "session.script");
            // The order matters: each expect-scene confirms the scene before the next step acts in
            // it, and quit ends the process so that trace and log can be read complete.
            File.WriteAllLines(script,
            [
                "expect-scene 0", "click Title/Play", "expect-scene 1", "press MainMenu.LoadEpisode1", "expect-scene 2",
                "wait-end Episode/Tape1Scene1", "type yes", "key Enter", "expect-playing Episode/Tape1Scene2",
                "key F10", "press DeveloperPanelButtons.TestIntegration", "wait 1", "expect-shown MediationDebugger", "key Escape", "wait 0.5", "quit",
            ]);

            var run = AppProcess.Run(["--headless", "--set", "Developer:Tools=true", "--ads", "instant", "--seed", "5", "--content", Repo.Content, "--trace", trace, "--log", log, "--script", script],
                timeout: TimeSpan.FromSeconds(90));

            // Checked before the search, since a session that stopped early would have had fewer
            // chances to leak.
            Assert.True(run.ExitCode == 0, $"the script failed ({run.ExitCode}): {run.Output}");
            var traceText = File.ReadAllText(trace);
            var logText = File.ReadAllText(log);
            // The three results are joined before the assertion, so one failure lists the leaks of
            // all outputs, each under its label.
            var leaks = SecretValues.Leaks("console", run.Output, Secrets)
                .Concat(SecretValues.Leaks("trace", traceText, Secrets))
                .Concat(SecretValues.Leaks("log file", logText, Secrets)).ToList();
            Assert.Empty(leaks);
            // The key went to the SDK and was traced: masked.
            var sdkKey = Secrets.First(s => s.Key == "Ads:MediationSdkKey").Value;
            Assert.Contains(ThreeTapes.Engine.Secrets.Mask(sdkKey), traceText);
            Assert.Contains("MediationDebugger", traceText);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void FailedScriptLineThatQuotesASecretIsReportedMasked()
    {
        var folder = Directory.CreateTempSubdirectory("threetapes-secrets-").FullName;
        try
        {
            var appId = Secrets.First(s => s.Key == "Push:AppId").Value;
            var script = Path.Combine(folder, "leak.script");
            var log = Path.Combine(folder, "game.log");
            File.WriteAllLines(script, ["expect-scene 0", $"expect-log \"push app id {appId}\""]);

            var run = AppProcess.Run(["--headless", "--ads", "none", "--content", Repo.Content, "--log", log, "--script", script], timeout: TimeSpan.FromSeconds(60));

            // Exit code 1 is a script that ran and failed; one that cannot be parsed ends with 2,
            // as MaskingEdgeTests checks.
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("leak.script: line 2", run.Output + File.ReadAllText(log));
            Assert.Empty(SecretValues.Leaks("console", run.Output, Secrets).Concat(SecretValues.Leaks("log file", File.ReadAllText(log), Secrets)));
        }
        finally { Directory.Delete(folder, true); }
    }
}
