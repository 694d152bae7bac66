/*
 * Plays episode 3 from its first clip to the return to the menu, on a headless host that boots
 * scene 4. One test follows clips and panels step by step with no ad ready; the other has the ads
 * ready and counts interstitial requests for different numbers of wrong answers. Both finish clips
 * by hand instead of waiting for them, so each assertion sees the state right after one event.
 */
using ThreeTapes.Game.Tests.Story.Fakes;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>Episode 3 played through its real scene file.</summary>
[Collection(GameStatics.Name)]
public class Episode3Tests
{
    private const string E = "Episode";
    /// <summary>
    /// ShownOf filters this array and keeps its order, so the expected lists below follow story
    /// order, not drawing order. TopClip is what checks the drawing order.
    /// </summary>
    private static readonly string[] Clips = ["Tape3Scene1", "Tape3Scene1Failure", "Tape3Scene2", "Tape3Scene2Failure", "Tape3End"];
    private static readonly string[] Panels = ["Tape3Scene1Options", "Tape3Scene2Options"];

    private static string[] ShownClips(StoryHost s) => s.ShownOf(E, Clips);
    private static string[] ShownPanels(StoryHost s) => s.ShownOf(E, Panels);

    [Fact]
    public void FullPlayThroughWithEachQuestionAnsweredWrongOnceThenRight()
    {
        using var s = StoryHost.Boot(4);
        Assert.Equal(["Tape3Scene1"], ShownClips(s));
        Assert.True(s.Playing($"{E}/Tape3Scene1"));
        Assert.Empty(ShownPanels(s));

        s.Host.FinishClip($"{E}/Tape3Scene1"); // the first question is up
        Assert.Equal(["Tape3Scene1Options"], ShownPanels(s));

        s.Host.Click($"{E}/Tape3Scene1Options/WrongAnswer"); // its failure clip plays, the question stays
        Assert.Equal(["Tape3Scene1Options"], ShownPanels(s));
        Assert.Equal(["Tape3Scene1Failure"], ShownClips(s));
        Assert.True(s.Playing($"{E}/Tape3Scene1Failure"));
        s.Host.FinishClip($"{E}/Tape3Scene1Failure");

        s.Host.Click($"{E}/Tape3Scene1Options/RightAnswer"); // the second clip plays over the failure clip
        Assert.Empty(ShownPanels(s));
        // The finished failure clip is still shown, because ending a clip does not hide it. The
        // new clip therefore has to be drawn above it, which the next assertion checks.
        Assert.Equal(["Tape3Scene1Failure", "Tape3Scene2"], ShownClips(s));
        Assert.Equal("Tape3Scene2", s.TopClip());
        Assert.True(s.Playing($"{E}/Tape3Scene2"));

        s.Host.FinishClip($"{E}/Tape3Scene2"); // the second question is up
        Assert.Equal(["Tape3Scene2Options"], ShownPanels(s));

        s.Host.Click($"{E}/Tape3Scene2Options/WrongAnswer"); // its failure clip plays, the question stays
        Assert.Equal(["Tape3Scene2Options"], ShownPanels(s));
        // The wrong answer hides Tape3Scene2 but leaves the first question's failure clip shown
        // underneath.
        Assert.Equal(["Tape3Scene1Failure", "Tape3Scene2Failure"], ShownClips(s));
        Assert.Equal("Tape3Scene2Failure", s.TopClip());

        s.Host.Click($"{E}/Tape3Scene2Options/RightAnswer"); // the closing clip plays, the failure clip still playing
        Assert.Empty(ShownPanels(s)); // neither question is up while the closing clip plays
        Assert.Equal(["Tape3Scene1Failure", "Tape3Scene2Failure", "Tape3End"], ShownClips(s));
        Assert.Equal("Tape3End", s.TopClip());
        Assert.True(s.Playing($"{E}/Tape3End"));
        Assert.True(s.Playing($"{E}/Tape3Scene2Failure"));

        s.Host.FinishClip($"{E}/Tape3End");
        Assert.Equal(1, s.SceneIndex);
        Assert.Empty(s.InfoLines); // this episode writes nothing
        Assert.Empty(s.ErrorLines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Three_interstitials_per_play_through_whatever_the_wrong_answers(int wrongTries)
    {
        // With each mediation unit ready, a request ends in exactly one show, so ShowRequests
        // counts requests.
        using var s = StoryHost.Boot(4, h => h.AllMediationReady());
        s.Host.FinishClip($"{E}/Tape3Scene1");
        // The failure clip is not finished between clicks, so the question must accept a new
        // answer while that clip plays. With wrongTries 3 the play-through has six wrong clicks
        // and still three shows: one per right answer and one at the close.
        for (var i = 0; i < wrongTries; i++) s.Host.Click($"{E}/Tape3Scene1Options/WrongAnswer");
        Assert.Equal(0, s.ShowRequests);
        s.Host.Click($"{E}/Tape3Scene1Options/RightAnswer");
        Assert.Equal(1, s.ShowRequests);
        s.Host.FinishClip($"{E}/Tape3Scene2");
        for (var i = 0; i < wrongTries; i++) s.Host.Click($"{E}/Tape3Scene2Options/WrongAnswer");
        s.Host.Click($"{E}/Tape3Scene2Options/RightAnswer");
        Assert.Equal(2, s.ShowRequests);
        Assert.Equal(4, s.SceneIndex);
        s.Host.FinishClip($"{E}/Tape3End");
        Assert.Equal(3, s.ShowRequests);
        // The load is the last call recorded, so the third interstitial was requested before the
        // scene changed.
        Assert.Equal("scene.Load(1)", s.Calls.Texts[^1]);
        Assert.Equal(1, s.SceneIndex);
    }
}
