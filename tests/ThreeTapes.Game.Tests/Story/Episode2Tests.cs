/*
 * Checks how episode 2 reacts to typed and clicked answers, on a headless host running the shipped
 * scene. Each test boots scene 3, drives the story to a question, answers it, then compares the
 * shown clips, the shown panels and the recorded calls with exact lists. The ad manager is static
 * state, so the class joins the shared collection, whose tests xUnit does not run in parallel.
 */
using ThreeTapes.Game.Tests.Story.Fakes;
using ThreeTapes.Testing.Story;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>Episode 2's answers, through its real scene file (its play-through is in <see cref="PlayThroughTests"/>).</summary>
[Collection(GameStatics.Name)]
public class Episode2Tests
{
    private const string E = "Episode";
    private static readonly string[] Clips = Walkthrough.Episode2.Clips.ToArray();
    private static readonly string[] Panels = Walkthrough.Episode2.Panels.ToArray();

    private static string[] ShownClips(StoryHost s) => s.ShownOf(E, Clips);
    private static string[] ShownPanels(StoryHost s) => s.ShownOf(E, Panels);

    private static void ToRiddle(StoryHost s) => Walkthrough.ToQuestion(Walkthrough.Episode2, s, 1);

    /// <summary>
    /// Only input of exactly four UTF-16 units is judged, and only "meat" in any casing is right.
    /// Nothing is trimmed: " mea" has four units and is wrong, while " meat" has five and changes
    /// nothing.
    /// </summary>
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
    public void TheRiddleAnswerTable(string typed, string outcome)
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
    public void TheRightButtonAnswerRequestsTheInterstitialBeforeTheStoryMovesOn()
    {
        using var s = StoryHost.Boot(3, h => h.AllMediationReady());
        s.Host.FinishClip($"{E}/Tape2Scene1");
        var shownWhenAsked = new List<bool>();
        s.Runtime.Trace.Recorded += (kind, fields) =>
        {
            // Samples the call list at the moment the panel hides. Boot cleared that list, so a
            // count above zero can only come from the click below.
            if (kind == "hidden" && (string?)fields["object"] == $"{E}/Tape2Scene1Options") shownWhenAsked.Add(s.Calls.Texts.Count > 0);
        };
        s.Host.Click($"{E}/Tape2Scene1Options/RightAnswer");
        Assert.Equal([$"mediation.IsInterstitialReady({s.Inter3})", $"mediation.ShowInterstitial({s.Inter3})"], s.Calls.Texts);
        Assert.Equal([true], shownWhenAsked); // the panel was hidden after the request, not before
        Assert.True(s.Playing($"{E}/Tape2Scene2")); // and the story did not wait for the ad
    }
}
