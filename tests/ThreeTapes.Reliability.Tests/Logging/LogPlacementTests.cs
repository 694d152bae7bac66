/*
 * Runs the game as a real process against a temporary folder and judges from exit code, output
 * streams and files where its log ended up. The usual path is Repository to lay out the folder,
 * Deny to take write access from chosen places, then Play to start the game with the content and
 * script laid down before. xUnit creates a new instance for each test, so _root and _denied belong
 * to one test, and Dispose cleans up after it.
 */
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.Reliability.Tests.Logging;

/// <summary>Where the log goes when its first place cannot be written, and when several copies of the game run at once.
/// The game always plays on; one line says where the log went.</summary>
public sealed class LogPlacementTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("threetapes-logs-").FullName;
    /// <summary>
    /// Folders that Deny made unwritable, kept so that Dispose can give access back.
    /// </summary>
    private readonly List<string> _denied = new();

    /// <summary>A repository of our own (its marker file and a copy of content/), so the default log place is its logs/.</summary>
    private string Repository()
    {
        File.WriteAllText(Path.Combine(_root, "ThreeTapes.sln"), "");
        var content = Repo.CopyContent();
        // Moved, not copied again, so the content lies under _root and goes when Dispose deletes
        // that tree.
        Directory.Move(content, Path.Combine(_root, "content"));
        File.WriteAllLines(Path.Combine(_root, "quit.script"), ["expect-scene 0", "quit"]);
        return _root;
    }

    /// <summary>
    /// Needs Repository to have run, since it passes that folder's content and quit.script. Without
    /// --log among the extra arguments the game chooses the log's place itself.
    /// </summary>
    private AppRun Play(string repository, IReadOnlyDictionary<string, string?> environment, params string[] more) =>
        AppProcess.Run(["--headless", "--ads", "none", "--content", Path.Combine(repository, "content"),
                        "--script", Path.Combine(repository, "quit.script"), .. more],
            timeout: TimeSpan.FromSeconds(60), environment: environment, launch: Denied.WithoutOverride);

    private void Deny(string folder)
    {
        // The folder has to exist before its access can be taken away.
        Directory.CreateDirectory(folder);
        Denied.Unwritable(folder);
        _denied.Add(folder);
    }

    [Fact]
    public void AnUnwritableRepositoryLogFolderGivesWayToTheUserDataFolder()
    {
        var repository = Repository();
        Deny(Path.Combine(repository, "logs"));
        // Pointing XDG_DATA_HOME below _root keeps the fallback log out of the real user's data
        // folder and lets Dispose remove it.
        var data = Path.Combine(repository, "data");

        var run = Play(repository, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data });

        Assert.True(run.ExitCode == 0, run.Output);
        var expected = Path.Combine(data, "three-tapes", "logs", "three-tapes.log");
        // Single proves that the notice is the whole of stderr; dropping empty entries keeps the
        // final newline from counting as a second line.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"[error] {Path.Combine(repository, "logs", "three-tapes.log")} cannot be written (permission denied); the log goes to {expected} instead.", line);
        // A line from the session itself shows that the log was really written there, not just
        // announced.
        Assert.Contains("Simulated ads: preset none.", File.ReadAllText(expected));
    }

    [Fact]
    public void WithNoWritablePlaceTheLogGoesToTheConsoleOnlyAndTheGamePlaysOn()
    {
        var repository = Repository();
        Deny(Path.Combine(repository, "logs"));
        var data = Path.Combine(repository, "data");
        // Now both the repository's logs folder and the user data folder refuse writes, which
        // leaves no file to fall back on.
        Deny(data);

        var run = Play(repository, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data });

        Assert.True(run.ExitCode == 0, run.Output);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith("cannot be written (permission denied); the log goes to the console only.", line);
        Assert.Contains("log on the console only.", run.Stdout);
        Assert.Contains("Script ", run.Stdout);
    }

    [Fact]
    public void AnUnwritableLogFileNamedOnTheCommandLineMeansConsoleOnly()
    {
        var repository = Repository();
        var folder = Path.Combine(repository, "mine");
        Deny(folder);

        // A log named with --log has no second place: the game goes straight to the console and
        // does not try the default folders.
        var run = Play(repository, new Dictionary<string, string?>(), "--log", Path.Combine(folder, "game.log"));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"{Path.Combine(folder, "game.log")} cannot be written (permission denied); the log goes to the console only.", run.Stderr);
    }

    [Fact]
    public void ARelativeXdgDataHomeIsIgnoredAndTheLogLandsUnderHome()
    {
        var content = Repo.CopyContent(); // not in a repository: the user data folder is the first place
        try
        {
            var home = Path.Combine(_root, "home");
            File.WriteAllLines(Path.Combine(_root, "quit.script"), ["quit"]);
            // Play is not used because it expects the content inside the repository folder, and
            // here it must lie outside one. The home folder is not created by the test, so the
            // game has to make the whole path below it.
            var run = AppProcess.Run(["--headless", "--ads", "none", "--content", content, "--script", Path.Combine(_root, "quit.script")],
                timeout: TimeSpan.FromSeconds(60), environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "relative/data", ["HOME"] = home });

            Assert.True(run.ExitCode == 0, run.Output);
            var expected = Path.Combine(home, ".local", "share", "three-tapes", "logs", "three-tapes.log");
            Assert.Contains($"log {expected}.", run.Stdout);
            Assert.True(File.Exists(expected));
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public async Task ThreeCopiesAtOnceNeverShareAFile()
    {
        var repository = Repository();
        // Replaces the script from Repository. The two-second wait keeps the copies alive
        // together; if one quit before the next started, the next could find the log free and the
        // collision would not happen.
        File.WriteAllLines(Path.Combine(repository, "quit.script"), ["expect-scene 0", "wait 2", "quit"]);
        var log = Path.Combine(repository, "shared", "game.log");

        // Play blocks until its process ends, so each call gets its own task; run one after
        // another, the copies would not overlap.
        var runs = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => Play(repository, new Dictionary<string, string?>(), "--log", log))));

        Assert.All(runs, r => Assert.True(r.ExitCode == 0, r.Output));
        var files = Directory.GetFiles(Path.GetDirectoryName(log)!, "*.log").Order().ToList();
        Assert.Equal(3, files.Count);
        var pids = runs.Select(r => r.ProcessId).ToHashSet();
        // Each file holds the start of exactly one copy, from beginning to end: nothing truncated, nothing interleaved.
        foreach (var file in files)
        {
            var lines = File.ReadAllLines(file);
            Assert.Single(lines, l => l.Contains("Three Tapes: content"));
            Assert.Contains(lines, l => l.Contains($"log {file}."));
        }
        // The copy that got the log keeps the plain name and the others add their process id:
        // game-4321.log yields 4321. Any other name fails in the parse, and a number that is not
        // one of the three process ids fails the subset check.
        var beside = files.Where(f => f != log).Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)["game-".Length..])).ToList();
        Assert.Subset(pids, beside.ToHashSet());
        Assert.Equal(2, runs.Count(r => r.Stdout.Contains($"Another copy of the game holds {log}; this one writes")));
    }

    public void Dispose()
    {
        // Access comes back first, because entries inside an unwritable folder cannot be deleted.
        foreach (var folder in _denied) Denied.Restore(folder);
        Directory.Delete(_root, true);
    }
}
