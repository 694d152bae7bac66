using ThreeTapes.Game.Tests.Story.Fakes;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>Episode 2 played through its real scene file.</summary>
[Collection(GameStatics.Name)]
public class Episode2Tests
{
    private const string E = "Episode";
    private static readonly string[] Clips = ["Tape2Scene1", "Tape2Scene1Failed1", "Tape2Scene2", "Tape2Scene2Faile2", "Tape2End"];
    private static readonly string[] Panels = ["Tape2Scene1Options", "Tape2Scene2Input"];

    private static string[] ShownClips(StoryHost s) => s.ShownOf(E, Clips);
    private static string[] ShownPanels(StoryHost s) => s.ShownOf(E, Panels);

    private static void ToRiddle(StoryHost s)
    {
        s.Host.FinishClip($"{E}/Tape2Scene1");
        s.Host.Click($"{E}/Tape2Scene1Options/RightAnswer");
        s.Host.FinishClip($"{E}/Tape2Scene2");
    }

    [Fact]
    public void FullPlayThroughWithEachQuestionAnsweredWrongOnceThenRight()
    {
        using var s = StoryHost.Boot(3);
        Assert.Equal(["Tape2Scene1"], ShownClips(s));
        Assert.True(s.Playing($"{E}/Tape2Scene1"));
        Assert.Empty(ShownPanels(s));

        s.Host.FinishClip($"{E}/Tape2Scene1"); // the button question is up
        Assert.Equal(["Tape2Scene1Options"], ShownPanels(s));

        s.Host.Click($"{E}/Tape2Scene1Options/WrongAnswer"); // its failure clip plays, the question stays
        Assert.Equal(["Tape2Scene1Options"], ShownPanels(s));
        Assert.Equal(["Tape2Scene1Failed1"], ShownClips(s));
        Assert.True(s.Playing($"{E}/Tape2Scene1Failed1"));
        s.Host.FinishClip($"{E}/Tape2Scene1Failed1");
        Assert.Equal(["Tape2Scene1Options"], ShownPanels(s));

        s.Host.Click($"{E}/Tape2Scene1Options/RightAnswer"); // the second clip plays over the failure clip
        Assert.Empty(ShownPanels(s));
        Assert.Equal(["Tape2Scene1Failed1", "Tape2Scene2"], ShownClips(s));
        Assert.Equal("Tape2Scene2", s.TopClip());
        Assert.True(s.Playing($"{E}/Tape2Scene2"));

        s.Host.FinishClip($"{E}/Tape2Scene2"); // the typed question is up
        Assert.Equal(["Tape2Scene2Input"], ShownPanels(s));

        s.Host.Submit("fish"); // a wrong word plays its failure clip, the question stays
        Assert.Equal(["Tape2Scene2Input"], ShownPanels(s));
        Assert.Equal(["Tape2Scene1Failed1", "Tape2Scene2Faile2"], ShownClips(s));
        Assert.Equal("Tape2Scene2Faile2", s.TopClip());
        Assert.True(s.Playing($"{E}/Tape2Scene2Faile2"));

        s.Host.Submit("Meat"); // the right word plays the closing clip, before the failure clip ended
        Assert.Empty(ShownPanels(s));
        Assert.Equal(["Tape2Scene1Failed1", "Tape2End"], ShownClips(s));
        Assert.Equal("Tape2End", s.TopClip());
        Assert.True(s.Playing($"{E}/Tape2End"));

        s.Host.FinishClip($"{E}/Tape2End");
        Assert.Equal(1, s.SceneIndex);
        Assert.Equal(["meat"], s.InfoLines);
        Assert.Empty(s.ErrorLines);
    }

    [Theory]
    [InlineData("meat", "right")]
    [InlineData("MEAT", "right")]
    [InlineData("mEaT", "right")]
    [InlineData("fish", "wrong")]
    [InlineData("meet", "wrong")]
    [InlineData("mea.", "wrong")]
    [InlineData(" mea", "wrong")]
    [InlineData("\U0001F356\U0001F356", "wrong")] // two characters, four 16-bit units
    [InlineData("", "ignored")]
    [InlineData("mea", "ignored")]
    [InlineData("meats", "ignored")]
    [InlineData(" meat", "ignored")]
    [InlineData("meat ", "ignored")]
    [InlineData("meat.", "ignored")]
    [InlineData("\U0001F356a", "ignored")] // three 16-bit units
    public void The_riddle_answer_table(string typed, string outcome)
    {
        using var s = StoryHost.Boot(3);
        ToRiddle(s);
        s.Host.Submit(typed);
        var (clips, panels, log) = outcome switch
        {
            "right" => (new[] { "Tape2End" }, Array.Empty<string>(), new[] { "meat" }),
            "wrong" => (["Tape2Scene2Faile2"], ["Tape2Scene2Input"], []),
            _ => (["Tape2Scene2"], ["Tape2Scene2Input"], Array.Empty<string>()),
        };
        Assert.Equal(clips, ShownClips(s));
        Assert.Equal(panels, ShownPanels(s));
        Assert.Equal(log, s.InfoLines);
    }

    [Fact]
    public void AfterWrongRiddleAnswersTheRightOneHidesTheFailureClip()
    {
        using var s = StoryHost.Boot(3);
        ToRiddle(s);
        s.Host.Submit("fish");
        s.Host.FinishClip($"{E}/Tape2Scene2Faile2");
        s.Host.Submit("bone");
        Assert.True(s.Playing($"{E}/Tape2Scene2Faile2"));
        s.Host.Submit("meat");
        Assert.False(s.Shown($"{E}/Tape2Scene2Faile2"));
        Assert.Equal(["Tape2End"], ShownClips(s));
    }

    [Fact]
    public void TheRightButtonAnswerRequestsTheInterstitialBeforeTheStoryMovesOn()
    {
        using var s = StoryHost.Boot(3, h => h.AllMediationReady());
        s.Host.FinishClip($"{E}/Tape2Scene1");
        var shownWhenAsked = new List<bool>();
        s.Runtime.Trace.Recorded += (kind, fields) =>
        {
            if (kind == "hidden" && (string?)fields["object"] == $"{E}/Tape2Scene1Options") shownWhenAsked.Add(s.Calls.Texts.Count > 0);
        };
        s.Host.Click($"{E}/Tape2Scene1Options/RightAnswer");
        Assert.Equal([$"mediation.IsInterstitialReady({s.Inter3})", $"mediation.ShowInterstitial({s.Inter3})"], s.Calls.Texts);
        Assert.Equal([true], shownWhenAsked); // the panel was hidden after the request, not before
        Assert.True(s.Playing($"{E}/Tape2Scene2")); // and the story did not wait for the ad
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void Two_interstitials_per_play_through_whatever_the_wrong_answers(int wrongTries)
    {
        using var s = StoryHost.Boot(3, h => h.AllMediationReady());
        s.Host.FinishClip($"{E}/Tape2Scene1");
        for (var i = 0; i < wrongTries; i++) s.Host.Click($"{E}/Tape2Scene1Options/WrongAnswer");
        s.Host.Click($"{E}/Tape2Scene1Options/RightAnswer");
        Assert.Equal(1, s.ShowRequests);
        s.Host.FinishClip($"{E}/Tape2Scene2");
        for (var i = 0; i < wrongTries; i++) s.Host.Submit("fish");
        s.Host.Submit("meat"); // the typed right answer asks for no ad
        Assert.Equal(1, s.ShowRequests);
        s.Host.FinishClip($"{E}/Tape2End");
        Assert.Equal(2, s.ShowRequests);
        Assert.Equal("scene.Load(1)", s.Calls.Texts[^1]);
        Assert.Equal(1, s.SceneIndex);
        Assert.Equal(["meat"], s.InfoLines);
    }
}
