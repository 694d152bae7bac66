using ThreeTapes.Engine;
using ThreeTapes.Engine.Video;
using ThreeTapes.Game.Navigation;

namespace ThreeTapes.Game.Episodes;

/// <summary>
/// Episode 1: a typed yes-or-no, a button question and a five-letter riddle. The step the episode is in
/// is only what is shown; each operation trusts that its panel was the visible one.
/// </summary>
public class Episode1Manager : Component
{
    public SceneObject inputText = null!;
    public SceneObject buttons = null!;
    public SceneObject Tape1Scene3Input = null!;
    public VideoPlayer Tape1Scene1 = null!;
    public VideoPlayer Tape1Scene2 = null!;
    public VideoPlayer Tape1Scene3 = null!;
    public VideoPlayer Tape1Scene2Failed2 = null!;
    public VideoPlayer Tape1Scene3Falied1 = null!;
    public VideoPlayer Tape1End = null!;

    protected override void OnStarted()
    {
        inputText.Hide();
        buttons.Hide();
        Tape1Scene1.Finished += OnTape1Scene1Finished;
        Tape1Scene2.Finished += OnTape1Scene2Finished;
        Tape1Scene3.Finished += OnTape1Scene3Finished;
        Tape1End.Finished += OnTape1EndFinished;
    }

    public void ReadStringInput(string text)
    {
        var lowered = TypedAnswer.Lower(text);
        // Either word moves on: the answer does not branch the story.
        if (!TypedAnswer.Is(lowered, "yes") && !TypedAnswer.Is(lowered, "no")) return;
        inputText.Hide();
        Tape1Scene1.Object.Hide();
        Tape1Scene2.Object.Show();
        Tape1Scene2.Play();
    }

    public void Tape1Scene2RightAnswer()
    {
        buttons.Hide();
        Tape1Scene2.Object.Hide();
        Tape1Scene3.Object.Show();
        Tape1Scene3.Play();
    }

    public void Tape1Scene2WrangAnswer()
    {
        Tape1Scene2.Object.Hide();
        Tape1Scene2Failed2.Object.Show();
        Tape1Scene2Failed2.Play();
    }

    public void ReadTape1Scene3Input(string text)
    {
        var lowered = TypedAnswer.Lower(text);
        if (lowered.Length != 5) return;
        if (TypedAnswer.Is(lowered, "apple"))
        {
            Log.Info(lowered);
            Tape1Scene3Input.Hide();
            Tape1Scene3.Object.Hide();
            Tape1Scene3Falied1.Object.Hide();
            Tape1End.Object.Show();
            Tape1End.Play();
            return;
        }
        Tape1Scene3.Object.Hide();
        Tape1Scene3Falied1.Object.Show();
        Tape1Scene3Falied1.Play();
    }

    private void OnTape1Scene1Finished(VideoPlayer player) => inputText.Show();

    private void OnTape1Scene2Finished(VideoPlayer player) => buttons.Show();

    private void OnTape1Scene3Finished(VideoPlayer player) => Tape1Scene3Input.Show();

    private void OnTape1EndFinished(VideoPlayer player) => SceneMove.To(Runtime, SceneIndex.EpisodeMenu);
}
