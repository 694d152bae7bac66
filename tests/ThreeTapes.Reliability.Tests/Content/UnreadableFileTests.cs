/*
 * Takes away read access to files and folders, or puts a folder in a file's place, and starts the
 * app as a process to see how it reports that. Each test works on its own content copy and on a
 * separate work folder for script and log, which stays usable when the content itself is denied.
 * Break does the damage and remembers what it denied; Dispose gives access back before it deletes
 * both folders. The app is started with Denied.WithoutOverride in each test, alongside the denials
 * made through the same class. The window test denies several paths, so it restores them itself.
 */
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Reliability.Tests.Content;

/// <summary>
/// Files the game reads that exist but cannot be read: permission denied (made real, see <see cref="Denied"/>), or a
/// folder where a file should be. Before the first scene: exit code 2 and one line naming the file and why. After
/// it: one error line, and the game plays on. Never a stack trace.
/// </summary>
public sealed class UnreadableFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory gets
    /// fresh folders and no break carries over to the next.
    /// </summary>
    private readonly string _content = Repo.CopyContent();
    private readonly string _work = Directory.CreateTempSubdirectory("threetapes-unreadable-").FullName;
    /// <summary>
    /// The one path Break has denied, or null when there is nothing to restore.
    /// </summary>
    private string? _denied;

    /// <summary>
    /// The file name also decides where the break is made: run.script, extra.dll and trace.jsonl go
    /// to the work folder, and the other paths are taken relative to the content. "." is the
    /// content folder itself.
    /// </summary>
    public static TheoryData<string, string, string> BeforeTheFirstScene => new()
    {
        // what is broken, how, and what the one line must say
        { "settings.json", "denied", "settings.json: the settings file cannot be read (permission denied)." },
        { "settings.json", "folder", "settings.json: the settings file cannot be read (it is a folder, not a file)." },
        { "scenes/00-title.scene.json", "denied", "scenes/00-title.scene.json: cannot be read (permission denied)" },
        { "scenes/00-title.scene.json", "folder", "scenes/00-title.scene.json: cannot be read (it is a folder, not a file)" },
        { "scenes", "denied folder", "the scenes folder cannot be read (permission denied)" },
        { "ads/DeveloperPanel.template.json", "denied", "ads/DeveloperPanel.template.json: cannot be read (permission denied)" },
        // The folder on the way may not be entered: the kernel will not say what the file is, and that is no "not found".
        { "ads", "denied folder", "ads/DeveloperPanel.template.json: cannot be read (permission denied)" },
        { "modal/ModalDatabase.asset.json", "denied", "modal/ModalDatabase.asset.json: cannot be read (permission denied)" },
        { "modal/ModalDatabase.asset.json", "folder", "modal/ModalDatabase.asset.json: cannot be read (it is a folder, not a file)" },
        { ".", "denied folder", "the content folder cannot be read (permission denied)." },
        { "run.script", "denied", "run.script: cannot read the script (permission denied)." },
        { "run.script", "folder", "run.script: cannot read the script (it is a folder, not a file)." },
        { "extra.dll", "denied", "extra.dll: cannot load the assembly (permission denied)." },
        { "extra.dll", "folder", "extra.dll: cannot load the assembly (it is a folder, not a file)." },
        { "trace.jsonl", "folder", "trace.jsonl: cannot write the trace file (it is a folder, not a file)." },
    };

    [Theory]
    [MemberData(nameof(BeforeTheFirstScene))]
    public void AnUnreadableStartUpFileStopsWithExitCodeTwoAndOneLine(string file, string how, string expected)
    {
        // The script only quits, so an app that gets past the broken file ends by itself and fails
        // on the exit code instead of running into the time limit.
        var script = Path.Combine(_work, "run.script");
        File.WriteAllLines(script, ["quit"]);
        // Files named on the command line live in the work folder; the rest in the content.
        var onCommandLine = new Dictionary<string, string> { ["run.script"] = "--script", ["extra.dll"] = "--assembly", ["trace.jsonl"] = "--trace" };
        var path = onCommandLine.ContainsKey(file) ? Path.Combine(_work, file) : Path.Combine(_content, file);
        // A real assembly is copied, so being unreadable is the only thing wrong with it in the
        // denied case.
        if (file == "extra.dll") File.Copy(typeof(ThreeTapes.Engine.Log).Assembly.Location, path);
        if (file == "trace.jsonl") File.WriteAllText(path, "");
        Break(path, how);
        // The script is passed in every case, so it adds nothing here: run.script gives an empty
        // array, as does a content file, while extra.dll gives "--assembly" and its path.
        string[] extra = onCommandLine.TryGetValue(file, out var option) && option != "--script" ? [option, path] : [];

        var run = AppProcess.Run(["--headless", "--ads", "none", "--content", _content, "--log", Path.Combine(_work, "game.log"), "--script", script, .. extra],
            timeout: TimeSpan.FromSeconds(60), launch: Denied.WithoutOverride);

        Assert.True(run.ExitCode == 2, run.Output);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Three Tapes could not start: ", line);
        Assert.Contains(expected, line);
        Assert.DoesNotContain("   at ", run.Output);
        Assert.DoesNotContain("Exception", run.Output);
    }

    [Theory]
    [InlineData("denied")]
    [InlineData("folder")]
    public void AnUnreadableLaterSceneLeavesOneErrorLineAndTheGamePlaysOn(string how)
    {
        Break(Path.Combine(_content, "scenes", "03-episode2.scene.json"), how);
        var script = Path.Combine(_work, "run.script");
        File.WriteAllLines(script,
        [
            "click Title/Play", "expect-scene 1", "press MainMenu.LoadEpisode2", "wait 1", "expect-scene 1",
            "press MainMenu.LoadEpisode1", "expect-scene 2", "quit",
        ]);
        var log = Path.Combine(_work, "game.log");

        var run = AppProcess.Run(["--headless", "--ads", "none", "--content", _content, "--log", log, "--script", script],
            timeout: TimeSpan.FromSeconds(60), launch: Denied.WithoutOverride);

        Assert.True(run.ExitCode == 0, run.Output);
        var error = Assert.Single(GameLog.Errors(log));
        // The expected text stops before the reason in brackets, because the two cases give
        // different ones.
        Assert.Contains("Scene 3 could not be loaded: scenes/03-episode2.scene.json: cannot be read", error);
        Assert.DoesNotContain("   at ", run.Output);
    }

    [Fact]
    public void AFontAPictureAClipAndAFolderThatCannotBeReadLeaveOneLineEachAndTheWindowPlaysOn()
    {
        // This test runs without --headless, so it needs a display of its own. A missing Xvfb
        // fails the test rather than skipping it.
        using var screen = Xvfb.TryStart();
        Assert.True(screen is not null, "Xvfb could not be started (tools/install-deps.sh installs it)");
        var clip = Path.Combine(_content, "clips", "ep1", "Tape1Scene1.webm");
        // The link must be resolved before it is deleted, as its target is known only through it.
        // The result is null when the clip is not a link, so the content copy has to keep linking
        // its clips.
        var original = File.ResolveLinkTarget(clip, returnFinalTarget: true)!.FullName;
        File.Delete(clip); // the copy links to the repository's clip: deny a copy of it, never the original
        File.Copy(original, clip);
        var denied = new[] { "fonts/DejaVuSans.ttf", "images/title.png", "clips/ep1/Tape1Scene1.webm" };
        foreach (var file in denied) Denied.Unreadable(Path.Combine(_content, file));
        // Only the window's glyph scan reads story/: a folder it cannot list must cost nothing but those glyphs.
        var story = Path.Combine(_content, "story");
        Denied.UnreadableFolder(story);
        var script = Path.Combine(_work, "run.script");
        File.WriteAllLines(script, ["expect-scene 0", "wait 1", "click Title/Play", "expect-scene 1", "press MainMenu.LoadEpisode1", "expect-scene 2", "wait 3", "quit"]);
        var log = Path.Combine(_work, "game.log");

        var run = AppProcess.Run(["--ads", "none", "--content", _content, "--log", log, "--script", script], timeout: TimeSpan.FromSeconds(90),
            environment: new Dictionary<string, string?> { ["DISPLAY"] = screen!.Display }, launch: Denied.WithoutOverride);

        // Access is given back before the first assertion, because Dispose knows only the path in
        // _denied, which this test never sets. A denied story folder could otherwise stop the
        // recursive delete after a failed assertion.
        foreach (var file in denied) Denied.Restore(Path.Combine(_content, file));
        Denied.Restore(story);
        Assert.True(run.ExitCode == 0, run.Output);
        var errors = GameLog.Errors(log);
        foreach (var file in denied)
            Assert.True(errors.Count(l => l.Contains(Path.GetFileName(file)) && l.Contains("cannot be read (permission denied)")) == 1,
                $"{file}: {string.Join(" | ", errors)}");
        // One line for each of the three files makes three, so a total of three also proves that
        // the story folder added none.
        Assert.Equal(3, errors.Count);
        Assert.DoesNotContain("   at ", run.Output);
    }

    [Fact]
    public void CheckReportsAFolderItCannotListAsAProblemNotAFault()
    {
        Break(Path.Combine(_content, "scenes"), "denied folder");

        var run = AppProcess.Run(["check", "--content", _content], timeout: TimeSpan.FromSeconds(60), launch: Denied.WithoutOverride);

        // The check command reports problems with exit code 1, unlike a failed start-up, which
        // gives 2.
        Assert.True(run.ExitCode == 1, run.Output);
        // The bracket opens with .NET's own access error, which goes on with the full path. The
        // comparison stops before it, since the temporary folder differs from run to run.
        Assert.Contains(run.Stdout.Split('\n'), l => l.StartsWith("scenes/: *.scene.json files cannot be listed (Access to the path", StringComparison.Ordinal));
        // Guards against the refused folder being mistaken for a failure to write the report, as
        // both are input/output errors.
        Assert.DoesNotContain("standard output cannot be written", run.Output);
        Assert.DoesNotContain("   at ", run.Output);
    }

    /// <summary>
    /// Accepts "denied", "denied folder" and "folder"; the switch has no default, so another word
    /// would break nothing. The path must exist for the two denials.
    /// </summary>
    private void Break(string path, string how)
    {
        switch (how)
        {
            case "denied":
                Denied.Unreadable(path);
                break;
            case "denied folder":
                Denied.UnreadableFolder(path);
                break;
            case "folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                // Returns early so that _denied stays null: an ordinary folder can be deleted
                // without restoring anything.
                return;
        }
        _denied = path;
    }

    public void Dispose()
    {
        // Has to come before the deletes, because a recursive delete must list a folder to empty
        // it and cannot do so while access is denied.
        if (_denied is not null) Denied.Restore(_denied);
        Directory.Delete(_content, true);
        Directory.Delete(_work, true);
    }
}
