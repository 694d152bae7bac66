using ThreeTapes.Testing.Processes;

namespace ThreeTapes.Reliability.Tests.Hostile;

/// <summary>
/// The game started from a folder that was deleted after the shell went into it (<c>mkdir d; cd d; rmdir ../d</c>):
/// one line naming the folder and exit code 2, whatever was asked. Before, each ended with exit code 70 and nothing
/// printed or logged: the folder was read where content is looked for, again inside the fault report (which then
/// could not report), and where the screenshots folder is made.
/// </summary>
public sealed class StartFolderTests : IDisposable
{
    private readonly HostileRig _rig = new();

    public static TheoryData<string, string[], string> Runs => new()
    {
        { "a plain start", [], "Three Tapes could not start: the current folder cannot be read" },
        { "--headless", ["--headless"], "Three Tapes could not start: the current folder cannot be read" },
        { "a script", ["--headless", "--script", "SCRIPT"], "Three Tapes could not start: the current folder cannot be read" },
        { "a relative --log", ["--headless", "--log", "game.log", "--script", "SCRIPT"], "Three Tapes could not start: the current folder cannot be read" },
        { "check", ["check"], "Three Tapes: the current folder cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void StartedFromADeletedFolderItSaysSoInOneLineWithExitCode2(string what, string[] args, string line)
    {
        var script = _rig.Script("expect-scene 0", "quit");
        var gone = Path.Combine(_rig.Work, "gone");
        var run = AppProcess.Run(args.Select(a => a == "SCRIPT" ? script : a), timeout: TimeSpan.FromSeconds(60), configHome: _rig.Config,
            launch: start =>
            {
                var original = start.ArgumentList.ToList();
                start.ArgumentList.Clear();
                foreach (var arg in (string[])["-c", $"mkdir '{gone}' && cd '{gone}' && rmdir '{gone}' && exec \"$0\" \"$@\"", start.FileName, .. original])
                    start.ArgumentList.Add(arg);
                start.FileName = "sh";
            });

        Assert.True(run.ExitCode == 2, $"{what}: {run}");
        Records.NoCrash(run);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1 && lines[0].StartsWith(line, StringComparison.Ordinal), $"{what}: {run.Output}");
        Assert.EndsWith("start the game from a folder that exists.", lines[0]);
    }

    public void Dispose() => _rig.Dispose();
}
