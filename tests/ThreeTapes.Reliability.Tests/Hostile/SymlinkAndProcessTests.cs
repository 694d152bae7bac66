/*
 * Puts the running game into trouble that comes from the system around it: planted links, a second
 * copy saving to the same file, a lost display, signals and a low file limit. The tests prepare
 * the file system or the launch first, start the game, and then compare exit code, log, trace and
 * the planted files. Those that must strike in mid-game use the whileRunning callback, which is
 * called again and again, so they keep a flag to act once and wait until the trace shows enough
 * frames. Victim files hold a known text, so a write through a link shows as a change.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Reliability.Tests.Hostile;

/// <summary>
/// Links planted where the game writes, two games saving at once, a display that goes away, two signals back to
/// back and a low open-file limit.
/// </summary>
public sealed class SymlinkAndProcessTests : IDisposable
{
    private readonly HostileRig _rig = new();

    /// <summary>
    /// Both games run this script and both finish at the same volume, so the saved value does not
    /// depend on which one saves last. The test expects 100 and not the starting value, since the
    /// clicks down stop at the lowest volume and the ten up then reach the top.
    /// </summary>
    private static readonly string[] ChangeVolume =
    [
        "expect-scene 0", "key escape", "expect-shown Pause/PausePanel", "click Pause/PausePanel/Settings", "expect-shown Player/SettingsPanel",
        .. Enumerable.Repeat("click Player/SettingsPanel/Card/VolumeRow/VolumeDown", 10),
        .. Enumerable.Repeat("click Player/SettingsPanel/Card/VolumeRow/VolumeUp", 10), "quit",
    ];

    [Fact]
    public async Task ALinkPlantedAtTheOldTemporaryNameIsNeverFollowedAndTwoGamesSavingNeverLeaveABrokenFile()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_rig.Config, "three-tapes")).FullName;
        var victim = Path.Combine(_rig.Work, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // A save that wrote to this fixed temporary name would go through the link and replace the
        // victim's text.
        File.CreateSymbolicLink(Path.Combine(folder, "player.json.tmp"), victim);
        var player = Path.Combine(folder, "player.json");
        var script = _rig.Script(ChangeVolume);
        var broken = new List<string>();
        var reading = true;
        // Reads the file without pause while the games save. Text that does not parse was caught
        // half-written and is kept for the assertion; a missing file is normal before the first
        // save.
        var reader = new Thread(() =>
        {
            while (Volatile.Read(ref reading))
            {
                try
                {
                    var text = File.ReadAllText(player);
                    try { JsonDocument.Parse(text).Dispose(); }
                    catch (JsonException) { broken.Add(text); }
                }
                catch (FileNotFoundException) { }
            }
        });
        reader.Start();

        // The two share a config folder, and so one player.json, but have a log each.
        var games = Enumerable.Range(0, 2).Select(i => Task.Run(() => AppProcess.Run(
            ["--headless", "--ads", "none", "--log", Path.Combine(_rig.Work, $"game{i}.log"), "--script", script], configHome: _rig.Config))).ToArray();
        await Task.WhenAll(games);
        // The order matters: the reader runs until both games have ended, and the list it fills is
        // not looked at until Join has returned, which is why it needs no lock.
        Volatile.Write(ref reading, false);
        reader.Join();

        var runs = games.Select(g => g.Result).ToList();
        Assert.All(runs, r => Assert.True(r.ExitCode == 0, r.ToString()));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Empty(broken);
        Assert.Equal(100, JsonDocument.Parse(File.ReadAllText(player)).RootElement.GetProperty("volume").GetInt32());
        // The planted link also ends in .tmp and may stay, so only files that are not links count
        // as leftovers.
        Assert.DoesNotContain(Directory.GetFiles(folder, "*.tmp"), f => new FileInfo(f).LinkTarget is null); // no temporary left
        Assert.All(runs, r => Assert.DoesNotContain("could not be saved", r.Output));
    }

    /// <summary>
    /// The first text decides where the link is put and whether --log names it. A path the player
    /// typed is followed; the same kind of link at the game's own default place is refused.
    /// </summary>
    public static TheoryData<string, string> LogLinks => new()
    {
        // where the link stands, and the line after its name on the error output (empty: the link is followed)
        { "the default log", "cannot be written (it is a symbolic link, which the game does not follow to a file of its own); the log goes to the console only." },
        { "--log LINK", "" },
    };

    [Theory]
    [MemberData(nameof(LogLinks))]
    public void ALinkPlantedAtTheDefaultLogIsRefusedButALogNamedOnTheCommandLineIsFollowed(string where, string line)
    {
        var data = Path.Combine(_rig.Work, "data");
        var logs = Directory.CreateDirectory(Path.Combine(data, "three-tapes", "logs")).FullName;
        var victim = Path.Combine(_rig.Work, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // In the default case the link stands in three-tapes/logs under the folder given as
        // XDG_DATA_HOME, where the game arrives without being told.
        var link = Path.Combine(where == "--log LINK" ? _rig.Work : logs, "three-tapes.log");
        File.CreateSymbolicLink(link, victim);
        string[] named = where == "--log LINK" ? ["--log", link] : [];

        var run = AppProcess.Run(["--headless", "--ads", "none", "--content", _rig.Content, "--script", _rig.Script("quit"), .. named],
            timeout: TimeSpan.FromSeconds(60), configHome: _rig.Config, environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data });

        Assert.True(run.ExitCode == 0, run.ToString());
        Records.NoCrash(run);
        if (line.Length == 0)
        {
            // A line of the game's log in the victim file proves that the link was followed.
            Assert.Contains("Simulated ads: preset none.", File.ReadAllText(victim));
            return;
        }
        Assert.Equal("keep me", File.ReadAllText(victim));
        // The whole line is compared and must be the only one on the error output.
        Assert.Equal($"[error] {link} {line}", Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// By its text etc/x.png lies inside the screenshots folder, but the link makes it
    /// outside/x.png. A check on the unresolved path would let it pass, so the outside folder must
    /// stay empty.
    /// </summary>
    [WindowFact]
    public void AScreenshotFolderWithALinkLeadingOutIsRefusedOnTheResolvedPath()
    {
        using var screen = Xvfb.TryStart();
        Assert.True(screen is not null, "Xvfb could not be started");
        var shots = Directory.CreateDirectory(Path.Combine(_rig.Work, "shots")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(_rig.Work, "outside")).FullName;
        Directory.CreateSymbolicLink(Path.Combine(shots, "etc"), outside);

        var run = AppProcess.Run(["--ads", "none", "--log", _rig.Log, "--screenshots", shots, "--script", _rig.Script("expect-scene 0", "screenshot etc/x.png")],
            configHome: _rig.Config, environment: new Dictionary<string, string?> { ["DISPLAY"] = screen!.Display });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("a link on the way leads out of it", run.Output);
        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
    }

    public static TheoryData<string, string> DisplayLosses => new()
    {
        // how the display goes away, and what the stop line says of it
        { "the server killed", "the connection to the X server broke" },
        { "windowkill (the server drops the game's connection)", "the connection to the X server broke" },
        { "windowclose (the window destroyed under the game)", "the window was destroyed" },
    };

    [WindowTheory]
    [MemberData(nameof(DisplayLosses))]
    public void ALostDisplayStopsInOrderWithExitCode3AndAWholeTrace(string how, string why)
    {
        using var screen = Xvfb.TryStart();
        Assert.True(screen is not null, "Xvfb could not be started");
        var done = false;
        // No script is given, so nothing but the loss of the display is meant to end this run.
        var run = AppProcess.Run(["--ads", "none", "--log", _rig.Log, "--trace", _rig.Trace], configHome: _rig.Config,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = screen!.Display }, whileRunning: _ =>
            {
                // Split returns one piece more than there are matches, so the display is taken
                // away once "frame-presented" has been written at least 9 times, when the game is
                // surely drawing.
                if (done || !File.Exists(_rig.Trace) || File.ReadAllText(_rig.Trace).Split("frame-presented").Length < 10) return;
                // Killing the server is done in one go. Acting on the window can fail, so its
                // result goes into the flag, and a false leads to another try at the next call.
                if (how.StartsWith("the server", StringComparison.Ordinal))
                {
                    screen.Crash();
                    done = true;
                }
                else done = XWindows.Act(screen.Display, "Three Tapes", killClient: how.StartsWith("windowkill", StringComparison.Ordinal));
            });

        Assert.True(run.ExitCode == 3, run.ToString());
        Records.NoCrash(run);
        var records = Records.Whole(_rig.Trace);
        // The reason must be on the very last record and the very last log line: anything written
        // after it would mean that the stop was out of order.
        Assert.Contains("Stopped: the display connection was lost (" + why, records[^1]);
        Assert.Contains("Stopped: the display connection was lost (" + why, File.ReadAllLines(_rig.Log)[^1]);
    }

    [Fact]
    public void TwoSigtermsBackToBackStillLeaveAWholeTrace()
    {
        var sent = false;
        // The script waits for 60 seconds, so that the signals end the run and not the script.
        var run = _rig.Headless(_rig.Script("wait 60"), ["--trace", _rig.Trace], whileRunning: process =>
        {
            if (sent || !File.Exists(_rig.Trace) || File.ReadAllText(_rig.Trace).Split("frame-presented").Length < 30) return;
            // Set before the first signal, so that a later call of this callback cannot send a
            // third.
            sent = true;
            kill(process.Id, 15);
            // Apart, or the kernel merges them into one; close enough that the first stop is still under way.
            Thread.Sleep(5);
            kill(process.Id, 15);
        });

        // 143 is 128 + 15, the usual exit code for an end by SIGTERM.
        Assert.True(run.ExitCode == 143, run.ToString());
        // The records are not used; the call stands here for its check that the file is whole.
        Records.Whole(_rig.Trace);
        // The orderly stop may finish inside the gap, before the second signal lands: then its own line ends the
        // log. Either way the log ends on a stop line and the trace on a whole record.
        Assert.Matches(@"Stopped (at once by a second SIGTERM|by SIGTERM) at frame \d+", File.ReadAllLines(_rig.Log)[^1]);
    }

    /// <summary>
    /// Plain ulimit -n lowers the soft and the hard limit, which the game cannot raise again, so it
    /// must stop and say why. With -S only the soft limit falls, and a process may raise that
    /// itself up to the hard one.
    /// </summary>
    public static TheoryData<string, int, string> Limits => new()
    {
        { "ulimit -n 64", 2, "it may open only 64 files at once (ulimit -n)" },
        { "ulimit -Sn 64", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void ALowOpenFileLimitIsRaisedOrNamed(string limit, int exitCode, string line)
    {
        var run = _rig.Headless(_rig.Script("quit"), launch: start =>
        {
            // The arguments are copied before the list is cleared, and the program's name is read
            // before sh takes its place. The shell gets that name as $0 and the rest as "$@", so
            // no argument needs quoting; exec then turns the shell into the game, which inherits
            // the limit.
            var args = start.ArgumentList.ToList();
            start.ArgumentList.Clear();
            foreach (var arg in (string[])["-c", $"{limit} && exec \"$0\" \"$@\"", start.FileName, .. args]) start.ArgumentList.Add(arg);
            start.FileName = "sh";
        });

        Assert.True(run.ExitCode == exitCode, run.ToString());
        Records.NoCrash(run);
        // Cuts the reason out of the message: the text after the first ':' and before the first ",
        // and".
        if (line.Length > 0) Assert.Equal(line, run.Stderr.Trim().Split(':', 2)[1].Trim().Split(", and")[0]);
    }

    /// <summary>
    /// Process.Kill would send SIGKILL, which a program cannot handle, so SIGTERM (15) is sent
    /// through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose() => _rig.Dispose();
}
