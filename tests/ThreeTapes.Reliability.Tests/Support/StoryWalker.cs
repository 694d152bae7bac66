using ThreeTapes.Engine.UI;
using ThreeTapes.Testing.Story;

namespace ThreeTapes.Reliability.Tests.Support;

/// <summary>Plays the game as a person would: clicks the visible buttons, types the answers, waits for clips,
/// closes ads when their close button appears. Each episode is played with one wrong answer per question.</summary>
public sealed class StoryWalker(GameRig game) : IStoryDriver
{
    /// <summary>Game seconds an overlay may take to offer its close button (ad countdowns are a few seconds).</summary>
    private const double OverlayPatience = 30;

    /// <summary>Closes whatever takes all input (an ad, the debugger, a notification, the settings): its close button
    /// once it is shown. Fails when an overlay cannot be got rid of.</summary>
    public void DismissOverlays()
    {
        var waited = 0.0;
        while (game.Runtime.Input.InputScope() is { } scope)
        {
            // Ads and the debugger close with "Close"; the player's menu and settings panels with "Back".
            var close = scope.AllInTree<Button>().FirstOrDefault(b => b.Object.Name is "Close" or "Back" && game.Runtime.Input.IsReachable(b));
            if (close is not null) { Click(close); continue; }
            if (scope.Path.StartsWith("Pause", StringComparison.Ordinal)) return; // our own pause panel: not an overlay
            if (waited > OverlayPatience) throw new InvalidOperationException($"The overlay '{scope.Path}' offered no way out within {OverlayPatience} s.");
            game.Step(15);
            waited += 15 / 60.0;
        }
    }

    public void Press(string path)
    {
        DismissOverlays();
        game.Click(path);
    }

    public void Type(string text)
    {
        DismissOverlays();
        game.Submit(text);
    }

    public void FinishClip(string path)
    {
        DismissOverlays();
        game.FinishClip(path);
    }

    /// <summary>From any scene to the episode menu, the way a player would find it.</summary>
    public void ToMenu()
    {
        for (var attempt = 0; attempt < 6 && game.SceneIndex != 1; attempt++)
        {
            DismissOverlays();
            switch (game.SceneIndex)
            {
                case 0:
                    game.Click("Title/Play");
                    break;
                default:
                    if (!game.Shown("Pause/PausePanel")) game.Press(Key.Escape);
                    DismissOverlays();
                    if (game.Shown("Pause/PausePanel")) game.Click("Pause/PausePanel/EpisodeMenu");
                    break;
            }
            game.Step();
        }
        DismissOverlays();
        if (game.SceneIndex != 1) throw new InvalidOperationException($"Could not get back to the episode menu from scene {game.SceneIndex}.");
    }

    public void PlayEpisode(int episode)
    {
        if (game.SceneIndex != 1) ToMenu();
        Press($"Menu/Episode{episode}/Play");
        game.Step();
        if (game.SceneIndex != episode + 1) throw new InvalidOperationException($"Episode {episode} did not load (scene {game.SceneIndex}).");
        Walkthrough.Play(Walkthrough.Of(episode), this, wrongTries: 1);
        game.Step(2);
        DismissOverlays();
        if (game.SceneIndex != 1) throw new InvalidOperationException($"Episode {episode} did not return to the menu (scene {game.SceneIndex}).");
    }

    private void Click(Button button)
    {
        var rect = button.Object.WorldRect;
        game.Click(rect.CenterX, rect.CenterY);
    }
}
