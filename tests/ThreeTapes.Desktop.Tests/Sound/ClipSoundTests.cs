using ThreeTapes.Desktop.Tests.Video;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Testing.Sound;
using Xunit;

namespace ThreeTapes.Desktop.Tests.Sound;

/// <summary>The clips' sound through the game's own output, heard from a recording of a sound server of the test's own.</summary>
[Collection(LibVlcCollection.Name)]
public sealed class ClipSoundTests : IDisposable
{
    /// <summary>The counter clip's tone is well above this; a silent sink records zeros.</summary>
    private const double Heard = 0.01;

    private readonly PrivateSoundServer? _server = PrivateSoundServer.IsAvailable ? new PrivateSoundServer() : null;

    public void Dispose() => _server?.Dispose();

    [SoundServerFact]
    public void AClipIsHeardOnlyWhileItPlaysNeverWhilePreparedPausedOrStopped()
    {
        Assert.NotNull(_server);
        using var video = new VideoDriver(new VlcVideoOptions { SoundServer = _server.Server });
        _server.Record();
        var clip = video.Open(TestClips.Counter);
        Assert.True(video.RunUntil(() => clip.IsPrepared, seconds: 10), "the clip was not prepared");
        video.RunFor(0.5);
        var played = _server.Now;
        Assert.True(_server.LoudnessBetween(0, played) < Heard, "sound was heard before the clip was played");

        clip.Play();
        video.RunFor(1.0);
        var pausing = _server.Now;
        video.GamePaused = true;
        video.RunFor(0.8);
        Assert.True(_server.LoudnessBetween(played + 0.3, pausing) > Heard, "the playing clip was not heard");
        // What libVLC had decoded ahead waits for the resume; only what the server had queued may still be heard.
        Assert.True(_server.LoudnessBetween(pausing + 0.1, pausing + 0.8) < Heard, "sound went on while the game was paused");

        var resuming = _server.Now;
        video.GamePaused = false;
        video.RunFor(0.6);
        var stopping = _server.Now;
        Assert.True(_server.LoudnessBetween(resuming + 0.1, stopping) > Heard, "the clip was not heard after the pause");
        clip.Stop();
        video.RunFor(1.0); // prepared again meanwhile, for its next play
        Assert.True(_server.LoudnessBetween(stopping + 0.1, _server.Now) < Heard, "sound went on after the clip was stopped");
    }
}
