using System.Runtime.InteropServices;
using System.Text.Json;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Reliability.Tests.Edges;

/// <summary>
/// SIGTERM (a session ending) and SIGHUP (a closed terminal) stop the game the way Ctrl+C does: the trace
/// ends on a whole record, the log says where it stopped, and the exit code is still the signal's.
/// </summary>
public class StopSignalTests
{
    public static TheoryData<string, int, int, bool> Signals => new()
    {
        { "SIGTERM", 15, 143, false },
        { "SIGHUP", 1, 129, false },
        { "SIGINT", 2, 130, false },
        { "SIGTERM", 15, 143, true },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void SignalStopsInOrderWithItsExitCode(string name, int number, int exitCode, bool window)
    {
        var folder = Directory.CreateTempSubdirectory("threetapes-signal-").FullName;
        using var screen = window ? Xvfb.TryStart() : null;
        try
        {
            var trace = Path.Combine(folder, "trace.jsonl");
            var log = Path.Combine(folder, "game.log");
            var sent = false;
            var environment = new Dictionary<string, string?> { ["DISPLAY"] = screen?.Display ?? "" };
            string[] args = ["--ads", "instant", "--trace", trace, "--log", log, .. window ? Array.Empty<string>() : ["--headless"]];

            var run = AppProcess.Run(args, timeout: TimeSpan.FromSeconds(60), whileRunning: process =>
            {
                // Once the game is well under way: its first scene is loaded and frames are being presented.
                if (sent || !File.Exists(trace) || File.ReadAllText(trace).Split("frame-presented").Length < 30) return;
                sent = true;
                Assert.Equal(0, kill(process.Id, number));
            }, environment: environment, launch: start => WithDefaultAction(start, name));

            Assert.True(run.ExitCode == exitCode, $"exit {run.ExitCode}: {run.Output}");
            var records = File.ReadAllLines(trace);
            Assert.All(records, line => JsonDocument.Parse(line).Dispose()); // no record cut in the middle
            Assert.Contains(records, r => r.Contains($"Stopped by {name} at frame"));
            Assert.Contains(File.ReadAllLines(log), l => l.Contains($"Stopped by {name} at frame") && l.Contains("in scene 0"));
            Assert.DoesNotContain("   at ", run.Output);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>Started with the signal's default action, whatever this run inherited: under nohup SIGHUP is ignored,
    /// and a shell's background jobs ignore SIGINT, and an ignored signal stays ignored in every program started
    /// below. The game rightly leaves a signal its caller chose to ignore alone, so the test sets what it sends.</summary>
    private static void WithDefaultAction(System.Diagnostics.ProcessStartInfo start, string signal)
    {
        var command = start.ArgumentList.Prepend(start.FileName).ToList();
        start.FileName = "env";
        start.ArgumentList.Clear();
        start.ArgumentList.Add($"--default-signal={signal["SIG".Length..]}");
        foreach (var arg in command) start.ArgumentList.Add(arg);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
