using ThreeTapes.App.Tests.Fixtures;
using ThreeTapes.Automation;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.App.Tests.Scripting;

/// <summary>Scripts against the probe scene on a stepped clock, with short limits so timeouts are quick.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private static readonly ScriptLimits Short = new() { TargetSeconds = 1, ExpectSeconds = 0.5, ClipEndSeconds = 2 };

    private readonly TestContent _content = new();
    private readonly HeadlessHost _host;
    private readonly RecordingHost _screens = new();

    public ScriptRunnerTests()
    {
        _host = HeadlessHost.Create(_content.Root, gameAssemblies: [typeof(Probe).Assembly]);
        _host.Runtime.Boot();
    }

    private ScriptRunner Run(string text, IScriptHost? host = null, int maxFrames = 3000, Action<int>? eachFrame = null)
    {
        var runner = new ScriptRunner(_host.Runtime, ScriptParser.Parse(text, "t.script"), host ?? _screens,
            Path.Combine(_content.Root, "shots"), Short);
        return runner.PlayOn(_host, maxFrames, eachFrame);
    }

    private static void Passes(ScriptRunner runner) => Assert.True(runner.Status == ScriptStatus.Passed, runner.Failure);

    [Fact]
    public void ClicksAndTypingReachTheBoundOperationsThroughTheInputQueue()
    {
        var runner = Run("""
            # a person's session
            expect-scene 0
            click Canvas/Ok
            expect-log probe: clicked
            type "héllo wörld 😀"
            key Enter
            expect-log probe: submitted héllo wörld 😀
            """);
        Passes(runner);
        Assert.Equal("", _host.Get<TextField>("Canvas/Answer").Text); // cleared by the submit
    }

    [Fact]
    public void PressAndClickLabelFindButtonsByWhatTheyDoAndSay()
    {
        Passes(Run("""
            press Probe.Clicked
            expect-log probe: clicked
            click-label Reveal
            expect-shown Late
            """));

        // A listener added at run time counts as well as one bound in the scene.
        var pressed = 0;
        var reveal = _host.Get<Button>("Canvas/Reveal");
        reveal.Click.RemoveAllListeners();
        var counter = new RuntimeCounter(() => pressed++);
        reveal.Click.AddListener(counter.Count);
        Passes(Run("press RuntimeCounter.Count"));
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void ATargetedLineWaitsForItsButtonToAppearAndForAnOverlayToGo()
    {
        _host.Find("Overlay").Show();
        _host.Runtime.Scheduler.CallLater(_host.Get<Probe>("Canvas/Probe"), nameof(Probe.HideOverlay), 0.4f);
        Passes(Run("""
            click Ok
            expect-log probe: clicked
            click Reveal
            click Late
            expect-shown Late
            """));
        Assert.False(_host.Find("Overlay").IsActive);
    }

    [Fact]
    public void SpaceGoesIntoAFocusedFieldAsTextAndPressesAFocusedButton()
    {
        Passes(Run("""
            type ab
            key Space
            type c
            """));
        Assert.Equal("ab c", _host.Get<TextField>("Canvas/Answer").Text);
        Passes(Run("""
            click Ok
            key Space
            """));
        Assert.Equal(2, _host.LogLines().Count(l => l == "probe: clicked"));
    }

    [Fact]
    public void ClearEmptiesTheFieldWithBackspace()
    {
        var field = _host.Get<TextField>("Canvas/Answer");
        var changes = new List<string>();
        field.Changed.AddListener(changes.Add);
        Passes(Run("""
            type né
            clear
            """));
        Assert.Equal("", field.Text);
        Assert.Equal(["n", "né", "n", ""], changes);
    }

    [Fact]
    public void WaitEndHoldsUntilTheClipEnds()
    {
        _host.Get<VideoPlayer>("Canvas/Clip").Play();
        var endedAt = -1;
        var runner = Run("""
            expect-playing Clip
            wait-end Canvas/Clip
            expect-hidden Late
            """, eachFrame: frame =>
        {
            if (frame == 40) _host.Video.Finish("probe.webm");
            if (endedAt < 0 && _host.Get<VideoPlayer>("Canvas/Clip").HasEnded) endedAt = frame;
        });
        Passes(runner);
        Assert.InRange(endedAt, 40, 42);
        Assert.True(_host.Runtime.Frame > 40, "wait-end passed before the clip ended");
        Assert.True(_host.Get<VideoPlayer>("Canvas/Clip").HasEnded);
    }

    [Theory]
    [InlineData("wait-end Clip")]
    [InlineData("wait-end Canvas/Clip")]
    public void WaitEndHoldsWhenTheClipsEndReplacedTheScene(string line)
    {
        _content.Write("scenes/01-after.scene.json", """{ "objects": [ { "name": "After" } ] }""");
        var player = _host.Get<VideoPlayer>("Canvas/Clip");
        player.Finished += _ => _host.Runtime.Scenes.Load(1); // as a closing clip returns to the menu
        player.Play();
        var runner = Run($"expect-playing Clip\n{line}\nexpect-scene 1", eachFrame: frame =>
        {
            if (frame == 40) _host.Video.Finish("probe.webm");
        });
        Passes(runner);
        Assert.Null(_host.Runtime.World.FindByPath("Canvas/Clip"));
    }

    [Fact]
    public void WaitEndOfAnObjectThatIsGoneWithoutItsClipEndingStillFails()
    {
        _content.Write("scenes/01-after.scene.json", """{ "objects": [ { "name": "After" } ] }""");
        _host.Runtime.Scenes.Load(1);
        _host.Step();
        var runner = Run("wait-end Clip");
        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.Contains("no object named Clip (waited 2 s)", runner.Failure);
    }

    [Theory]
    [InlineData("click Late", "line 2 (click Late)", "Canvas/Late is not visible and reachable (waited 1 s)")]
    [InlineData("click Nowhere", "line 2 (click Nowhere)", "no object named Nowhere")]
    [InlineData("click Label", "line 2 (click Label)", "2 objects are named Label")]
    [InlineData("press Probe.Missing", "line 2 (press Probe.Missing)", "no visible, reachable button leads to Probe.Missing")]
    [InlineData("click-label Nope", "line 2 (click-label Nope)", "labelled \"Nope\"")]
    [InlineData("expect-scene 3", "line 2 (expect-scene 3)", "scene 0 is loaded, not 3 (waited 0.5 s)")]
    [InlineData("expect-shown Late", "line 2 (expect-shown Late)", "Canvas/Late is hidden")]
    [InlineData("expect-hidden Canvas/Ok", "line 2 (expect-hidden Canvas/Ok)", "Canvas/Ok is shown")]
    [InlineData("expect-playing Clip", "line 2 (expect-playing Clip)", "the clip of Canvas/Clip is not playing")]
    [InlineData("expect-playing Ok", "line 2 (expect-playing Ok)", "Canvas/Ok has no video player")]
    [InlineData("expect-unobscured Late", "line 2 (expect-unobscured Late)", "Canvas/Late is hidden")]
    [InlineData("expect-unobscured Probe", "line 2 (expect-unobscured Probe)", "Canvas/Probe draws nothing")]
    [InlineData("expect-log never said", "line 2 (expect-log never said)", "no log line \"never said\"")]
    [InlineData("wait-end Clip", "line 2 (wait-end Clip)", "the clip of Canvas/Clip did not end (waited 2 s)")]
    [InlineData("screenshot ../outside.png", "line 2 (screenshot ../outside.png)", "outside the screenshots folder")]
    public void ALineThatDoesNotHoldFailsTheScriptNamingIt(string line, string where, string why)
    {
        var runner = Run($"expect-scene 0\n{line}\nexpect-log unreachable line");
        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.Contains($"t.script: {where} failed: ", runner.Failure);
        Assert.Contains(why, runner.Failure);
    }

    [Fact]
    public void AFailureQuotingAHugeArgumentIsCutAndEscaped()
    {
        var runner = Run("expect-log \u001b[31m" + new string('a', 5_000_000));
        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.True(runner.Failure!.Length < 1000, $"{runner.Failure.Length} characters");
        Assert.DoesNotContain(runner.Failure, char.IsControl);
        Assert.Contains("more characters)", runner.Failure);
    }

    [Fact]
    public void TypingNeedsOneFieldToAimAt()
    {
        _host.Find("Canvas/Answer").Hide();
        var runner = Run("type hello");
        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.Contains("no text field has focus and no single text field is visible", runner.Failure);
    }

    [Fact]
    public void TimeoutsAreMeasuredInRealSeconds()
    {
        _host.Find("Canvas/Answer").Hide();
        var before = _host.Runtime.Time.RealNow;
        Run("type hello");
        Assert.InRange(_host.Runtime.Time.RealNow - before, 0.98, 1.1);
    }

    [Fact]
    public void WaitHoldsForItsSecondsAndQuitEndsTheScriptEarly()
    {
        var before = _host.Runtime.Time.RealNow;
        var runner = Run("""
            wait 0.5
            quit
            expect-log never said
            """);
        Passes(runner);
        Assert.InRange(_host.Runtime.Time.RealNow - before, 0.49, 0.55);
    }

    [Fact]
    public void ScreenshotsGoIntoTheScreenshotsFolderAndHeadlessSkipsThemSayingSoOnce()
    {
        Passes(Run("screenshot one.png\nscreenshot sub/two.png"));
        Assert.Equal([Path.Combine(_content.Root, "shots", "one.png"), Path.Combine(_content.Root, "shots", "sub", "two.png")], _screens.Taken);

        Passes(Run("screenshot one.png\nscreenshot two.png", new HeadlessScriptHost()));
        Assert.Single(_host.LogLines(), l => l.Contains("screenshot lines of the script save nothing"));
    }

    [Theory]
    [InlineData("a file stands where its folder should be", "blocked/shot.png", "cannot be written (")]
    [InlineData("the whole path is longer than the system allows", "LONG", "cannot be written (the name is too long)")]
    public void AScreenshotThatCannotBeWrittenFailsItsLineSayingWhy(string what, string file, string why)
    {
        Directory.CreateDirectory(Path.Combine(_content.Root, "shots"));
        File.WriteAllText(Path.Combine(_content.Root, "shots", "blocked"), "");
        if (file == "LONG") file = string.Join("/", Enumerable.Repeat(new string('d', 200), 25)) + "/shot.png";
        var runner = Run($"screenshot {file}");
        Assert.True(runner.Status == ScriptStatus.Failed, what);
        Assert.Contains(why, runner.Failure);
        Assert.Empty(_screens.Taken);
    }

    [Fact]
    public void ExpectLogSeesOnlyLinesLoggedSinceTheScriptBegan()
    {
        _host.Runtime.Log.Info("said before");
        var runner = Run("expect-log said before");
        Assert.Equal(ScriptStatus.Failed, runner.Status);
    }

    [Fact]
    public void NotifyDeliversATestPushNotificationThatShowsAsACard()
    {
        using var services = ThreeTapes.Services.SimulatedServices.Install(_host.Runtime);
        var push = _host.Runtime.Services.Get<ThreeTapes.Services.Api.IPushService>();
        push.StartInit("c3baea9e-13de-4f86-ab10-31d0f646e1f4").HandleNotificationOpened(_ => { }).EndInit();
        push.InFocusDisplaying = ThreeTapes.Services.Api.ForegroundDisplay.Notification;

        Passes(Run("""
            notify "A new tape arrived"
            expect-shown PushNotification
            """));
        Assert.Equal("A new tape arrived", _host.Get<TextLabel>("PushNotification/Body").Text);
    }

    [Fact]
    public void NotifyWithoutAPushServiceFailsItsLine()
    {
        var runner = Run("notify Hello");
        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.Contains("line 1 (notify Hello) failed: no simulated push service is running", runner.Failure);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private sealed class RuntimeCounter(Action onCount)
    {
        public void Count() => onCount();
    }

    private sealed class RecordingHost : IScriptHost
    {
        public List<string> Taken { get; } = new();
        public int FullscreenToggles { get; private set; }
        public bool CanTakeScreenshots => true;
        public void TakeScreenshot(string path) => Taken.Add(path);
        public void ToggleFullscreen() => FullscreenToggles++;
    }
}
