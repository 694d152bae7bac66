namespace ThreeTapes.Testing.Story;

/// <summary>An answer to a question: a button to press (its path under the episode, and the operation a script
/// presses in its place, past any ad over it) or a word to type.</summary>
public sealed record Answer(string? Button = null, string? Typed = null, string? Operation = null)
{
    public static Answer Press(string button, string? operation = null) => new(Button: button, Operation: operation);
    public static Answer Type(string word) => new(Typed: word);

    public override string ToString() => Button ?? $"\"{Typed}\"";
}

/// <summary>A question put when <see cref="AfterClip"/> ends: its panel, the answer that moves on, and a wrong one
/// with the clip it plays (none where a wrong reply is only ignored). A typed question hides its failure clip when it
/// is answered right; a button question's stays on screen under the next clip.</summary>
public sealed record Question(string AfterClip, string Panel, Answer Right, Answer Wrong, string? FailureClip,
                             bool RightAsksForAnAd)
{
    public bool FailureStaysUnderNext => Right.Button is not null;
}

/// <summary>One tape as the story plays it: the scene it is, its questions in order, its closing clip, what the closing
/// answer writes to the log, and how many interstitials a play-through asks for when every ad is ready.</summary>
public sealed record Tape(int Episode, int Scene, IReadOnlyList<Question> Questions, string Closing, string? Logged)
{
    public string Opening => Questions[0].AfterClip;

    /// <summary>Every right answer that asks for one, and the closing clip's end.</summary>
    public int Interstitials => Questions.Count(q => q.RightAsksForAnAd) + 1;

    /// <summary>The clip that plays once <paramref name="index"/> is answered right.</summary>
    public string After(int index) => index + 1 < Questions.Count ? Questions[index + 1].AfterClip : Closing;

    public IEnumerable<string> Clips => Questions.SelectMany(q => q.FailureClip is null ? [q.AfterClip] : new[] { q.AfterClip, q.FailureClip }).Append(Closing);

    public IEnumerable<string> Panels => Questions.Select(q => q.Panel);

    public override string ToString() => $"episode {Episode}";
}

/// <summary>
/// The story's walkthrough, written once: the clips in order, the questions, their right and wrong answers. Every
/// play-through of the tests (in-process, scripted, in the window) walks it from here.
/// </summary>
public static class Walkthrough
{
    /// <summary>The root object of every episode scene.</summary>
    public const string Root = "Episode";

    public static readonly Tape Episode1 = new(1, 2,
    [
        new("Tape1Scene1", "inputText", Answer.Type("yes"), Answer.Type("maybe"), null, false),
        new("Tape1Scene2", "buttons", Answer.Press("buttons/RightAnswer", "Episode1Manager.Tape1Scene2RightAnswer"), Answer.Press("buttons/WrongAnswer"), "Tape1Scene2Failed2", false),
        new("Tape1Scene3", "Tape1Scene3Input", Answer.Type("apple"), Answer.Type("peach"), "Tape1Scene3Falied1", false),
    ], "Tape1End", "apple");

    public static readonly Tape Episode2 = new(2, 3,
    [
        new("Tape2Scene1", "Tape2Scene1Options", Answer.Press("Tape2Scene1Options/RightAnswer", "Episode2Manager.Tape2Scene1RightAnswer"), Answer.Press("Tape2Scene1Options/WrongAnswer"), "Tape2Scene1Failed1", true),
        new("Tape2Scene2", "Tape2Scene2Input", Answer.Type("meat"), Answer.Type("fish"), "Tape2Scene2Faile2", false),
    ], "Tape2End", "meat");

    public static readonly Tape Episode3 = new(3, 4,
    [
        new("Tape3Scene1", "Tape3Scene1Options", Answer.Press("Tape3Scene1Options/RightAnswer", "Episode3Manager.Tape3Scene1RightAnswer"), Answer.Press("Tape3Scene1Options/WrongAnswer"), "Tape3Scene1Failure", true),
        new("Tape3Scene2", "Tape3Scene2Options", Answer.Press("Tape3Scene2Options/RightAnswer", "Episode3Manager.Tape3Scene2RightAnswer"), Answer.Press("Tape3Scene2Options/WrongAnswer"), "Tape3Scene2Failure", true),
    ], "Tape3End", null);

    public static readonly IReadOnlyList<Tape> Tapes = [Episode1, Episode2, Episode3];

    public static Tape Of(int episode) => Tapes.Single(t => t.Episode == episode);

    public static string PathOf(string name) => $"{Root}/{name}";

    /// <summary>Plays a tape through a driver: each question answered wrong <paramref name="wrongTries"/> times, then
    /// right, the closing clip to its end. <paramref name="afterStep"/> sees each step as it is taken.</summary>
    public static void Play(Tape tape, IStoryDriver driver, int wrongTries = 0, Action<Step>? afterStep = null)
    {
        for (var i = 0; i < tape.Questions.Count; i++)
        {
            var question = tape.Questions[i];
            driver.FinishClip(PathOf(question.AfterClip));
            afterStep?.Invoke(new Step(tape, i, StepKind.QuestionUp, 0));
            for (var wrong = 1; wrong <= wrongTries; wrong++)
            {
                Give(driver, question.Wrong);
                afterStep?.Invoke(new Step(tape, i, StepKind.AnsweredWrong, wrong));
            }
            Give(driver, question.Right);
            afterStep?.Invoke(new Step(tape, i, StepKind.AnsweredRight, wrongTries));
        }
        driver.FinishClip(PathOf(tape.Closing));
        afterStep?.Invoke(new Step(tape, tape.Questions.Count, StepKind.Closed, wrongTries));
    }

    /// <summary>From the tape's start to question <paramref name="index"/> being up, each one before it answered right at once.</summary>
    public static void ToQuestion(Tape tape, IStoryDriver driver, int index)
    {
        for (var i = 0; i < index; i++)
        {
            driver.FinishClip(PathOf(tape.Questions[i].AfterClip));
            Give(driver, tape.Questions[i].Right);
        }
        driver.FinishClip(PathOf(tape.Questions[index].AfterClip));
    }

    public static void Give(IStoryDriver driver, Answer answer)
    {
        if (answer.Button is { } button) driver.Press(PathOf(button));
        else driver.Type(answer.Typed!);
    }

    /// <summary>The tape as a script from its scene's start: each clip waited to its end, each question answered
    /// right (buttons through their operations), the closing clip to its end and back to the episode menu. With
    /// <paramref name="checks"/>, each answer is followed by the clip it starts and the closing answer by its log line.</summary>
    public static string Script(Tape tape, bool checks = true)
    {
        var lines = new List<string>();
        foreach (var (question, i) in tape.Questions.Select((q, i) => (q, i)))
        {
            lines.Add($"wait-end {PathOf(question.AfterClip)}");
            if (question.Right.Typed is { } word) lines.AddRange([$"type {word}", "key Enter"]);
            else lines.Add(question.Right.Operation is { } operation ? $"press {operation}" : $"click {PathOf(question.Right.Button!)}");
            if (!checks) continue;
            if (i == tape.Questions.Count - 1 && tape.Logged is { } logged) lines.Add($"expect-log {logged}");
            lines.Add($"expect-playing {PathOf(tape.After(i))}");
        }
        lines.Add($"wait-end {PathOf(tape.Closing)}");
        lines.Add("expect-scene 1");
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>From the episode menu into the tape's scene, as a script.</summary>
    public static string ScriptFromMenu(Tape tape) => $"press MainMenu.LoadEpisode{tape.Episode}\nexpect-scene {tape.Scene}\n";

    /// <summary>From the title to the episode menu, as a script.</summary>
    public const string ScriptToMenu = "expect-scene 0\nclick Title/Play\nexpect-scene 1\n";
}

public enum StepKind { QuestionUp, AnsweredWrong, AnsweredRight, Closed }

/// <summary>Where a play-through is: question <see cref="Index"/> of the tape (its count once the closing clip ended),
/// and how many wrong answers it has had.</summary>
public sealed record Step(Tape Tape, int Index, StepKind Kind, int WrongSoFar)
{
    public Question Question => Tape.Questions[Index];
}

/// <summary>What a play-through needs of whatever plays the game: a clip to its end, a button pressed, a word typed
/// and sent.</summary>
public interface IStoryDriver
{
    void FinishClip(string path);
    void Press(string path);
    void Type(string word);
}
