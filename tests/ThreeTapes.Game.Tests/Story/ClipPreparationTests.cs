using ThreeTapes.Game.Tests.Story.Fakes;
using ThreeTapes.Testing.Story;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>
/// Each episode's real scene, with clips that take a while to open: by the time a question appears, every
/// clip its answers can start holds its first frame, and clips that can no longer play are released.
/// </summary>
[Collection(GameStatics.Name)]
public class ClipPreparationTests
{
    private const string E = "Episode";

    public static TheoryData<int> Episodes => new(Walkthrough.Tapes.Select(t => t.Episode));

    // At each question: the clips its answers can start are held; the clips of the question before it are released.
    [Theory]
    [MemberData(nameof(Episodes))]
    public void EveryClipAnAnswerCanStartIsPreparedWhenItsQuestionAppears(int episode)
    {
        var tape = Walkthrough.Of(episode);
        using var s = StoryHost.Boot(tape.Scene, story => story.Host.Video.PrepareDelayFrames = 6);
        for (var i = 0; i < tape.Questions.Count; i++)
        {
            var question = tape.Questions[i];
            string[] reachable = [.. Clips(question.FailureClip), tape.After(i)];
            string[] released = i == 0 ? [] : [tape.Questions[i - 1].AfterClip, .. Clips(tape.Questions[i - 1].FailureClip)];
            Assert.True(RunUntilShown(s, $"{E}/{question.Panel}"), $"{question.Panel} never appeared");
            foreach (var name in reachable)
                Assert.True(s.Player($"{E}/{name}").Clip is { IsPrepared: true }, $"{name} is not prepared when {question.Panel} appears");
            foreach (var name in released)
                Assert.Null(s.Player($"{E}/{name}").Clip);
            // Held clips: on screen, and what this question can start; nothing more.
            Assert.True(s.Host.Video.OpenClipCount <= reachable.Length + 2, $"{s.Host.Video.OpenClipCount} clips open at {question.Panel}");
            if (i < tape.Questions.Count - 1) Walkthrough.Give(s, question.Right);
        }
    }

    private static string[] Clips(string? clip) => clip is null ? [] : [clip];

    [Fact]
    public void AfterAWrongAnswerTheRightOneStillStartsAPreparedClipAndTheFirstClipIsReleased()
    {
        using var s = StoryHost.Boot(3, story => story.Host.Video.PrepareDelayFrames = 6);
        Assert.True(RunUntilShown(s, $"{E}/Tape2Scene1Options"));
        s.Host.Click($"{E}/Tape2Scene1Options/WrongAnswer");
        s.Host.Step(20);
        Assert.Null(s.Player($"{E}/Tape2Scene1").Clip);
        var next = s.Player($"{E}/Tape2Scene2").Clip;
        Assert.True(next is { IsPrepared: true });
        s.Host.Click($"{E}/Tape2Scene1Options/RightAnswer");
        Assert.Same(next, s.Player($"{E}/Tape2Scene2").Clip);
        Assert.True(s.Playing($"{E}/Tape2Scene2"));
    }


    private static bool RunUntilShown(StoryHost s, string path)
    {
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            if (s.Shown(path)) return true;
            s.Host.Step();
        }
        return false;
    }
}
