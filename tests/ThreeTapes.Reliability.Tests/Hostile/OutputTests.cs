/*
 * Runs the game, or one of its commands, as a child process while one of its outputs cannot be
 * written, and judges it from outside: exit code, error output, log file and what is left on disk.
 * The theories take their rows from static tables whose first text is both the label of the case
 * and the switch that picks the arguments. The test class holds one rig, which supplies the work
 * folder, config folder, script and log path; xUnit builds a new instance for each case, so no
 * case sees another's files. The rig must live until the last assertion, because the log and the
 * leftovers are read after the process has ended.
 */
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Reliability.Tests.Hostile;

/// <summary>
/// Outputs that cannot be written: the trace, the log, the console, a screenshot. The game goes on without that
/// output with one line (or, when the output was the point, exits 1 saying so); never an abort.
/// </summary>
public sealed class OutputTests : IDisposable
{
    private readonly HostileRig _rig = new();

    /// <summary>
    /// The first column is matched by prefix, suffix or whole text in the test, so renaming a row
    /// changes what it runs: a name that matches nothing starts the game with no extra arguments.
    /// An empty last column means that no message is asked for.
    /// </summary>
    public static TheoryData<string, string, int, string> Cases => new()
    {
        // case, redirection of the game's output, exit code, the one line (in the log file, or on the error output)
        { "--trace /dev/full", "", 0, "The trace /dev/full cannot be written (No space left on device" },
        { "--log /dev/full", "", 0, "The log file /dev/full cannot be written (No space left on device" },
        { "--trace FIFO", "", 2, "cannot write the trace file (it is a FIFO (named pipe) that nobody reads)." },
        { "--log FIFO", "", 0, "cannot be written (it is a FIFO (named pipe) that nobody reads); the log goes to the console only." },
        { "stdout /dev/full", ">/dev/full", 0, "The console cannot be written (No space left on device" },
        { "stdout closed", ">&-", 0, "" },
        { "--version >/dev/full", ">/dev/full", 1, "Three Tapes: the standard output cannot be written (No space left on device)." },
        { "--version >&-", ">&-", 1, "Three Tapes: the standard output cannot be written (it is closed)." },
        { "describe >/dev/full", ">/dev/full", 1, "Three Tapes: the standard output cannot be written (No space left on device)." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnOutputThatCannotBeWrittenCostsOneLineNeverAnAbort(string what, string redirection, int exitCode, string line)
    {
        // Rows that name a path on the command line need no redirection, since the game opens that
        // path itself; they start with a null launch.
        var launch = redirection.Length > 0 ? Launch.Redirected(redirection) : null;
        AppRun run;
        if (what.StartsWith("--version", StringComparison.Ordinal))
            run = AppProcess.Run(["--version"], launch: launch);
        else if (what.StartsWith("describe", StringComparison.Ordinal))
            run = AppProcess.Run(["describe", "Button"], launch: launch);
        else
        {
            // A FIFO nobody reads: opening it to write would wait for a reader, deaf to SIGTERM.
            var fifo = Path.Combine(_rig.Work, "output.fifo");
            if (what.EndsWith("FIFO", StringComparison.Ordinal)) HostileRig.MakeFifo(fifo);
            // The two stdout rows reach the default arm on purpose: their fault lies in the
            // redirection, so the game gets no extra argument.
            string[] extra = what switch
            {
                "--trace FIFO" => ["--trace", fifo],
                "--log FIFO" => ["--log", fifo],
                "--trace /dev/full" => ["--trace", "/dev/full"],
                "--log /dev/full" => ["--log", "/dev/full"],
                _ => [],
            };
            run = _rig.Headless(_rig.Script("wait 0.5", "quit"), extra, launch);
        }

        // Asserted through True with the run as its message, so that a failure shows the run and
        // not just two numbers.
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Records.NoCrash(run);
        if (line.Length == 0) return;
        // Said in the log file when there is one, else on the error output.
        var said = File.Exists(_rig.Log) ? File.ReadAllText(_rig.Log) : run.Stderr;
        // Exactly one line may hold the text, so a message repeated at each failed write fails as
        // surely as a missing one.
        Assert.Equal(1, said.Split('\n').Count(l => l.Contains(line)));
    }

    /// <summary>
    /// The trace goes to the small disk and the log to the rig's folder, so the message about the
    /// full disk still has somewhere to go. The script plays for 6 seconds to give the trace time
    /// to fill the disk.
    /// </summary>
    [SmallDiskFact]
    public void ATraceOnADiskThatFillsUpEndsOnAWholeRecordAndTheGamePlaysOn()
    {
        var disk = Path.Combine(_rig.Work, "small");
        var launch = Launch.OnSmallDisk(disk, 16);
        Assert.NotNull(launch);
        var run = _rig.Headless(_rig.Script("wait 6", "quit"), ["--trace", Path.Combine(disk, "trace.jsonl")], launch);

        Assert.True(run.ExitCode == 0, run.ToString());
        Records.NoCrash(run);
        // What the disk held is read from the folder's name with ".after" added, not from the
        // folder the game wrote to.
        var kept = Records.Whole(Path.Combine(disk + ".after", "trace.jsonl"));
        // Without this lower bound a trace that failed at its first records would pass, and the
        // disk would never have filled during play.
        Assert.True(kept.Length > 100, $"{kept.Length} records kept");
        Assert.Single(File.ReadAllLines(_rig.Log), l => l.Contains("trace.jsonl cannot be written (No space left on device"));
    }

    [SmallDiskFact]
    public void AScreenshotOnAFullDiskFailsItsLineAndLeavesNoPartialPicture()
    {
        using var screen = Xvfb.TryStart();
        Assert.True(screen is not null, "Xvfb could not be started (tools/install-deps.sh installs it)");
        var disk = Path.Combine(_rig.Work, "shots");
        var launch = Launch.OnSmallDisk(disk, 48); // the title picture is larger than that as PNG
        Assert.NotNull(launch);

        var run = AppProcess.Run(["--ads", "none", "--log", _rig.Log, "--screenshots", disk, "--script", _rig.Script("expect-scene 0", "wait 1", "screenshot title.png")],
            timeout: TimeSpan.FromSeconds(90), configHome: _rig.Config, environment: new Dictionary<string, string?> { ["DISPLAY"] = screen!.Display }, launch: launch);

        // The script has no quit: the failed screenshot line has to end the run, and with 1, not
        // 0.
        Assert.True(run.ExitCode == 1, run.ToString());
        Records.NoCrash(run);
        Assert.Contains("screenshot title.png cannot be written (No space left on device", run.Output);
        Assert.DoesNotContain("Screenshots (", run.Output);
        // A temporary or half-written picture would show up here under whatever name it had, so
        // the folder must be empty and not just lack title.png.
        Assert.Empty(Directory.EnumerateFileSystemEntries(disk + ".after"));
    }

    public static TheoryData<string, string> StartFailures => new()
    {
        { "a missing script", "script file not found." },
        { "no content folder", "content folder not found." },
        { "a dead display", "DISPLAY=:871" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void AStartUpFailureIsInTheLogFileToo(string what, string line)
    {
        // The first two run headless and fail on a path that does not exist. The last has a good
        // script and opens a window, so that the display is what fails.
        string[] args = what switch
        {
            "a missing script" => ["--headless", "--script", Path.Combine(_rig.Work, "missing.script")],
            "no content folder" => ["--headless", "--content", Path.Combine(_rig.Work, "no-content")],
            _ => ["--script", _rig.Script("quit")],
        };
        var run = AppProcess.Run([.. args, "--log", _rig.Log], configHome: _rig.Config,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = what == "a dead display" ? ":871" : "" });

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)); // the console still has its one line
        // Both texts must stand in the same log line: the general start-up message and the reason
        // for this row.
        Assert.Contains(File.ReadAllLines(_rig.Log), l => l.Contains(" ERROR Three Tapes could not start: ") && l.Contains(line));
    }

    /// <summary>
    /// Ten logs are aged from 20 hours (index 0) to 11 hours (index 9), so names and ages run in
    /// the same order and the newest five are indexes 5 to 9.
    /// </summary>
    [Fact]
    public void OldLogsOfOtherCopiesArePrunedToTheNewestFive()
    {
        var folder = Path.GetDirectoryName(_rig.Log)!;
        // Process ids above the kernel's limit: no copy can still be running under them.
        var old = Enumerable.Range(0, 10).Select(i => Path.Combine(folder, $"game-{4_200_000 + i}.log")).ToList();
        for (var i = 0; i < old.Count; i++)
        {
            File.WriteAllText(old[i], "old");
            // Set after the write, because writing the file would move its time back to now.
            File.SetLastWriteTimeUtc(old[i], DateTime.UtcNow.AddHours(-20 + i));
        }

        var run = _rig.Headless(_rig.Script("quit"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // The file system promises no order, so the names are sorted; their numbers all have seven
        // digits, which makes ordinal order the same as numeric order.
        Assert.Equal(old.Skip(5), Directory.GetFiles(folder, "game-*.log").Order(StringComparer.Ordinal));
    }

    public void Dispose() => _rig.Dispose();
}
