using ThreeTapes.Engine;
using ThreeTapes.Engine.Video;
using ThreeTapes.Game.Navigation;

namespace ThreeTapes.Game.Episodes;

/// <summary>Episode 2: a button question, then a four-letter riddle. The right button answer also asks
/// for an interstitial, before the story moves on (it never waits for the ad).</summary>
public class Episode2Manager : Component
{
    public SceneObject Tape2Scene1Options = null!;
    public SceneObject Tape2Scene2Input = null!;
    public VideoPlayer Tape2Scene1 = null!;
    public VideoPlayer Tape2Scene1Failed1 = null!;
    public VideoPlayer Tape2Scene2 = null!;
    public VideoPlayer Tape2Scene2Faile2 = null!;
    public VideoPlayer Tape2End = null!;

    protected override void OnStarted()
    {
        Tape2Scene2Input.Hide();
        Tape2Scene1Options.Hide();
        Tape2Scene1.Finished += OnTape2Scene1Finished;
        Tape2Scene2.Finished += OnTape2Scene2Finished;
        Tape2End.Finished += OnTape2EndFinished;
    }

    public void Tape2Scene1RightAnswer()
    {
        SceneMove.RequestInterstitial(Runtime, "moving on in episode 2");
        Tape2Scene1Options.Hide();
        Tape2Scene1.Object.Hide();
        Tape2Scene2.Object.Show();
        Tape2Scene2.Play();
    }

    public void Tape2Scene1WrangAnswer()
    {
        Tape2Scene1.Object.Hide();
        Tape2Scene1Failed1.Object.Show();
        Tape2Scene1Failed1.Play();
    }

    public void Tape2Scene2InputText(string text)
    {
        var lowered = TypedAnswer.Lower(text);
        if (lowered.Length != 4) return;
        if (TypedAnswer.Is(lowered, "meat"))
        {
            Log.Info(lowered);
            Tape2Scene2Input.Hide();
            Tape2Scene2.Object.Hide();
            Tape2Scene2Faile2.Object.Hide();
            Tape2End.Object.Show();
            Tape2End.Play();
            return;
        }
        Tape2Scene2.Object.Hide();
        Tape2Scene2Faile2.Object.Show();
        Tape2Scene2Faile2.Play();
    }

    private void OnTape2Scene1Finished(VideoPlayer player) => Tape2Scene1Options.Show();

    private void OnTape2Scene2Finished(VideoPlayer player) => Tape2Scene2Input.Show();

    private void OnTape2EndFinished(VideoPlayer player) => SceneMove.To(Runtime, SceneIndex.EpisodeMenu);
}
