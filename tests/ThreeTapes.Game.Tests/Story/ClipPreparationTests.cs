using ThreeTapes.Game.Tests.Story.Fakes;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>
/// Each episode's real scene, with clips that take a while to open: by the time a question appears, every
/// clip its answers can start holds its first frame, and clips that can no longer play are released.
/// </summary>
[Collection(GameStatics.Name)]
public class ClipPreparationTests
{
    private const string E = "Episode";

    // Per episode: the questions in order, each with the answer that moves on (a click or a typed text),
    // the clips reachable from it, and the clips released once it has been answered right.
    public static TheoryData<int, string[][]> Episodes => new()
    {
        { 2, [["inputText", "type:yes", "Tape1Scene2", ""],
              ["buttons", "buttons/RightAnswer", "Tape1Scene2Failed2,Tape1Scene3", "Tape1Scene1"],
              ["Tape1Scene3Input", "", "Tape1Scene3Falied1,Tape1End", "Tape1Scene2,Tape1Scene2Failed2"]] },
        { 3, [["Tape2Scene1Options", "Tape2Scene1Options/RightAnswer", "Tape2Scene1Failed1,Tape2Scene2", ""],
              ["Tape2Scene2Input", "", "Tape2Scene2Faile2,Tape2End", "Tape2Scene1,Tape2Scene1Failed1"]] },
        { 4, [["Tape3Scene1Options", "Tape3Scene1Options/RightAnswer", "Tape3Scene1Failure,Tape3Scene2", ""],
              ["Tape3Scene2Options", "", "Tape3Scene2Failure,Tape3End", "Tape3Scene1,Tape3Scene1Failure"]] },
    };

    [Theory]
    [MemberData(nameof(Episodes))]
    public void EveryClipAnAnswerCanStartIsPreparedWhenItsQuestionAppears(int scene, string[][] questions)
    {
        using var s = StoryHost.Boot(scene, story => story.Host.Video.PrepareDelayFrames = 6);
        foreach (var question in questions)
        {
            var (panel, answer, reachable, released) = (question[0], question[1], Names(question[2]), Names(question[3]));
            Assert.True(RunUntilShown(s, $"{E}/{panel}"), $"{panel} never appeared");
            foreach (var name in reachable)
                Assert.True(s.Player($"{E}/{name}").Clip is { IsPrepared: true }, $"{name} is not prepared when {panel} appears");
            foreach (var name in released)
                Assert.Null(s.Player($"{E}/{name}").Clip);
            // Held clips: on screen, and what this question can start; nothing more.
            Assert.True(s.Host.Video.OpenClipCount <= reachable.Length + 2, $"{s.Host.Video.OpenClipCount} clips open at {panel}");
            if (answer.StartsWith("type:", StringComparison.Ordinal)) s.Host.Submit(answer["type:".Length..]);
            else if (answer.Length > 0) s.Host.Click($"{E}/{answer}");
        }
    }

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

    private static string[] Names(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries);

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
