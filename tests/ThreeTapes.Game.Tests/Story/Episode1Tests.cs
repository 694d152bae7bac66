/*
 * Types answers to Episode 1's yes-or-no question and its riddle and checks which clip and panel
 * are then on screen. Each test boots the scene, lets Walkthrough play up to the question, submits
 * text and compares the names shown with the full lists from Walkthrough. The yes-or-no question
 * ignores whatever it doesn't accept. The riddle first goes by length: five UTF-16 units count as
 * an attempt, right or wrong, and other lengths are ignored.
 */
using ThreeTapes.Game.Tests.Story.Fakes;
using ThreeTapes.Testing.Story;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>Episode 1's answers, through its real scene file (its play-through is in <see cref="PlayThroughTests"/>).</summary>
[Collection(GameStatics.Name)]
public class Episode1Tests
{
    private const string E = "Episode";
    private static readonly string[] Clips = Walkthrough.Episode1.Clips.ToArray();
    private static readonly string[] Panels = Walkthrough.Episode1.Panels.ToArray();

    /// <summary>
    /// Scene 2 holds Episode 1; the argument is the scene's number, not the episode's.
    /// </summary>
    private static StoryHost Start() => StoryHost.Boot(2);

    /// <summary>
    /// Filters the episode's whole clip list down to those on screen, so an equality check also
    /// fails when an extra clip is left showing.
    /// </summary>
    private static string[] ShownClips(StoryHost s) => s.ShownOf(E, Clips);
    private static string[] ShownPanels(StoryHost s) => s.ShownOf(E, Panels);

    private static void ToYesNo(StoryHost s) => Walkthrough.ToQuestion(Walkthrough.Episode1, s, 0);

    /// <summary>
    /// Questions are numbered from zero, so 2 is the third; Walkthrough gets past the earlier ones.
    /// </summary>
    private static void ToRiddle(StoryHost s) => Walkthrough.ToQuestion(Walkthrough.Episode1, s, 2);

    [Theory]
    [InlineData("yes")]
    [InlineData("no")]
    [InlineData("YES")]
    [InlineData("No")]
    [InlineData("yEs")]
    [InlineData("nO")]
    public void YesOrNoInAnyCaseMovesOn(string typed)
    {
        using var s = Start();
        ToYesNo(s);
        s.Host.Submit(typed);
        Assert.Equal(["Tape1Scene2"], ShownClips(s));
        Assert.Empty(ShownPanels(s));
    }

    /// <summary>
    /// Neither spaces nor punctuation are trimmed, so "yes " is as unknown as "maybe".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" yes")]
    [InlineData("yes ")]
    [InlineData("yes.")]
    [InlineData("No.")]
    [InlineData("y")]
    [InlineData("yes no")]
    [InlineData("maybe")]
    public void AnyOtherReplyToYesOrNoIsIgnoredAndTheQuestionStays(string typed)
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
    public void TheRiddleAcceptsAppleInAnyCaseAndLogsItLowerCased(string typed)
    {
        using var s = Start();
        ToRiddle(s);
        s.Host.Submit(typed);
        // The log holds the lower-cased word whatever was typed, and nothing else at that level.
        Assert.Equal(["apple"], s.InfoLines);
        Assert.Equal(["Tape1End"], ShownClips(s));
    }

    /// <summary>
    /// Each row is exactly five units long: " appl" is a space and four letters, and since it isn't
    /// trimmed it counts as a wrong answer.
    /// </summary>
    [Theory]
    [InlineData("peach")]
    [InlineData("mango")]
    [InlineData("appl3")]
    [InlineData(" appl")]
    [InlineData("appl.")]
    [InlineData("a\U0001F34E\U0001F34E")] // three characters, five 16-bit units
    public void AnyOtherFiveUnitRiddleAnswerPlaysTheFailureClip(string typed)
    {
        using var s = Start();
        ToRiddle(s);
        s.Host.Submit(typed);
        Assert.Equal(["Tape1Scene3Falied1"], ShownClips(s));
        Assert.True(s.Playing($"{E}/Tape1Scene3Falied1"));
        // The input panel stays beside the failure clip, so the player can try again.
        Assert.Equal(["Tape1Scene3Input"], ShownPanels(s));
        Assert.Empty(s.InfoLines);
        Assert.Equal(UsualHint, RiddleHint(s));
    }

    private const string UsualHint = "Type your answer and press Enter";

    private static string RiddleHint(StoryHost s) => s.Host.Get<Engine.UI.TextLabel>($"{E}/Tape1Scene3Input/Hint").Text;

    /// <summary>
    /// The lengths here run from 0 to 6 but never 5. " apple" has six units, so the right word with
    /// a stray space is ignored, not failed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pear")]
    [InlineData("apples")]
    [InlineData(" apple")]
    [InlineData("apple ")]
    [InlineData("apple.")]
    [InlineData("\U0001F34E\U0001F34E")] // four 16-bit units
    public void ARiddleAnswerOfAnotherLengthIsIgnored(string typed)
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
        // The clip has run to its end, so the next wrong answer must start it again from a
        // finished state.
        Assert.True(failure.HasEnded);

        // "lemon" has five letters, so it counts as a second wrong answer; a word of another
        // length would leave the clip stopped.
        s.Host.Submit("lemon");
        Assert.True(failure.IsPlaying);
        Assert.Equal(["Tape1Scene3Input"], ShownPanels(s));

        s.Host.Submit("apple");
        // The list holds the closing clip alone, which shows that the failure clip was hidden even
        // though it was still playing.
        Assert.Equal(["Tape1End"], ShownClips(s));
        Assert.Empty(ShownPanels(s));
    }

}
