/*
 * Runs the game with a script that waits and checks, while a second actor, xdotool, sends the key
 * and mouse events. The two meet through the file system: `Play` starts the game, sees the
 * script's cue screenshot appear in `Shots`, and lets an `Xdo` act from then on. Afterwards the
 * tests read the JSON lines of `Trace` to learn what the game made of the input. One test needs no
 * xdotool: it runs the game twice by script alone and compares the two screenshots with `Compare`.
 */
using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;
using ThreeTapes.App.Tests.Fixtures;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.App.Tests.Window;

/// <summary>
/// The shipped game in its window on a virtual screen, played with real key and button events (xdotool, through
/// the X server, so they come in through the window's own input pump as a player's do), while a script only
/// waits and checks. Skipped where xdotool is not installed.
/// </summary>
public sealed class RealKeysWindowTests(Xvfb screen) : IClassFixture<Xvfb>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder, while the
    /// class fixture's screen is shared by them all. Runs within one test share the folder, its
    /// screenshots included.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("three-tapes-keys-").FullName;
    private string Shots => Path.Combine(_dir, "shots");
    private string Trace => Path.Combine(_dir, "trace.jsonl");

    /// <summary>
    /// Looks in two fixed places, not along PATH. A test that finds neither returns at once and is
    /// reported as passed.
    /// </summary>
    private static bool HasXdotool => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    /// <summary>Runs the script; once it saved the screenshot <paramref name="cue"/> (the script's way of saying
    /// "now"), <paramref name="player"/> plays on the window.</summary>
    private AppRun Play(string script, string cue, Action<Xdo> player, params string[] extra)
    {
        var file = Path.Combine(_dir, "run.script");
        File.WriteAllText(file, script);
        // Doubles as the latch: once it is set, later callbacks leave the player alone, so the
        // keys are sent once. The cue must be a name no earlier run of the same test has saved, or
        // the leftover file would start the player too early; hence title.png and then card.png
        // below.
        Task? playing = null;
        var run = AppProcess.Run([.. extra, "--script", file, "--ads", "none", "--screenshots", Shots, "--trace", Trace,
                "--log", Path.Combine(_dir, "game.log")], screen.Display, TimeSpan.FromSeconds(90),
            whileRunning: _ =>
            {
                if (playing is null && File.Exists(Path.Combine(Shots, cue))) playing = Task.Run(() => player(new Xdo(screen.Display)));
            });
        // Waits for the player and rethrows its own exception, so a failing xdotool call is
        // reported before any check on the game's run.
        playing?.GetAwaiter().GetResult();
        Assert.True(playing is not null, $"the script never came to {cue}\n{run}");
        return run;
    }

    /// <summary>
    /// The parsed documents are not disposed, which keeps the returned elements readable.
    /// </summary>
    private List<JsonElement> Records(string kind) =>
        File.ReadLines(Trace).Select(l => JsonDocument.Parse(l).RootElement).Where(r => r.GetProperty("kind").GetString() == kind).ToList();

    /// <summary>
    /// The text has no line break at its end, so scripts appended to it open with an empty line;
    /// without that, their first command would run on from the last one here.
    /// </summary>
    private const string ToTheFirstClip = """
        expect-scene 0
        click Title/Play
        expect-scene 1
        press MainMenu.LoadEpisode1
        expect-playing Episode/Tape1Scene1
        """;

    [Theory]
    [InlineData(0.8)]
    [InlineData(1.0)]
    [InlineData(2.0)]
    public void SpaceHeldOverTheClipSkipsItAndTheWordTypedNextIsJudgedAsTyped(double seconds)
    {
        if (!HasXdotool) return;
        var run = Play(ToTheFirstClip + """

            screenshot clip.png
            wait-end Episode/Tape1Scene1
            expect-shown Episode/inputText
            expect-playing Episode/Tape1Scene2
            """, "clip.png", keys =>
        {
            keys.FocusWindow();
            keys.Run("keydown", "space");
            Thread.Sleep(TimeSpan.FromSeconds(seconds + 0.1)); // the X server's own key repeat runs all along
            keys.Run("keyup", "space");
            // Puts a gap between releasing Space and the first letter, so the held key and the
            // typed word do not overlap.
            Thread.Sleep(400);
            keys.Run("type", "--delay", "80", "yes");
            keys.Run("key", "Return");
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        // Exactly one end is expected for this clip, and the mere presence of "skipped" tells a
        // skip from a clip that ran out.
        var ended = Assert.Single(Records("clip-ended"), r => r.GetProperty("object").GetString() == "Episode/Tape1Scene1");
        Assert.True(ended.TryGetProperty("skipped", out _), "the clip was not skipped");
        var submitted = Assert.Single(Records("submit"));
        // A space leaking in from the held key would count too: two of them would make the length
        // 5.
        Assert.Equal(3, submitted.GetProperty("length").GetInt32()); // "yes", no spaces before it
    }

    [Fact]
    public void ANotificationWhilePlayHasTheFocusLeavesEnterStartingTheTapeAndTapsInsideAFrameCount()
    {
        if (!HasXdotool) return;
        var run = Play("""
            expect-scene 0
            wait 0.5
            screenshot title.png
            expect-scene 1
            """, "title.png", keys =>
        {
            keys.FocusWindow();
            // A click whose press and release the window reads together, on the title's Play.
            keys.Run("mousemove", "--window", keys.Window, "640", "434");
            keys.Run("click", "1");
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(Records("click"), r => r.GetProperty("object").GetString() == "Title/Play");

        // Here the script clicks Play itself and raises the notification. After the cue it only
        // waits, so reaching scene 2 depends on the player's Enter.
        run = Play("""
            expect-scene 0
            click Title/Play
            expect-scene 1
            wait 1
            notify A new tape is waiting.
            expect-shown PushNotification
            screenshot card.png
            expect-scene 2
            expect-playing Episode/Tape1Scene1
            """, "card.png", keys =>
        {
            keys.FocusWindow();
            Thread.Sleep(300);
            keys.Run("key", "Return"); // down and up at once: one frame
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        // The prefix covers the card and whatever lies beneath it in the object path.
        Assert.DoesNotContain(Records("click"), r => r.GetProperty("object").GetString()!.StartsWith("PushNotification"));
    }

    [Fact]
    public void ASkippedClipLeavesItsOwnLastFrameUnderTheQuestion()
    {
        var played = Path.Combine(_dir, "played.png");
        // Both runs wait one second before their screenshot, and both go without a player, since
        // the script holds Space itself.
        var natural = AppProcess.Run(["--script", Write("natural.script", ToTheFirstClip + """

            wait-end Episode/Tape1Scene1
            wait 1
            screenshot played.png
            """), "--ads", "none", "--screenshots", Shots, "--log", Path.Combine(_dir, "game.log")], screen.Display, TimeSpan.FromSeconds(90));
        Assert.True(natural.ExitCode == 0, natural.ToString());
        var skipped = AppProcess.Run(["--script", Write("skipped.script", ToTheFirstClip + """

            wait 0.5
            hold Space 1
            expect-shown Episode/inputText
            wait 1
            screenshot skipped.png
            """), "--ads", "none", "--screenshots", Shots, "--log", Path.Combine(_dir, "game.log")], screen.Display, TimeSpan.FromSeconds(90));
        Assert.True(skipped.ExitCode == 0, skipped.ToString());
        File.Move(Path.Combine(Shots, "played.png"), played);

        // Above the answer panel the two pictures are one: the clip's time code (bottom right) and all.
        var (differing, total) = Compare(played, Path.Combine(Shots, "skipped.png"), 0, 0, 1280, 540);
        // The area gives 320 × 135 = 43200 samples, so at most 863 may differ, just under 2%.
        Assert.True(differing < total / 50, $"{differing} of {total} sampled pixels differ from the clip's own last frame");
    }

    private string Write(string name, string text)
    {
        var file = Path.Combine(_dir, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Samples every fourth pixel both ways. A pixel differs when its three channel differences add
    /// up to more than 40: 20 + 10 + 10 still passes as equal.
    /// </summary>
    private static (int Differing, int Total) Compare(string a, string b, int x0, int y0, int width, int height)
    {
        var first = Raylib.LoadImage(a);
        var second = Raylib.LoadImage(b);
        try
        {
            int differing = 0, total = 0;
            for (var y = y0; y < y0 + height; y += 4)
                for (var x = x0; x < x0 + width; x += 4)
                {
                    var p = Raylib.GetImageColor(first, x, y);
                    var q = Raylib.GetImageColor(second, x, y);
                    total++;
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 40) differing++;
                }
            return (differing, total);
        }
        finally
        {
            // Raylib images live in native memory that the garbage collector does not free.
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
        }
    }

    /// <summary>xdotool on the test's screen, aimed at the game's window.</summary>
    private sealed class Xdo(string display)
    {
        /// <summary>
        /// Empty until `FocusWindow` has run, so call that before passing it to xdotool.
        /// </summary>
        public string Window { get; private set; } = "";

        public void FocusWindow()
        {
            // `--sync` waits for a window with exactly this title. xdotool prints one id per line,
            // and the first is taken.
            Window = Run("search", "--sync", "--name", "^Three Tapes$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // Keys sent without a window id go to whichever window has the focus, so this must
            // come before them.
            Run("windowfocus", "--sync", Window);
        }

        public string Run(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Passed one by one, arguments need no quoting, even with spaces in them.
            foreach (var arg in args) start.ArgumentList.Add(arg);
            start.Environment["DISPLAY"] = display;
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(20_000)) { process.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
            return output;
        }
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind and does not fail
        // the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
