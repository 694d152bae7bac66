using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using ThreeTapes.Game.Tests.Story.Fakes;
using ThreeTapes.Testing.Sdk;

using ThreeTapes.Testing.Story;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>
/// The player's paths through the shipped scenes, row by row: where the game may go, what it may say when
/// something did not work (nothing: a log line at most), how the episode menu opens, and that no score is drawn.
/// </summary>
[Collection(GameStatics.Name)]
public class PlayerPathTests
{
    private const string FailingLink = "ftp://example.com/dev"; // refused by the opener, with one log line

    /// <summary>Every text a player can see, with where it stands.</summary>
    private static string[] VisibleText(StoryHost s) =>
        s.Runtime.Input.VisibleWidgets().OfType<TextLabel>().Select(l => $"{l.Object.Path}: {l.Text}").ToArray();

    private static void ToTape1Riddle(StoryHost s) => Walkthrough.ToQuestion(Walkthrough.Episode1, s, 2);

    private static void ToTape2Riddle(StoryHost s) => Walkthrough.ToQuestion(Walkthrough.Episode2, s, 1);

    private sealed record Failure(int Scene, Action<StoryHost> Arrange, Action<StoryHost> Reach, Action<StoryHost> Fail, string? LogLine);

    private static readonly Dictionary<string, Failure> Failures = new()
    {
        ["tape 1 riddle, four letters"] = new(2, _ => { }, ToTape1Riddle, s => s.Host.Submit("pear"), null),
        ["tape 1 riddle, six letters"] = new(2, _ => { }, ToTape1Riddle, s => s.Host.Submit("apples"), null),
        ["tape 1 yes-or-no, other text"] = new(2, _ => { }, s => s.Host.FinishClip("Episode/Tape1Scene1"), s => s.Host.Submit("maybe"), null),
        ["tape 2 riddle, three letters"] = new(3, _ => { }, ToTape2Riddle, s => s.Host.Submit("ham"), null),
        ["tape 2 riddle, five letters"] = new(3, _ => { }, ToTape2Riddle, s => s.Host.Submit("bacon"), null),
        ["title link refused"] = new(0, _ => { }, _ => { }, s => s.Host.Click("Title/DeveloperPage"), FailingLink),
        ["menu link refused"] = new(1, _ => { }, _ => { }, s => s.Host.Click("Menu/DeveloperPage"), FailingLink),
        ["rewarded press, nothing ready, no answer"] = new(1, _ => { }, _ => { }, s => s.Host.Click("WatchVideo"), null),
        ["rewarded press, nothing ready, load fails"] =
            new(1, s => s.Mediation.RewardedLoads = FakeAnswer.Fail, _ => { }, s => s.Host.Click("WatchVideo"), null),
        ["rewarded press, nothing ready, load succeeds"] =
            new(1, s => s.Mediation.RewardedLoads = FakeAnswer.Succeed, _ => { }, s => s.Host.Click("WatchVideo"), null),
        ["reward received on the menu"] =
            new(1, _ => { }, _ => { }, s => s.Mediation.RaiseRewardedReceived(s.Setting("Ads:Rewarded")), null),
    };

    public static TheoryData<string> FailureNames => new(Failures.Keys);

    [Theory]
    [MemberData(nameof(FailureNames))]
    public void WhatDidNotWorkChangesNoTextOnScreen(string name)
    {
        var row = Failures[name];
        using var s = StoryHost.Boot(row.Scene, row.Arrange, new Dictionary<string, string?> { ["Links:DeveloperPage"] = FailingLink });
        row.Reach(s);
        s.Host.Step(2);
        var before = VisibleText(s);
        var logBefore = s.Host.LogLines().Count;

        row.Fail(s);
        foreach (var seconds in new[] { 0.1, 1, 5 }) // right after, and once anything timed would have shown
        {
            s.Host.RunFor(seconds);
            Assert.Equal(before, VisibleText(s));
        }
        Assert.Equal(row.Scene, s.SceneIndex);
        Assert.Equal(0, s.Runtime.FaultCount);
        // The diagnostics stay where they belong: in the log.
        var newLines = s.Host.LogLines().Skip(logBefore).ToList();
        if (row.LogLine is { } expected) Assert.Contains(newLines, l => l.Contains(expected));
        else Assert.Empty(newLines);
    }

    /// <summary>How the player comes to the episode menu: a new run, the end of each tape, the pause panel.</summary>
    private static readonly Dictionary<string, (int Scene, Action<StoryHost> Reach)> MenuArrivals = new()
    {
        ["from the title"] = (0, s => s.Host.Click("Title/Play")),
        ["after tape 1"] = (2, s => EndTape(s, "Episode/Tape1End")),
        ["after tape 2"] = (3, s => EndTape(s, "Episode/Tape2End")),
        ["after tape 3"] = (4, s => EndTape(s, "Episode/Tape3End")),
        ["from a paused tape"] = (3, s =>
        {
            s.Host.Press(Key.Escape);
            s.Host.Click("Pause/PausePanel/EpisodeMenu");
        }),
    };

    public static TheoryData<string> MenuArrivalNames => new(MenuArrivals.Keys);

    private static void EndTape(StoryHost s, string closing)
    {
        var clip = s.Host.Get<VideoPlayer>(closing);
        clip.Object.Show();
        clip.Play();
        s.Host.FinishClip(closing);
    }

    [Theory]
    [MemberData(nameof(MenuArrivalNames))]
    public void TheEpisodeMenuOpensTheSameWayEveryTime(string arrival)
    {
        string[] freshMenu;
        using (var fresh = StoryHost.Boot(1)) freshMenu = VisibleText(fresh);

        var (scene, reach) = MenuArrivals[arrival];
        using var s = StoryHost.Boot(scene);
        reach(s);
        s.Host.Step(3);
        Assert.Equal(1, s.SceneIndex);
        Assert.Equal("Menu/Episode1/Play", s.Runtime.Input.Focused?.Object.Path);
        Assert.Equal(freshMenu, VisibleText(s)); // nothing the run did is drawn: no score, count or badge
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void NoButtonKeyOrPanelLoadsTheLaunchSceneOrOneOutsideTheFive(int scene)
    {
        // With the developer tools on, so their windows are in the scene too.
        using var s = StoryHost.Boot(scene, settings: StoryHost.DeveloperTools);
        var requested = new List<int>();
        s.Runtime.Trace.Recorded += (kind, fields) =>
        {
            if (kind == "scene-requested") requested.Add(Convert.ToInt32(fields["index"]));
        };

        // Every binding of every button and Escape handler in the scene, shown or not: a superset of what a
        // player can reach. Loads apply at the end of the frame, so each one is only recorded here.
        foreach (var button in s.Runtime.World.All<Button>().ToList()) button.Click.Invoke();
        foreach (var escape in s.Runtime.World.All<UI.EscapeKey>().ToList()) escape.Pressed.Invoke();
        foreach (var key in new[] { Key.Escape, Key.Menu, Key.F10, Key.Enter, Key.Space, Key.Backspace })
            s.Runtime.Input.PressKey(key);

        Assert.NotEmpty(requested); // the sweep did reach the moves
        Assert.DoesNotContain(0, requested);
        Assert.All(requested, index => Assert.InRange(index, 1, 4));
        Assert.Equal([0, 1, 2, 3, 4], s.Runtime.Scenes.BuildIndices());
    }
}
