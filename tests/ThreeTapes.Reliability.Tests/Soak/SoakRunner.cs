/*
 * Replays soak events on a new game and reports the first thing that breaks, along with figures on
 * the run. Run boots the game, then alternates Apply, which turns one event into input or waiting,
 * with Check, which looks at the state that event left. An exception, a fault the game caught
 * itself or a broken invariant stops the loop with the index of the event. No game state is kept
 * between runs, so Shrinker can call Run repeatedly on candidate lists.
 */
using System.Diagnostics;
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using ThreeTapes.Reliability.Tests.Support;

namespace ThreeTapes.Reliability.Tests.Soak;

/// <summary>Where a run went wrong: the event it was on, and what broke.</summary>
public sealed record SoakFailure(int EventIndex, string Problem);

/// <summary>What a run did, for the report.</summary>
public sealed record SoakFigures(string Preset, int Seed, int Events, long Frames, int[] SceneVisits, int AdsShown,
                                 int ErrorLines, int GuardFaults, double Seconds);

/// <summary>
/// Replays a list of events on a fresh headless game and checks, after every event, that nothing escaped, nothing
/// was caught as a fault, and the invariants hold: at most one question panel of an episode shown, the clip on top
/// playing or ended, and a way back to the episode menu.
/// </summary>
public static class SoakRunner
{
    /// <summary>
    /// Keyed by scene index. Check also uses the keys to tell which scenes are episodes, so a scene
    /// missing here gets no clip, panel or way-back checks.
    /// </summary>
    private static readonly Dictionary<int, string[]> QuestionPanels = new()
    {
        [2] = ["Episode/inputText", "Episode/buttons", "Episode/Tape1Scene3Input"],
        [3] = ["Episode/Tape2Scene1Options", "Episode/Tape2Scene2Input"],
        [4] = ["Episode/Tape3Scene1Options", "Episode/Tape3Scene2Options"],
    };

    /// <summary>Ad set-ups of the soak: the four presets, and the normal one over SDK calls that always throw.</summary>
    public static (string Preset, KeyValuePair<string, string?>[] Settings) AdSetup(string name) => name switch
    {
        "throwing" => ("normal", new[] { "IsInterstitialReady", "ShowInterstitial", "LoadRewardedAd", "Init", "ShowBanner", "ShowMediationDebugger" }
            .Select((method, i) => new KeyValuePair<string, string?>($"AdSimulation:Faults:Throw:{i}", method)).ToArray()),
        _ => (name, []),
    };

    /// <summary>
    /// Returns null when all events passed. The figures are filled in either way, since exceptions
    /// are caught before they are assembled; a failure outside the events, such as in Boot, carries
    /// index -1.
    /// </summary>
    public static SoakFailure? Run(string setup, int seed, IReadOnlyList<SoakEvent> events, out SoakFigures figures)
    {
        var (preset, settings) = AdSetup(setup);
        var watch = Stopwatch.StartNew();
        var visits = new int[5];
        var lastScene = -1;
        using var game = GameRig.Create(preset, seed: seed, settings: settings, keepTrace: false);
        var adsShown = 0;
        // Subscribed before Boot so that ad calls made during start-up would be counted too.
        game.Runtime.Trace.Recorded += (kind, fields) =>
        {
            if (kind == "sdk-call" && fields.TryGetValue("name", out var name) && name is "ShowInterstitial" or "ShowRewardedAd") adsShown++;
        };
        var walker = new StoryWalker(game);
        SoakFailure? failure = null;
        try
        {
            game.Runtime.Boot();
            visits[0] = 1;
            lastScene = 0;
            game.Step();
            for (var i = 0; i < events.Count && failure is null; i++)
            {
                try { Apply(game, walker, events[i]); }
                catch (Exception e) { failure = new SoakFailure(i, $"{e.GetType().Name}: {e.Message}"); break; }
                // Counts a visit when the scene differs from the one after the previous event.
                // Reloading the same scene adds nothing, and neither does a scene entered and left
                // within one event.
                if (game.SceneIndex != lastScene && game.SceneIndex is >= 0 and < 5) { visits[game.SceneIndex]++; lastScene = game.SceneIndex; }
                var broken = Check(game);
                if (broken is not null) failure = new SoakFailure(i, broken);
            }
        }
        catch (Exception e) { failure = new SoakFailure(-1, $"start-up: {e.GetType().Name}: {e.Message}"); }
        watch.Stop();
        // Services may be null if start-up failed, and its guards then count as zero faults.
        figures = new SoakFigures(setup, seed, events.Count, game.Runtime.Frame, visits, adsShown, game.LogLines(LogLevel.Error).Count,
            (game.Services?.GuardedMediation.Guard.FaultCount ?? 0) + (game.Services?.GuardedSecondNetwork.Guard.FaultCount ?? 0)
            + (game.Services?.GuardedPush.Guard.FaultCount ?? 0),
            watch.Elapsed.TotalSeconds);
        return failure;
    }

    private static void Apply(GameRig game, StoryWalker walker, SoakEvent e)
    {
        var input = game.Runtime.Input;
        switch (e)
        {
            case ClickAt c:
                game.Click(c.X, c.Y);
                break;
            case ClickButton b:
                var buttons = input.VisibleWidgets().OfType<Button>().Where(input.IsReachable).ToList();
                // With nothing to click the game still advances a frame, so the event is not lost
                // time.
                if (buttons.Count == 0) { game.Step(); break; }
                // Pick wraps round the buttons reachable now: 10 with 4 buttons takes index 2, the
                // third. A list therefore stays playable after Shrinker drops events and the
                // screen differs.
                var rect = buttons[b.Pick % buttons.Count].Object.WorldRect;
                game.Click(rect.CenterX, rect.CenterY);
                break;
            case PressKey k:
                game.Press(k.Key);
                break;
            case TypeText t:
                // Text and Enter are both sent before the single Step, with no frame between them.
                input.Type(t.Text);
                if (t.Enter) input.PressKey(Key.Enter);
                game.Step();
                break;
            case WaitFrames w:
                game.Step(w.Frames);
                break;
            case WaitForClips:
                game.FinishPlayingClips();
                break;
            case ReturnToMenu:
                // An exception thrown on the way to the menu reaches Run and becomes the failure
                // of this event.
                walker.ToMenu();
                break;
        }
    }

    /// <summary>The first broken invariant, or null.</summary>
    public static string? Check(GameRig game)
    {
        // Caught faults come first, because a fault may be what broke the later invariants and its
        // log line says more. Scene 1 has no check beyond this one.
        var runtime = game.Runtime;
        if (runtime.FaultCount != 0)
            return $"a fault was caught in game code: {game.LogLines(LogLevel.Error).LastOrDefault(l => l.Contains("failed"))}";
        var scene = game.SceneIndex;
        if (QuestionPanels.TryGetValue(scene, out var panels))
        {
            var shown = panels.Where(game.Shown).ToArray();
            if (shown.Length > 1) return $"scene {scene} shows {shown.Length} question panels at once: {string.Join(", ", shown)}";

            var clips = game.Find("Episode")!.Children.Where(c => c.IsActive && c.Get<VideoPlayer>() is not null).ToList();
            if (clips.Count == 0) return $"scene {scene} shows no clip";
            // The last active child with a player is taken as the one on top.
            var top = clips[^1].Get<VideoPlayer>()!;
            if (!top.IsPlaying && !top.HasEnded) return $"the clip on top, {clips[^1].Path}, neither plays nor has ended (a frozen first frame)";
            // Looks at players in the whole world, not just under Episode, so a clip left running
            // on a hidden object is found.
            foreach (var player in runtime.World.All<VideoPlayer>())
                if (player.IsPlaying && !player.Object.IsActive) return $"{player.Object.Path} plays while hidden";

            var scope = runtime.Input.InputScope();
            // A way back is demanded when nothing holds the input or the pause objects do. While
            // another scope holds it, the pause button may rightly be out of reach, so the check
            // is skipped. Either the pause button or the menu button in the pause panel is enough.
            var ownPanel = scope is null || scope.Path.StartsWith("Pause", StringComparison.Ordinal);
            if (ownPanel && !Reachable(game, "Pause/PauseButton") && !Reachable(game, "Pause/PausePanel/EpisodeMenu"))
                return $"scene {scene} offers no way back to the episode menu (no pause button, no menu button)";
        }
        else if (scene == 0 && runtime.Input.InputScope() is null && !Reachable(game, "Title/Play"))
            return "the title offers no way into the game";
        return null;
    }

    /// <summary>
    /// A missing object, or one without a Button, counts as unreachable and does not throw.
    /// </summary>
    private static bool Reachable(GameRig game, string path) =>
        game.Find(path)?.Get<Button>() is { } button && game.Runtime.Input.IsReachable(button);

}
