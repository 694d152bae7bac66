/*
 * Puts a damaged or special file where the program expects an ordinary one, runs the program on it
 * as a separate process, and checks how it reports the problem. Each row names a file, a kind of
 * damage and a way to run; the test resolves the path, breaks it, and only then starts the
 * process. It then compares the exit code and looks for the expected words in what the run logged
 * or printed. The rig supplies the work folder, the config folder and the content copy that the
 * damage is done to.
 */
using System.Diagnostics;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.Reliability.Tests.Hostile;

/// <summary>
/// Files the game reads, damaged or replaced by something that is not a file: a key given twice, a huge or
/// sparse file, a FIFO, a device, a chain of templates. One line naming the file and why, the documented exit
/// code, and no hang: before, a FIFO blocked with no output (ignoring SIGTERM), /dev/zero took all memory.
/// </summary>
public sealed class InputFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each row, so a file broken for one row is not
    /// seen by the next.
    /// </summary>
    private readonly HostileRig _rig = new();

    /// <summary>
    /// The exit code depends on the file and the run as well as the damage: a FIFO gives 0 for
    /// player.json, where the game carries on, 2 for a scene the game needs, and 1 for the same
    /// scene under check.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Cases => new()
    {
        // the file, how it is broken, the run (game or check), exit code, what the one line says
        { "player.json", "duplicate key", "game", 0, "could not be read (Duplicate property 'volume'" },
        { "player.json", "sparse 3 GB", "game", 0, "could not be read (it is 3 GB, more than the 1 MB a file of this kind may be)" },
        { "player.json", "fifo", "game", 0, "could not be read (it is a FIFO (named pipe), not a regular file)" },
        { "player.json", "/dev/zero", "game", 0, "could not be read (it is a character device, not a regular file)" },
        { "settings.json", "duplicate key", "game", 2, "settings.json: key 'Ads:Inter1' is given twice" },
        { "settings.json", "fifo", "game", 2, "the settings file cannot be read (it is a FIFO (named pipe), not a regular file)" },
        { "scenes/00-title.scene.json", "fifo", "game", 2, "scenes/00-title.scene.json: cannot be read (it is a FIFO (named pipe), not a regular file)" },
        { "scenes/00-title.scene.json", "/dev/zero", "game", 2, "cannot be read (it is a character device, not a regular file)" },
        { "scenes/00-title.scene.json", "sparse 3 GB", "check", 1, "cannot be read (it is 3 GB, more than the 16 MB a file of this kind may be)" },
        { "scenes/00-title.scene.json", "fifo", "check", 1, "cannot be read (it is a FIFO (named pipe), not a regular file)" },
        { "clips/ep1/Tape1Scene1.vtt", "fifo", "check", 1, "cannot be used: cannot read the captions (it is a FIFO (named pipe), not a regular file)" },
        { "clips/ep1/Tape1Scene1.vtt", "fifo", "captions", 1, "cannot read the captions (it is a FIFO (named pipe), not a regular file)" },
        { "clips/ep1/Tape1Scene1.webm", "fifo", "episode", 0, "Tape1Scene1.webm' cannot be played: it is a FIFO (named pipe), not a regular file." },
        { "run.script", "fifo", "game", 2, "run.script: cannot read the script (it is a FIFO (named pipe), not a regular file)." },
        { "ads/DeveloperPanel.template.json", "chain of 3000", "game", 2, "templates and assets are named inside each other more than 32 deep" },
        { "ads/DeveloperPanel.template.json", "chain of 3000", "check", 1, "templates and assets are named inside each other more than 32 deep" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenOrSpecialFileGetsOneLineAndItsExitCode(string file, string how, string run, int exitCode, string line)
    {
        // player.json is looked up under the config home, in a folder that must exist before the
        // file can be made; other names are relative to the content copy.
        var path = file switch
        {
            "player.json" => Path.Combine(Directory.CreateDirectory(Path.Combine(_rig.Config, "three-tapes")).FullName, "player.json"),
            "run.script" => Path.Combine(_rig.Work, "run.script"),
            _ => Path.Combine(_rig.Content, file),
        };
        Break(path, how);
        // The clip is opened only once episode 1 is entered, so that run clicks through to scene 2
        // and waits there; the other runs need only reach the title.
        var script = file == "run.script" ? path
            : run == "episode" ? _rig.Script("click Title/Play", "expect-scene 1", "press MainMenu.LoadEpisode1", "expect-scene 2", "wait 1", "quit")
            : _rig.Script("expect-scene 0", "quit");

        // Opening a FIFO that has no writer blocks, so each run has a time limit.
        var result = run switch
        {
            "check" => AppProcess.Run(["check", "--content", _rig.Content], timeout: TimeSpan.FromSeconds(60)),
            "captions" => AppProcess.Run(["captions", path], timeout: TimeSpan.FromSeconds(30)),
            _ => _rig.Headless(script, ["--content", _rig.Content], seconds: 30),
        };

        Assert.True(result.ExitCode == exitCode, result.ToString());
        Records.NoCrash(result);
        // The log is read together with stderr because a run can fail with its message on either.
        // If no log was written, the process output is searched instead.
        var said = run is "game" or "episode" && File.Exists(_rig.Log) ? File.ReadAllText(_rig.Log) + result.Stderr : result.Output;
        Assert.Contains(line, said);
    }

    private void Break(string path, string how)
    {
        // The content copy can hold links to the real files, so the entry is deleted rather than
        // written through. LinkTarget is checked to catch a link whatever it points to. The path
        // must also be free for mkfifo and the symbolic link below.
        if (File.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
        switch (how)
        {
            // Must stay ahead of the general duplicate-key case, which would otherwise take
            // player.json too.
            case "duplicate key" when path.EndsWith("player.json", StringComparison.Ordinal):
                File.WriteAllText(path, """{"volume": 10, "volume": 90}""");
                break;
            case "duplicate key":
                // Reads the repository's settings, as the copy at this path was just deleted. The
                // added key differs only in case, so the row also checks that "inter1" and
                // "Inter1" count as the same key.
                File.WriteAllText(path, File.ReadAllText(Path.Combine(Support.Repo.Content, "settings.json"))
                    .Replace("\"Inter1\":", "\"inter1\": \"x\", \"Inter1\":", StringComparison.Ordinal));
                break;
            case "sparse 3 GB":
                // Sets the length without writing data: 3 × 1,073,741,824 = 3,221,225,472 bytes,
                // which exceeds int, hence the long literal.
                using (var stream = File.Create(path)) stream.SetLength(3L << 30);
                break;
            case "fifo":
                HostileRig.MakeFifo(path);
                break;
            case "/dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "chain of 3000":
                // Each template's child names the next one; the last is a plain object.
                var folder = Path.Combine(_rig.Content, "chain");
                Directory.CreateDirectory(folder);
                // t0 names t1, and so on until t2998 names t2999, which ends the chain. There is
                // no cycle, so depth alone is the reason to refuse it. With three dollar signs
                // only triple braces interpolate, leaving the JSON's own braces literal.
                for (var i = 0; i < 3000; i++)
                    File.WriteAllText(Path.Combine(folder, $"t{i}.template.json"), i == 2999
                        ? """{"name": "End"}"""
                        : $$$"""{"name": "T{{{i}}}", "components": [{"type": "DeveloperPanel", "enabled": false, "PanelTemplate": {"template": "chain/t{{{i + 1}}}.template.json"}}]}""");
                // The panel file is the way into the chain: it names t0, so loading it leads
                // through all the others.
                File.WriteAllText(path, """{"name": "DeveloperPanel", "components": [{"type": "DeveloperPanel", "enabled": false, "PanelTemplate": {"template": "chain/t0.template.json"}}]}""");
                break;
        }
    }

    public void Dispose() => _rig.Dispose();
}
