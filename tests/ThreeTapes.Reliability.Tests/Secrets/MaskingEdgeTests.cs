/*
 * Sends the SDK key along routes where text is cut, lower-cased or quoted before it is logged or
 * drawn, and checks that only its masked form comes out. The theory boots the game in this
 * process, chooses an action by the opening words of the case title, and joins what that action
 * showed with the trace and the log file. The fact starts the real app with a script it cannot
 * parse. Both hand their text to AssertMasked.
 */
using ThreeTapes.Automation;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services.Api;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.Reliability.Tests.Secrets;

/// <summary>Ways the SDK key used to slip past masking: cut before it was masked, lower-cased by the URI parser,
/// quoted by a script message, drawn in a notification. Each output must hold no eight characters of the key
/// after the four a mask keeps, in any letter case, and must show the masked form (so the search looked).</summary>
[Collection(GameStatics.Name)]
public class MaskingEdgeTests
{
    private static readonly string SdkKey = SecretValues.From(Path.Combine(Repo.Content, "settings.json")).First(s => s.Key == "Ads:MediationSdkKey").Value;

    /// <summary>
    /// The titles also select the action: the switch below compares their opening words, and a
    /// title it does not know runs the notification case. Change both together.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "link setting holding the key (longer than the 80-character cut)",
        "https link whose host is the key (lower-cased by the parser)",
        "script line quoting the key, cut at the key",
        "script line failing with the key lower-cased",
        "notification body holding the key",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheKeyIsMaskedInEveryOutputOfTheCase(string what)
    {
        using var game = GameRig.Boot("none");
        var runtime = game.Runtime;
        var log = runtime.Log;
        string shown;
        switch (what)
        {
            case var w when w.StartsWith("link setting"):
                runtime.Links.Open(SdkKey);
                shown = string.Join("\n", game.LogLines());
                break;
            case var w when w.StartsWith("https link"):
                // The function given here replaces starting a process, so no browser opens, and
                // its finished task lets LastOpen be complete when Open returns.
                var opener = new SystemLinkOpener(log, _ => Task.FromResult(0));
                opener.Open($"https://{SdkKey}/");
                Assert.True(opener.LastOpen.IsCompleted); // an opener that ended at once is reported at once
                shown = string.Join("\n", game.LogLines());
                // Shows that the link was accepted; a refusal would log a different line and leave
                // the lower-cased host untested.
                Assert.Contains(game.LogLines(), l => l.StartsWith("Opened https://"));
                break;
            case var w when w.StartsWith("script line quoting"):
                // The key starts at character 110, inside the 120 a message quotes: cut first, most of it would show.
                var error = Assert.Throws<ScriptSyntaxException>(() =>
                    ScriptParser.Parse($"bogus {new string('x', 104)}{SdkKey}", "leak.script", runtime.Secrets));
                // "bogus " is 6 characters and the padding 104, which puts the key at index 110.
                shown = error.Message;
                break;
            case var w when w.StartsWith("script line failing"):
                // The lower-cased key tests that masking ignores letter case. With ExpectSeconds
                // at 0 the expectation fails without a long wait, and maxFrames bounds the run in
                // any event.
                var runner = new ScriptRunner(runtime, ScriptParser.Parse($"expect-log {SdkKey.ToLowerInvariant()}", "leak.script", runtime.Secrets),
                    new HeadlessScriptHost(), Path.GetTempPath(), new ScriptLimits { ExpectSeconds = 0 });
                using (runner) runner.PlayOn(game.Host, maxFrames: 600);
                shown = runner.Failure!;
                break;
            default:
                var push = runtime.Services.Get<IPushService>();
                push.StartInit("c3baea9e-13de-4f86-ab10-31d0f646e1f4").HandleNotificationOpened(_ => { }).EndInit();
                // Has the message drawn by the game while it is in focus, so the text can be read
                // from the world after two frames.
                push.InFocusDisplaying = ForegroundDisplay.Notification;
                game.Services!.Push.DeliverTestNotification("Three Tapes", $"your key is {SdkKey}");
                game.Step(2);
                shown = string.Join("\n", game.WorldTexts());
                Assert.Contains("your key is", shown);
                break;
        }
        // Joined into one text, so a leak in any of the three fails, while the mask needs to
        // appear in just one.
        var everything = shown + "\n" + game.TraceText + "\n" + game.LogFileText();
        AssertMasked(everything);
    }

    [Fact]
    public void AStartUpMessageQuotingTheKeyReachesTheConsoleMasked()
    {
        var folder = Directory.CreateTempSubdirectory("threetapes-mask-").FullName;
        try
        {
            var script = Path.Combine(folder, "leak.script");
            File.WriteAllText(script, $"bogus {SdkKey}\n");
            var run = AppProcess.Run(["--headless", "--content", Repo.Content, "--log", Path.Combine(folder, "game.log"), "--script", script],
                timeout: TimeSpan.FromSeconds(60));
            Assert.True(run.ExitCode == 2, run.Output);
            Assert.Contains("leak.script: line 1 (bogus ", run.Stderr);
            AssertMasked(run.Output);
        }
        finally { Directory.Delete(folder, true); }
    }

    private static void AssertMasked(string text)
    {
        Assert.Contains(ThreeTapes.Engine.Secrets.Mask(SdkKey), text);
        // Starts at 4 because the mask keeps the first four characters. The pieces overlap, moving
        // one character at a time, so any run of eight or more is caught: a key of 20 characters
        // gives nine pieces, from 4 to 12. Letter case is ignored because a parser may have
        // changed it.
        for (var at = 4; at + 8 <= SdkKey.Length; at++)
            Assert.False(text.Contains(SdkKey.Substring(at, 8), StringComparison.OrdinalIgnoreCase),
                $"characters {at} to {at + 8} of the key show: {text[..Math.Min(400, text.Length)]}");
    }
}
