/*
 * Checks that the pause panel freezes an episode, blocks the answers behind it, and hands control
 * back. Pausing stops the runtime's clock rather than the clip's player, so the tests read the
 * clip position and the player state separately. Each test opens the panel with Escape or the
 * corner button, tries something, and then resumes, leaves for the menu or checks that nothing
 * happened.
 */
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using ThreeTapes.Game.Tests.Story.Fakes;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>The pause panel of the episode scenes: it holds the clips, takes the input, and leads back to the menu.</summary>
[Collection(GameStatics.Name)]
public class PauseTests
{
    private const string Panel = "Pause/PausePanel";

    /// <summary>
    /// Reads the position from the clip itself; the cast needs a player whose clip is loaded and is
    /// a TimedClip.
    /// </summary>
    private static double Position(StoryHost s, string path) =>
        ((TimedClip)s.Player(path).Clip!).Position;

    [Theory]
    [InlineData(2, "Episode/Tape1Scene1")]
    [InlineData(3, "Episode/Tape2Scene1")]
    [InlineData(4, "Episode/Tape3Scene1")]
    public void EscapeHoldsTheClipAndASecondEscapeLetsItRunOn(int scene, string clip)
    {
        using var s = StoryHost.Boot(scene);
        s.Host.Press(Key.Escape);
        Assert.True(s.Shown(Panel));
        Assert.True(s.Runtime.Time.IsPaused);
        var held = Position(s, clip);
        // Two seconds pass on the host while the game clock stands still, so the position must be
        // exactly equal, not just close.
        s.Host.RunFor(2);
        Assert.Equal(held, Position(s, clip));
        // The player still reports playing, because only time is held. Code that asks IsPlaying
        // cannot tell that the game is paused.
        Assert.True(s.Playing(clip));

        s.Host.Press(Key.Escape);
        Assert.False(s.Shown(Panel));
        Assert.False(s.Runtime.Time.IsPaused);
        s.Host.RunFor(1);
        Assert.True(Position(s, clip) > held);
    }

    [Fact]
    public void TheCornerButtonPausesAndResumeCarriesOn()
    {
        using var s = StoryHost.Boot(2);
        s.Host.Click("Pause/PauseButton");
        Assert.True(s.Shown(Panel));
        Assert.True(s.Runtime.Time.IsPaused);
        s.Host.Click($"{Panel}/Resume");
        Assert.False(s.Shown(Panel));
        Assert.False(s.Runtime.Time.IsPaused);
    }

    [Fact]
    public void WhilePausedTheQuestionBehindThePanelCannotBeAnswered()
    {
        using var s = StoryHost.Boot(2);
        s.Host.FinishClip("Episode/Tape1Scene1");
        s.Host.Press(Key.Escape);
        s.Host.Type("yes"); // nothing behind the panel hears it
        // Keys typed during the pause are dropped rather than queued. Otherwise the field would
        // hold "yes" here and the answer after resuming would be spoiled.
        Assert.Equal("", s.Host.Get<TextField>("Episode/inputText/Answer").Text);
        Assert.True(s.Shown("Episode/inputText"));
        Assert.False(s.Shown("Episode/Tape1Scene2"));

        s.Host.Press(Key.Escape);
        // The same word now moves the story on, so it was the pause that blocked it and not the
        // answer.
        s.Host.Submit("yes");
        Assert.True(s.Shown("Episode/Tape1Scene2"));
    }

    [Fact]
    public void WhilePausedTheAnswerButtonsCannotBeClicked()
    {
        using var s = StoryHost.Boot(4);
        s.Host.FinishClip("Episode/Tape3Scene1");
        s.Host.Click("Pause/PauseButton");
        s.Host.Click("Episode/Tape3Scene1Options/RightAnswer");
        Assert.True(s.Shown("Episode/Tape3Scene1Options"));
        // An accepted right answer would have left at least a readiness question in the list, even
        // with no ad ready.
        Assert.Empty(s.Calls.Texts);
    }

    [Fact]
    public void EpisodeMenuAsksForOneInterstitialLoadsTheMenuAndLeavesTimeRunning()
    {
        using var s = StoryHost.Boot(3, h => h.AllMediationReady());
        s.Host.Press(Key.Escape);
        s.Host.Click($"{Panel}/EpisodeMenu");
        Assert.Equal([$"mediation.IsInterstitialReady({s.Inter3})", $"mediation.ShowInterstitial({s.Inter3})", "scene.Load(1)"], s.Calls.Texts);
        Assert.Equal(1, s.SceneIndex);
        // The clock belongs to the runtime and outlives the scene, so a pause left on would freeze
        // the menu too.
        Assert.False(s.Runtime.Time.IsPaused);
    }
}
