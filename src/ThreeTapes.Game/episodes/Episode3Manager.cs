using ThreeTapes.Engine;
using ThreeTapes.Engine.Video;
using ThreeTapes.Game.Navigation;

namespace ThreeTapes.Game.Episodes;

/// <summary>Episode 3: two button questions. Each right answer asks for an interstitial first, then the
/// story moves on at once.</summary>
public class Episode3Manager : Component
{
    public SceneObject Tape3Scene1Options = null!;
    public SceneObject Tape3Scene2Options = null!;
    public VideoPlayer Tape3Scene1 = null!;
    public VideoPlayer Tape3Scene1Failure = null!;
    public VideoPlayer Tape3Scene2 = null!;
    public VideoPlayer Tape3Scene2Failure = null!;
    public VideoPlayer Tape3End = null!;

    protected override void OnStarted()
    {
        Tape3Scene1Options.Hide();
        Tape3Scene2Options.Hide();
        Tape3Scene1.Finished += OnTape3Scene1Finished;
        Tape3Scene2.Finished += OnTape3Scene2Finished;
        Tape3End.Finished += OnTape3EndFinished;
    }

    public void Tape3Scene1RightAnswer()
    {
        SceneMove.RequestInterstitial(Runtime, "moving on in episode 3");
        Tape3Scene1Options.Hide();
        Tape3Scene1.Object.Hide();
        Tape3Scene2.Object.Show();
        Tape3Scene2.Play();
    }

    public void Tape3Scene1WrangAnswer()
    {
        Tape3Scene1.Object.Hide();
        Tape3Scene1Failure.Object.Show();
        Tape3Scene1Failure.Play();
    }

    public void Tape3Scene2RightAnswer()
    {
        SceneMove.RequestInterstitial(Runtime, "moving on in episode 3");
        Tape3Scene2Options.Hide();
        Tape3Scene2.Object.Hide();
        Tape3End.Object.Show();
        Tape3End.Play();
    }

    public void Tape3Scene2WrangAnswer()
    {
        Tape3Scene2.Object.Hide();
        Tape3Scene2Failure.Object.Show();
        Tape3Scene2Failure.Play();
    }

    private void OnTape3Scene1Finished(VideoPlayer player) => Tape3Scene1Options.Show();

    private void OnTape3Scene2Finished(VideoPlayer player) => Tape3Scene2Options.Show();

    private void OnTape3EndFinished(VideoPlayer player) => SceneMove.To(Runtime, SceneIndex.EpisodeMenu);
}
