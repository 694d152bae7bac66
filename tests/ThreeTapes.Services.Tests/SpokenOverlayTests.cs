using ThreeTapes.Engine;
using ThreeTapes.Engine.Video;
using ThreeTapes.Services.Api;
using ThreeTapes.Testing.Hosting;
using static ThreeTapes.Services.Tests.SimulatorHost;

namespace ThreeTapes.Services.Tests;

/// <summary>What self-voicing says of the simulated services' overlays: an ad's countdown second by second up to
/// its Close, and a notification card, which waits for the end of a clip that is playing.</summary>
public class SpokenOverlayTests
{

    private static (SimulatorHost Sim, RecordingSpeech Speech) Voiced()
    {
        var speech = new RecordingSpeech();
        var sim = new SimulatorHost(speech);
        sim.Runtime.Player.SelfVoicing = true;
        sim.Run(0.1);
        Assert.Equal(["Self-voicing on"], speech.Take());
        return (sim, speech);
    }

    [Fact]
    public void AnInterstitialSaysItsCountdownByWholeSecondsThenItsClose()
    {
        var (sim, speech) = Voiced();
        using var _ = sim;
        sim.InitializeMediation();
        sim.Mediation.LoadInterstitial(Inter1);
        sim.Run(1.1);
        speech.Take();

        sim.Mediation.ShowInterstitial(Inter1);
        sim.Run(0.1);
        Assert.Equal(["Test ad", "Simulated mediation network", "Interstitial", $"Ad unit {Inter1}", "Close in 5"], speech.Take());
        sim.Run(5.2);
        Assert.Equal(["Close in 4", "Close in 3", "Close in 2", "Close in 1", "Close, button"], speech.Take());
        sim.Host.Press(Engine.UI.Key.Escape);
        sim.Run(0.1);
        Assert.False(sim.IsShown(Mediation.MediationSdkSimulator.AdRootName));
        Assert.DoesNotContain(speech.Take(), t => t.StartsWith("Close", StringComparison.Ordinal));
    }

    [Fact]
    public void ANotificationCardIsSaidAsOneAndWaitsForTheEndOfAPlayingClip()
    {
        var (sim, speech) = Voiced();
        using var _ = sim;
        sim.Push.StartInit(PushAppId).EndInit();
        sim.Push.InFocusDisplaying = ForegroundDisplay.Notification;
        var clip = sim.Runtime.World.Create("Clip");
        clip.Rect = RectF.FullScreen;
        var player = clip.Add<VideoPlayer>();
        player.ClipFile = "story.webm";
        sim.Run(0.1);
        player.Play();
        sim.Run(0.1);
        speech.Take();

        sim.Push.DeliverTestNotification("New tape", "Episode 2 is waiting.");
        sim.Run(0.5);
        Assert.True(sim.IsShown(Overlays.NotificationCardView.RootName));
        Assert.Empty(speech.Take()); // the narration goes on

        sim.Host.Video.Finish("story.webm");
        sim.Run(0.1);
        Assert.Equal(["Notification: New tape. Episode 2 is waiting., button"], speech.Take());
    }
}
