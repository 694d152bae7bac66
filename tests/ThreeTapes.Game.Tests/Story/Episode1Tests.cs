using ThreeTapes.Game.Tests.Story.Fakes;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>Episode 1 played through its real scene file: clicks, typing and clip ends.</summary>
[Collection(GameStatics.Name)]
public class Episode1Tests
{
    private const string E = "Episode";
    private static readonly string[] Clips = ["Tape1Scene1", "Tape1Scene2", "Tape1Scene2Failed2", "Tape1Scene3", "Tape1Scene3Falied1", "Tape1End"];
    private static readonly string[] Panels = ["inputText", "buttons", "Tape1Scene3Input"];

    private static StoryHost Start() => StoryHost.Boot(2);

    private static string[] ShownClips(StoryHost s) => s.ShownOf(E, Clips);
    private static string[] ShownPanels(StoryHost s) => s.ShownOf(E, Panels);

    private static void ToYesNo(StoryHost s) => s.Host.FinishClip($"{E}/Tape1Scene1");

    private static void ToButtons(StoryHost s)
    {
        ToYesNo(s);
        s.Host.Submit("yes");
        s.Host.FinishClip($"{E}/Tape1Scene2");
    }

    private static void ToRiddle(StoryHost s, bool failButtonsFirst = false)
    {
        ToButtons(s);
        if (failButtonsFirst) s.Host.Click($"{E}/buttons/WrongAnswer");
        s.Host.Click($"{E}/buttons/RightAnswer");
        s.Host.FinishClip($"{E}/Tape1Scene3");
    }

    [Fact]
    public void OpensOnTheFirstClipPlayingWithEveryQuestionHidden()
    {
        using var s = Start();
        Assert.Equal(["Tape1Scene1"], ShownClips(s));
        Assert.True(s.Playing($"{E}/Tape1Scene1"));
        Assert.Empty(ShownPanels(s));
    }

    [Fact]
    public void FullPlayThroughWithEachQuestionAnsweredWrongOnceThenRight()
    {
        using var s = Start();

        ToYesNo(s); // the yes-or-no question is up
        Assert.Equal(["inputText"], ShownPanels(s));
        Assert.Equal(["Tape1Scene1"], ShownClips(s));

        s.Host.Submit("No"); // its answer plays the second clip: either word moves on
        Assert.Empty(ShownPanels(s));
        Assert.Equal(["Tape1Scene2"], ShownClips(s));
        Assert.True(s.Playing($"{E}/Tape1Scene2"));

        s.Host.FinishClip($"{E}/Tape1Scene2"); // the button question is up
        Assert.Equal(["buttons"], ShownPanels(s));

        s.Host.Click($"{E}/buttons/WrongAnswer"); // its failure clip plays, the question stays
        Assert.Equal(["buttons"], ShownPanels(s));
        Assert.Equal(["Tape1Scene2Failed2"], ShownClips(s));
        Assert.True(s.Playing($"{E}/Tape1Scene2Failed2"));
        s.Host.FinishClip($"{E}/Tape1Scene2Failed2");
        Assert.Equal(["buttons"], ShownPanels(s)); // a failure clip ending changes nothing
        Assert.Equal(["Tape1Scene2Failed2"], ShownClips(s));

        s.Host.Click($"{E}/buttons/RightAnswer"); // the riddle's clip plays; the failure clip stays shown, under it
        Assert.Empty(ShownPanels(s));
        Assert.Equal(["Tape1Scene2Failed2", "Tape1Scene3"], ShownClips(s));
        Assert.Equal("Tape1Scene3", s.TopClip());
        Assert.True(s.Playing($"{E}/Tape1Scene3"));

        s.Host.FinishClip($"{E}/Tape1Scene3"); // the riddle is up
        Assert.Equal(["Tape1Scene3Input"], ShownPanels(s));

        s.Host.Submit("peach"); // a wrong word plays the riddle's failure clip, the riddle stays
        Assert.Equal(["Tape1Scene3Input"], ShownPanels(s));
        Assert.Equal(["Tape1Scene2Failed2", "Tape1Scene3Falied1"], ShownClips(s));
        Assert.Equal("Tape1Scene3Falied1", s.TopClip());
        Assert.True(s.Playing($"{E}/Tape1Scene3Falied1"));
        s.Host.FinishClip($"{E}/Tape1Scene3Falied1");

        s.Host.Submit("APPLE"); // the right word, in any letter case, plays the closing clip
        Assert.Empty(ShownPanels(s));
        Assert.Equal(["Tape1Scene2Failed2", "Tape1End"], ShownClips(s));
        Assert.Equal("Tape1End", s.TopClip());
        Assert.True(s.Playing($"{E}/Tape1End"));
        Assert.Equal(2, s.SceneIndex);

        s.Host.FinishClip($"{E}/Tape1End");
        Assert.Equal(1, s.SceneIndex);
        Assert.Equal(["apple"], s.InfoLines);
        Assert.Empty(s.ErrorLines);
        Assert.Equal(0, s.Runtime.FaultCount);
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("no")]
    [InlineData("YES")]
    [InlineData("No")]
    [InlineData("yEs")]
    [InlineData("nO")]
    public void Yes_or_no_in_any_case_moves_on(string typed)
    {
        using var s = Start();
        ToYesNo(s);
        s.Host.Submit(typed);
        Assert.Equal(["Tape1Scene2"], ShownClips(s));
        Assert.Empty(ShownPanels(s));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" yes")]
    [InlineData("yes ")]
    [InlineData("yes.")]
    [InlineData("No.")]
    [InlineData("y")]
    [InlineData("yes no")]
    [InlineData("maybe")]
    public void Any_other_reply_to_yes_or_no_is_ignored_and_the_question_stays(string typed)
    {
        using var s = Start();
        ToYesNo(s);
        s.Host.Submit(typed);
        Assert.Equal(["inputText"], ShownPanels(s));
        Assert.Equal(["Tape1Scene1"], ShownClips(s));
        // The field was cleared, so the next try starts clean and can still succeed.
        Assert.Equal("", s.Host.Get<ThreeTapes.Engine.UI.TextField>($"{E}/inputText/Answer").Text);
        s.Host.Submit("yes");
        Assert.Equal(["Tape1Scene2"], ShownClips(s));
    }

    [Theory]
    [InlineData("apple")]
    [InlineData("APPLE")]
    [InlineData("ApPlE")]
    public void The_riddle_accepts_apple_in_any_case_and_logs_it_lower_cased(string typed)
    {
        using var s = Start();
        ToRiddle(s);
        s.Host.Submit(typed);
        Assert.Equal(["apple"], s.InfoLines);
        Assert.Equal(["Tape1End"], ShownClips(s));
    }

    [Theory]
    [InlineData("peach")]
    [InlineData("mango")]
    [InlineData("appl3")]
    [InlineData(" appl")]
    [InlineData("appl.")]
    [InlineData("a\U0001F34E\U0001F34E")] // three characters, five 16-bit units
    public void Any_other_five_unit_riddle_answer_plays_the_failure_clip(string typed)
    {
        using var s = Start();
        ToRiddle(s);
        s.Host.Submit(typed);
        Assert.Equal(["Tape1Scene3Falied1"], ShownClips(s));
        Assert.True(s.Playing($"{E}/Tape1Scene3Falied1"));
        Assert.Equal(["Tape1Scene3Input"], ShownPanels(s));
        Assert.Empty(s.InfoLines);
        Assert.Equal(UsualHint, RiddleHint(s));
    }

    private const string UsualHint = "Type your answer and press Enter";

    private static string RiddleHint(StoryHost s) => s.Host.Get<Engine.UI.TextLabel>($"{E}/Tape1Scene3Input/Hint").Text;

    [Theory]
    [InlineData("")]
    [InlineData("pear")]
    [InlineData("apples")]
    [InlineData(" apple")]
    [InlineData("apple ")]
    [InlineData("apple.")]
    [InlineData("\U0001F34E\U0001F34E")] // four 16-bit units
    public void A_riddle_answer_of_another_length_is_ignored(string typed)
    {
        using var s = Start();
        ToRiddle(s);
        s.Host.Submit(typed);
        Assert.Equal(["Tape1Scene3"], ShownClips(s));
        Assert.Equal(["Tape1Scene3Input"], ShownPanels(s));
        Assert.Empty(s.InfoLines);
        // Ignored without a word: the hint under the field keeps its own.
        s.Host.Step(2);
        Assert.Equal(UsualHint, RiddleHint(s));
    }

    [Fact]
    public void ASecondWrongRiddleAnswerReplaysTheFailureClipAndTheRightOneThenHidesIt()
    {
        using var s = Start();
        ToRiddle(s);
        s.Host.Submit("peach");
        s.Host.FinishClip($"{E}/Tape1Scene3Falied1");
        var failure = s.Player($"{E}/Tape1Scene3Falied1");
        Assert.True(failure.HasEnded);

        s.Host.Submit("lemon");
        Assert.True(failure.IsPlaying);
        Assert.Equal(["Tape1Scene3Input"], ShownPanels(s));

        s.Host.Submit("apple");
        Assert.Equal(["Tape1End"], ShownClips(s));
        Assert.Empty(ShownPanels(s));
    }

    [Fact]
    public void ARightButtonAnswerWhileTheFailureClipStillPlaysLeavesItPlayingUnderTheNextClip()
    {
        using var s = Start();
        ToButtons(s);
        s.Host.Click($"{E}/buttons/WrongAnswer");
        s.Host.Click($"{E}/buttons/RightAnswer");
        Assert.True(s.Playing($"{E}/Tape1Scene2Failed2"));
        Assert.True(s.Playing($"{E}/Tape1Scene3"));
        Assert.Equal("Tape1Scene3", s.TopClip());
        Assert.False(s.Shown($"{E}/Tape1Scene2"));
        Assert.Empty(ShownPanels(s));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void One_interstitial_per_play_through_made_as_the_closing_clip_ends_then_the_menu_loads(int wrongTries)
    {
        using var s = StoryHost.Boot(2, h => h.AllMediationReady());
        ToYesNo(s);
        for (var i = 0; i < wrongTries; i++) s.Host.Submit("maybe");
        s.Host.Submit("yes");
        s.Host.FinishClip($"{E}/Tape1Scene2");
        for (var i = 0; i < wrongTries; i++) s.Host.Click($"{E}/buttons/WrongAnswer");
        s.Host.Click($"{E}/buttons/RightAnswer");
        s.Host.FinishClip($"{E}/Tape1Scene3");
        for (var i = 0; i < wrongTries; i++) s.Host.Submit("peach");
        s.Host.Submit("apple");
        Assert.Equal(0, s.ShowRequests);

        s.Host.FinishClip($"{E}/Tape1End");
        Assert.Equal([$"mediation.IsInterstitialReady({s.Inter3})", $"mediation.ShowInterstitial({s.Inter3})", "scene.Load(1)"], s.Calls.Texts);
        Assert.Equal(1, s.SceneIndex);
        Assert.Equal(["apple"], s.InfoLines);
    }
}
