using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Hosting;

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
        Assert.Single(host.Video.Clips); // the clip on screen opens with the scene; the next one follows
        var player = host.Get<VideoPlayer>("Screen");
        var ended = new List<(VideoPlayer Player, int Thread)>();
        player.Finished += p => ended.Add((p, Environment.CurrentManagedThreadId));
        host.Step();
        Assert.True(player.IsPlaying);
        host.RunFor(0.5);
        Assert.InRange(player.Clip!.Progress!.Value, 0.45, 0.55); // what a renderer without pictures draws as a bar
        player.Play(); // playing: keeps going, no restart
        host.RunFor(0.6);
        var end = Assert.Single(ended);
        Assert.Equal(1, player.Clip.Progress);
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
        var clip = (TimedClip)player.Clip!;
        host.Runtime.Time.Pause(this);
        host.RunFor(2);
        Assert.True(player.IsPlaying);
        Assert.False(player.HasEnded);
        host.Runtime.Time.Resume(this);
        host.Find("Screen").Hide();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, clip.Position);
        Assert.Equal(0, clip.Progress);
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

    // Five players in story order, as an episode lists them: a clip, its failure clip, the next clip, its
    // failure clip, the end. "Extra" names the first clip in PlaysAfter; "Rare" is only opened when it plays.
    private static TestContent Story() => new TestContent().Scene(0, "story", """
        { "name": "S1", "components": [ { "type": "VideoPlayer", "ClipFile": "s1.webm", "PlayOnStart": true } ] },
        { "name": "F1", "active": false, "components": [ { "type": "VideoPlayer", "ClipFile": "f1.webm" } ] },
        { "name": "S2", "active": false, "components": [ { "type": "VideoPlayer", "ClipFile": "s2.webm" } ] },
        { "name": "F2", "active": false, "components": [ { "type": "VideoPlayer", "ClipFile": "f2.webm" } ] },
        { "name": "End", "active": false, "components": [ { "type": "VideoPlayer", "ClipFile": "end.webm" } ] },
        { "name": "Extra", "active": false, "components": [ { "type": "VideoPlayer", "ClipFile": "extra.webm", "PlaysAfter": ["S1"] } ] },
        { "name": "Rare", "active": false, "components": [ { "type": "VideoPlayer", "ClipFile": "rare.webm", "Prepare": "OnPlay" } ] }
        """);

    private static string[] Open(HeadlessHost host) =>
        host.Video.Clips.Where(c => !c.IsDisposed).Select(c => Path.GetFileNameWithoutExtension(c.Path)).Order().ToArray();

    private static void Switch(HeadlessHost host, string from, string to)
    {
        host.Find(from).Hide();
        host.Find(to).Show();
        host.Get<VideoPlayer>(to).Play();
        host.Step();
    }

    [Fact]
    public void TheFirstClipOpensAloneThenTheClipsItCanLeadToFollowOneAFrame()
    {
        using var content = Story();
        using var host = content.Host();
        host.Runtime.Boot();
        Assert.Equal(["s1"], Open(host));
        host.Step(4);
        // Reachable from S1: the two players after it, and the one that names it.
        Assert.Equal(["extra", "f1", "s1", "s2"], Open(host));
        host.Step(4);
        Assert.Equal(["extra", "f1", "s1", "s2"], Open(host)); // nothing beyond what can play next
    }

    [Theory]
    // After the right answer, S1 and its failure clip can no longer play: released; S2's two followers open.
    [InlineData("S2", new[] { "end", "f2", "s2" })]
    // After the wrong answer the question stays: S2 is still reachable, and F2 now follows F1 in order.
    [InlineData("F1", new[] { "f1", "f2", "s2" })]
    public void AnAnswerReleasesWhatBecameUnreachableAndPreparesWhatFollows(string answer, string[] open)
    {
        using var content = Story();
        using var host = content.Booted();
        host.Step(5);
        var before = host.Get<VideoPlayer>(answer).Clip;
        Switch(host, "S1", answer);
        Assert.Same(before, host.Get<VideoPlayer>(answer).Clip); // played the prepared clip, not a new one
        host.Step(5);
        Assert.Equal(open, Open(host));
    }

    [Fact]
    public void APlayerThatOpensOnPlayOnlyIsNeverPreparedAheadButStillPlays()
    {
        using var content = Story();
        using var host = content.Booted();
        host.Step(5);
        Switch(host, "S1", "End");
        host.Step(5);
        Assert.Null(host.Get<VideoPlayer>("Rare").Clip);
        Switch(host, "End", "Rare");
        Assert.True(host.Get<VideoPlayer>("Rare").IsPlaying);
    }

    [Fact]
    public void WhileAClipIsStillOpeningTheNextOneWaits()
    {
        using var content = Story();
        using var host = content.Host();
        host.Video.PrepareDelayFrames = 3;
        host.Runtime.Boot();
        host.Step(2);
        Assert.Equal(["s1"], Open(host));
        host.Step(2);
        Assert.Equal(["f1", "s1"], Open(host));
    }
}
