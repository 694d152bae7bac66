/*
 * Plays a clip through a fully composed runtime, not through a video backend driven directly. The
 * loop steps the game clock and runs the runtime's frames until the clip reports its end, which
 * shows that RunFrame alone keeps the video going.
 */
using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Engine.Time;

namespace ThreeTapes.Desktop.Tests.Video;

[Collection(LibVlcCollection.Name)]
public sealed class RuntimeVideoTests
{
    [Fact]
    public void ARuntimeBuiltWithTheLibVLCBackendPlaysAContentClipToItsEndOnItsOwnFrames()
    {
        var clock = new SteppedClock();
        var content = new ContentPaths(Path.Combine(TestClips.RepositoryRoot, "content"));
        var runtime = GameComposition.Compose(new GameSetup
        {
            Content = content,
            Settings = GameSettings.FromValues([]),
            Clock = clock,
            Video = r => new VlcVideoBackend(r),
        });
        var backend = Assert.IsType<VlcVideoBackend>(runtime.Video);
        var clip = (VlcClip)runtime.Video.Open(content.ClipPath("test/bars.webm"));
        var ended = false;
        clip.Ended += () => ended = true;
        clip.Play();

        // The limit is in real time, while the game clock moves only by Advance, a sixtieth of a
        // second per pass.
        var deadline = DateTime.UtcNow.AddSeconds(8);
        while (!ended && DateTime.UtcNow < deadline)
        {
            clock.Advance(1.0 / 60);
            runtime.RunFrame();
            Thread.Sleep(10);
        }

        Assert.True(ended, "the clip did not end through the runtime's frames");
        Assert.False(clip.IsFailed);
        // The clip has about 90 frames (3 s at 30 fps), so 30 leaves room for a slow machine.
        Assert.True(clip.FramesPublished > 30, $"only {clip.FramesPublished} frames");
        runtime.Dispose();
        // Read after Dispose, which must have released the clip's player.
        Assert.Equal(0, backend.LivePlayerCount);
    }
}
