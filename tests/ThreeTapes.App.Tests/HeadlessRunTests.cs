using System.Text.Json;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.App.Tests;

/// <summary>A headless run draws nothing, so it never loads libVLC, and its clips still last as long as their files.</summary>
public sealed class HeadlessRunTests
{
    [Fact]
    public void AHeadlessRunPlaysTheFirstClipForItsRealLengthWithoutLibVLCInTheProcess()
    {
        var folder = Directory.CreateTempSubdirectory("threetapes-headless-").FullName;
        try
        {
            var script = Path.Combine(folder, "run.script");
            File.WriteAllText(script, """
                click Title/Play
                expect-scene 1
                press MainMenu.LoadEpisode1
                expect-playing Episode/Tape1Scene1
                wait-end Episode/Tape1Scene1
                expect-shown Episode/inputText
                """);
            var trace = Path.Combine(folder, "trace.jsonl");
            var mapped = new List<string>();
            var result = AppProcess.Run(["--headless", "--content", Repository.Content, "--ads", "none", "--script", script,
                                         "--trace", trace, "--log", Path.Combine(folder, "game.log")],
                whileRunning: process =>
                {
                    try { mapped.AddRange(File.ReadLines($"/proc/{process.Id}/maps").Where(l => l.Contains("vlc", StringComparison.OrdinalIgnoreCase))); }
                    catch (IOException) { } // it has just exited
                });

            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.Empty(mapped);
            double At(string kind) => File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
                .First(r => r.GetProperty("kind").GetString() == kind && r.TryGetProperty("clip", out var c) && c.GetString() == "ep1/Tape1Scene1.webm")
                .GetProperty("t").GetDouble();
            Assert.InRange(At("clip-ended") - At("clip-started"), 9.9, 10.5); // the clip's header says 10 s
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
