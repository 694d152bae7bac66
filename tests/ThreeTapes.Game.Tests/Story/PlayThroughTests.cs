using ThreeTapes.Game.Tests.Story.Fakes;
using ThreeTapes.Testing.Story;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>Every tape played through its real scene file, from the one walkthrough table: what is on screen after
/// each step, what the closing answer logs, and how many interstitials a play-through asks for.</summary>
[Collection(GameStatics.Name)]
public class PlayThroughTests
{
    public static TheoryData<int, int, bool> Runs()
    {
        var runs = new TheoryData<int, int, bool>();
        foreach (var tape in Walkthrough.Tapes)
        {
            runs.Add(tape.Episode, 0, false);
            runs.Add(tape.Episode, 1, true);  // each failure clip watched to its end before the right answer
            runs.Add(tape.Episode, 2, false); // the second wrong answer and the right one while the failure clip plays
        }
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void EachTapePlaysThroughItsQuestionsToTheEpisodeMenu(int episode, int wrongTries, bool watchFailures)
    {
        var tape = Walkthrough.Of(episode);
        using var s = StoryHost.Boot(tape.Scene, h => h.AllMediationReady());
        var clips = tape.Clips.ToArray();
        var panels = tape.Panels.ToArray();
        string[] Shown() => s.ShownOf(Walkthrough.Root, clips);
        string[] InOrder(IEnumerable<string> names) => clips.Where(names.Contains).ToArray();
        string P(string name) => Walkthrough.PathOf(name);

        Assert.Equal([tape.Opening], Shown());
        Assert.True(s.Playing(P(tape.Opening)));
        Assert.Empty(s.ShownOf(Walkthrough.Root, panels));

        var staying = new List<string>();   // failure clips of answered button questions, left under what follows
        var unfinished = new List<string>(); // of those, the ones still playing
        var askedSoFar = 0;
        Walkthrough.Play(tape, s, wrongTries, step =>
        {
            var where = $"{tape}, {step.Kind} {step.Index}, {step.WrongSoFar} wrong";
            switch (step.Kind)
            {
                case StepKind.QuestionUp:
                    Assert.True(s.ShownOf(Walkthrough.Root, panels).SequenceEqual([step.Question.Panel]), where);
                    break;
                case StepKind.AnsweredWrong:
                    Assert.True(s.ShownOf(Walkthrough.Root, panels).SequenceEqual([step.Question.Panel]), $"{where}: the question stays");
                    var showing = step.Question.FailureClip ?? step.Question.AfterClip;
                    Assert.True(Shown().SequenceEqual(InOrder(staying.Append(showing))), $"{where}: {string.Join(", ", Shown())}");
                    Assert.Equal(showing, s.TopClip());
                    if (step.Question.FailureClip is { } failure)
                    {
                        Assert.True(s.Playing(P(failure)), where);
                        if (watchFailures) s.Host.FinishClip(P(failure));
                        Assert.True(s.ShownOf(Walkthrough.Root, panels).SequenceEqual([step.Question.Panel]), $"{where}: its end changes nothing");
                    }
                    Assert.Equal(askedSoFar, s.ShowRequests);
                    break;
                case StepKind.AnsweredRight:
                    var next = step.Tape.After(step.Index);
                    if (step.WrongSoFar > 0 && step.Question is { FailureClip: { } left, FailureStaysUnderNext: true })
                    {
                        staying.Add(left);
                        if (!watchFailures) unfinished.Add(left);
                    }
                    if (step.Question.RightAsksForAnAd) askedSoFar++;
                    Assert.Empty(s.ShownOf(Walkthrough.Root, panels));
                    Assert.True(Shown().SequenceEqual(InOrder(staying.Append(next))), $"{where}: {string.Join(", ", Shown())}");
                    Assert.Equal(next, s.TopClip());
                    Assert.True(s.Playing(P(next)), where);
                    Assert.All(unfinished, clip => Assert.True(s.Playing(P(clip)), $"{where}: {clip} goes on under the next clip"));
                    // The ad is asked for in the frame of the answer; the story does not wait for it.
                    Assert.Equal(askedSoFar, s.ShowRequests);
                    break;
                case StepKind.Closed:
                    Assert.Equal(1, s.SceneIndex);
                    Assert.Equal(tape.Logged is { } word ? [word] : [], s.InfoLines);
                    Assert.Empty(s.ErrorLines);
                    Assert.Equal(0, s.Runtime.FaultCount);
                    // One interstitial per right button answer that asks, and one as the closing clip ends, before the menu loads.
                    Assert.Equal(tape.Interstitials, s.ShowRequests);
                    Assert.Equal("scene.Load(1)", s.Calls.Texts[^1]);
                    break;
            }
        });
    }
}
