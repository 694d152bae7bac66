using ThreeTapes.Engine.Video;

namespace ThreeTapes.Engine.Tests;

public class VideoTests
{
    private static TestContent Clips() => new TestContent().Scene(0, "v", """
        { "name": "Screen", "components": [ { "type": "VideoPlayer", "ClipFile": "ep1/intro.webm", "PlayOnStart": true } ] },
        { "name": "Later", "active": false, "components": [ { "type": "VideoPlayer", "ClipFile": "ep1/next.webm" } ] }
        """);

    [Fact]
    public void EndOfClipPassesThePlayer_PlayRestartsAnEndedClipAndKeepsAPlayingOneGoing()
    {
        using var content = Clips();
        using var host = content.Host();
        host.Video.SetLength("intro.webm", 1.0);
        host.Runtime.Boot();
        Assert.Equal(2, host.Video.Clips.Count); // both prepared when the scene was built, active or not
        var player = host.Get<VideoPlayer>("Screen");
        var ended = new List<(VideoPlayer Player, int Thread)>();
        player.Finished += p => ended.Add((p, Environment.CurrentManagedThreadId));
        host.Step();
        Assert.True(player.IsPlaying);
        host.RunFor(0.5);
        player.Play(); // playing: keeps going, no restart
        host.RunFor(0.6);
        var end = Assert.Single(ended);
        Assert.Same(player, end.Player);
        Assert.Equal(Environment.CurrentManagedThreadId, end.Thread);
        Assert.True(player.HasEnded);
        Assert.False(player.IsPlaying);

        player.Play();
        Assert.True(player.IsPlaying);
        Assert.False(player.HasEnded);
        host.FinishClip("Screen");
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void HidingThePlayersObjectStopsIt_PausedGameTimeHoldsIt()
    {
        using var content = Clips();
        using var host = content.Booted();
        host.Video.SetLength("intro.webm", 1.0);
        var player = host.Get<VideoPlayer>("Screen");
        host.Step();
        var clip = (FakeVideoBackend.FakeClip)player.Clip!;
        host.Runtime.Time.Pause(this);
        host.RunFor(2);
        Assert.True(player.IsPlaying);
        Assert.False(player.HasEnded);
        host.Runtime.Time.Resume(this);
        host.Find("Screen").Hide();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, clip.Position);
    }

    [Fact]
    public void ASceneLoadDisposesItsClipsAndEndsSubscriptions()
    {
        using var content = Clips().Scene(1, "empty", """{ "name": "Nothing" }""");
        using var host = content.Booted();
        var player = host.Get<VideoPlayer>("Screen");
        var heard = 0;
        player.Finished += _ => heard++;
        host.Runtime.Scenes.Load(1);
        host.Step();
        Assert.Equal(0, host.Video.OpenClipCount);
        host.RunFor(6);
        Assert.Equal(0, heard);
    }
}
