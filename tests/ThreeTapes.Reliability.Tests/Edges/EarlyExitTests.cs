using ThreeTapes.Reliability.Tests.Soak;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.Reliability.Tests.Edges;

/// <summary>
/// A game that ends right after it started ends with its documented exit code, however its exit meets
/// libVLC's start-up on the worker (an exit in the middle of it used to abort in native code now and then).
/// Many copies at once, so the timing varies; <c>./soak</c> runs 200.
/// </summary>
public class EarlyExitTests
{
    [Fact]
    public void ManyEarlyExitsInParallelAllEndWithTheirExitCode()
    {
        var folder = Directory.CreateTempSubdirectory("threetapes-early-").FullName;
        var broken = Repo.CopyContent();
        try
        {
            var quit = Path.Combine(folder, "quit.script");
            File.WriteAllText(quit, "quit\n");
            File.WriteAllText(Path.Combine(broken, "scenes", "00-title.scene.json"), "{ \"objects\": [");
            (string Name, string[] Args, int ExitCode)[] kinds =
            [
                ("missing script", ["--headless", "--script", Path.Combine(folder, "none.script")], 2),
                ("script that only quits", ["--headless", "--script", quit], 0),
                ("broken first scene", ["--headless", "--content", broken], 2),
                ("window without a display", ["--script", quit], 2),
            ];
            var runs = SoakOptions.Pick(ci: 24, full: 200);
            var results = new (string Kind, AppRun Run)[runs];
            Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                var kind = kinds[i % kinds.Length];
                var log = Path.Combine(folder, $"game-{i}.log");
                results[i] = (kind.Name, AppProcess.Run([.. kind.Args, "--log", log], timeout: TimeSpan.FromSeconds(90),
                    environment: new Dictionary<string, string?> { ["DISPLAY"] = "" }));
            });

            var wrong = results.Where(r => r.Run.ExitCode != kinds.Single(k => k.Name == r.Kind).ExitCode)
                .Select(r => $"{r.Kind}: exit {r.Run.ExitCode} {r.Run.Stderr.Trim()}").ToList();
            SoakOptions.Report($"early exits: {runs} in parallel (8 at a time), {wrong.Count} with a wrong exit code");
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        }
        finally
        {
            Directory.Delete(folder, true);
            Directory.Delete(broken, true);
        }
    }
}
