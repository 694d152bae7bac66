using System.Diagnostics;
using ThreeTapes.Reliability.Tests.Soak;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;
using Xunit.Abstractions;

namespace ThreeTapes.Reliability.Tests.Sessions;

/// <summary>
/// The real window under Xvfb, driven by a script of round trips between the episode menu and the episodes (libVLC
/// decoding every clip), sampled from /proc while it runs: resident memory, threads and open files stay flat.
/// </summary>
public class WindowSessionTests(ITestOutputHelper output)
{
    [Fact]
    public void WindowRoundTripsStayFlat()
    {
        var trips = SoakOptions.Pick(ci: 10, full: 100);
        var baseline = SoakOptions.Pick(ci: 5, full: 50);
        using var screen = Xvfb.TryStart();
        Assert.True(screen is not null, "Xvfb could not be started (tools/install-deps.sh installs it)");
        var folder = Directory.CreateTempSubdirectory("threetapes-window-").FullName;
        try
        {
            var script = Path.Combine(folder, "round-trips.script");
            var lines = new List<string> { "click Title/Play", "expect-scene 1" };
            for (var trip = 0; trip < trips; trip++)
            {
                var episode = trip % 3 + 1;
                lines.AddRange([$"press MainMenu.LoadEpisode{episode}", $"expect-scene {episode + 1}", "wait 0.3", "key Escape",
                                "press MainMenu.openMenu", "expect-scene 1", "wait 0.2"]);
            }
            lines.Add("quit");
            File.WriteAllLines(script, lines);

            var samples = new List<(TimeSpan At, ProcessSample Sample)>();
            var watch = Stopwatch.StartNew();
            var run = AppProcess.Run(["--ads", "none", "--content", Repo.Content, "--log", Path.Combine(folder, "game.log"), "--script", script],
                timeout: TimeSpan.FromSeconds(60 + trips * 6),
                whileRunning: process =>
                {
                    try
                    {
                        var sample = ProcessSample.Of(process.Id);
                        if (sample.RssKb > 0) samples.Add((watch.Elapsed, sample)); // none while it is exiting
                    }
                    catch (IOException) { } // it may be exiting
                },
                display: screen!.Display);

            Assert.True(run.ExitCode == 0, $"the round trips failed ({run.ExitCode}): {run.Output}");
            Assert.True(samples.Count >= 10, $"only {samples.Count} samples");
            // The trips take about the same time each, so the baseline's share of the run is that trip. Samples land
            // in episodes as often as on the menu, so each point takes the lowest reading of the trips around it
            // (the menu's, with the episode's players released).
            var total = samples[^1].At;
            ProcessSample Around(double share)
            {
                var near = samples.Where(s => Math.Abs(s.At / total - share) <= 0.05).Select(s => s.Sample).ToList();
                if (near.Count == 0) near = [samples.MinBy(s => Math.Abs(s.At / total - share)).Sample];
                return new ProcessSample(near.Min(n => n.RssKb), near.Min(n => n.Threads), near.Min(n => n.OpenFiles));
            }
            var from = Around((double)baseline / trips);
            var to = Around(1.0);
            var report = $"window round trips | {trips} trips under Xvfb, libVLC, preset none | " + string.Join(" | ",
                Growth.Describe("RSS KB", baseline, from.RssKb, trips, to.RssKb),
                Growth.Describe("threads", baseline, from.Threads, trips, to.Threads),
                Growth.Describe("open files", baseline, from.OpenFiles, trips, to.OpenFiles)) + $" | {total.TotalSeconds:0} s";
            output.WriteLine(report);
            SoakOptions.Report(report);

            Assert.True(to.Threads <= from.Threads * 1.05 + 2, report);
            Assert.True(to.OpenFiles <= from.OpenFiles * 1.05 + 2, report);
            if (SoakOptions.Full) Assert.True(to.RssKb <= from.RssKb * 1.05, report);
        }
        finally { Directory.Delete(folder, true); }
    }
}
