/*
 * Covers what happens between scenes: a button asks the ad manager for an interstitial, then loads
 * the next scene without waiting for the ad. Ad calls and scene loads share one list, so comparing
 * the whole list checks both their order and that nothing else was called. Later tests replace,
 * remove or reload the ad manager, which is reached through the static AdsManger.Instance, and the
 * last one walks through its order of ad units.
 */
using ThreeTapes.Game.Ads;
using ThreeTapes.Game.Tests.Story.Fakes;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>The menu moves, the developer link, and what a move asks of the ad manager.</summary>
[Collection(GameStatics.Name)]
public class NavigationTests
{
    /// <summary>
    /// The questions asked when no ad is available: mediation units 3, 2 and 1, then the second
    /// network. No show follows.
    /// </summary>
    private static string[] NothingReady(StoryHost s) =>
    [
        $"mediation.IsInterstitialReady({s.Inter3})",
        $"mediation.IsInterstitialReady({s.Inter2})",
        $"mediation.IsInterstitialReady({s.Inter1})",
        "second.IsInterstitialReady()",
    ];

    [Theory]
    [InlineData(0, "Title/Play", 1)]
    [InlineData(1, "Menu/Episode1/Play", 2)]
    [InlineData(1, "Menu/Episode2/Play", 3)]
    [InlineData(1, "Menu/Episode3/Play", 4)]
    public void EachMoveAsksForOneInterstitialThenLoadsOnceEvenWithNoAdReady(int from, string button, int to)
    {
        using var s = StoryHost.Boot(from);
        // Booting may already have counted a load, so the test compares against this value rather
        // than a fixed number.
        var loadsBefore = s.Runtime.Scenes.LoadCount;
        s.Host.Click(button);
        Assert.Equal([.. NothingReady(s), $"scene.Load({to})"], s.Calls.Texts);
        Assert.Equal(to, s.SceneIndex);
        Assert.Equal(loadsBefore + 1, s.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void AReadyAdIsAskedForAndTheLoadStillFollowsAtOnce()
    {
        using var s = StoryHost.Boot(1, h => h.AllMediationReady());
        s.Host.Click("Menu/Episode2/Play");
        // Unit 3 is asked first and is ready, so the other units are never asked.
        Assert.Equal([$"mediation.IsInterstitialReady({s.Inter3})", $"mediation.ShowInterstitial({s.Inter3})", "scene.Load(3)"], s.Calls.Texts);
        Assert.Equal(3, s.SceneIndex);
    }

    [Theory]
    [InlineData(0, "Title/DeveloperPage")]
    [InlineData(1, "Menu/DeveloperPage")]
    public void TheDeveloperLinkOpensWithoutAnAdOrASceneChange(int scene, string button)
    {
        // The ads are ready so that an unwanted request would appear as a show.
        using var s = StoryHost.Boot(scene, h => h.AllMediationReady());
        s.Host.Click(button);
        // The extra frames give a delayed ad call or scene load the time to appear before the
        // checks.
        s.Host.Step(5);
        Assert.Equal([s.Setting("Links:DeveloperPage")], s.Host.Links.Opened);
        Assert.Empty(s.Calls.Texts);
        Assert.Equal(scene, s.SceneIndex);
        Assert.False(s.Runtime.Scenes.IsLoadPending);
    }

    [Fact]
    public void EveryEpisodeReturnsToTheEpisodeMenuNeverToTheLaunchScene()
    {
        foreach (var (scene, closing) in new[] { (2, "Episode/Tape1End"), (3, "Episode/Tape2End"), (4, "Episode/Tape3End") })
        {
            using var s = StoryHost.Boot(scene);
            // The closing clip is shown and started directly, which skips the questions; only what
            // its end triggers matters here.
            s.Host.Find(closing).Show();
            s.Player(closing).Play();
            s.Host.FinishClip(closing);
            Assert.Equal(1, s.SceneIndex);
        }
    }

    [Fact]
    public void AMoveBeforeAnyAdManagerWokeSkipsTheAdWithOneLineAndStillLoads()
    {
        // Only scene 0 loses its ad manager. The ready units show that the ad is skipped for lack
        // of a manager, not for lack of an ad.
        using var s = StoryHost.BootWithoutAdManager(0, h => h.AllMediationReady());
        Assert.Null(AdsManger.Instance);
        s.Host.Click("Title/Play");
        Assert.Equal(["scene.Load(1)"], s.Calls.Texts);
        Assert.Single(s.InfoLines);
        Assert.Contains("No ad manager", s.InfoLines[0]);
        Assert.Empty(s.ErrorLines);
        Assert.Equal(1, s.SceneIndex);
    }

    [Fact]
    public void ARightAnswerBeforeAnyAdManagerWokeStillMovesTheStoryOn()
    {
        using var s = StoryHost.BootWithoutAdManager(4, h => h.AllMediationReady());
        s.Host.FinishClip("Episode/Tape3Scene1");
        s.Host.Click("Episode/Tape3Scene1Options/RightAnswer"); // the story must not stall on the missing ad manager
        Assert.True(s.Playing("Episode/Tape3Scene2"));
        // The one line comes from the skipped ad request; the story itself carries on without a
        // fault.
        Assert.Single(s.InfoLines);
        Assert.Empty(s.Calls.Texts);
        Assert.Equal(0, s.Runtime.FaultCount);
    }

    [Fact]
    public void TheAdManagerThatWokeLastIsTheOneAsked()
    {
        using var s = StoryHost.Boot(0, h => h.AllMediationReady());
        var first = AdsManger.Instance;
        // Waking replaces AdsManger.Instance during Add, so the next lines can compare the two
        // without running a frame.
        var second = s.Host.Find("Title").Add<AdsManger>(); // wakes at once, with no units set
        Assert.NotNull(first);
        Assert.Same(second, AdsManger.Instance);

        s.Host.Click("Title/Play");
        // The second one's empty units are what the SDK is asked about, so the first one was not used.
        Assert.Equal(["mediation.IsInterstitialReady()", "mediation.IsInterstitialReady()", "mediation.IsInterstitialReady()",
                      "second.IsInterstitialReady()", "scene.Load(1)"], s.Calls.Texts);
    }

    [Fact]
    public void ANewGameStartsWithoutTheAdManagerAnEarlierGameLeft()
    {
        // The first game is disposed before the next is created, so a manager left in the static
        // field would show up below.
        using (StoryHost.Boot(0)) Assert.NotNull(AdsManger.Instance);
        using var next = ThreeTapes.Game.Tests.Modals.ModalStage.Create(withFragment: false); // a first scene without one
        Assert.Null(AdsManger.Instance);
    }

    [Fact]
    public void EachSceneWakesItsOwnAdManager()
    {
        using var s = StoryHost.Boot(0);
        // Kept from before the move, to prove that the menu scene brought its own manager and did
        // not inherit this one.
        var title = AdsManger.Instance;
        s.Host.Click("Title/Play");
        Assert.NotNull(AdsManger.Instance);
        Assert.NotSame(title, AdsManger.Instance);
        Assert.Same(s.Host.Get<AdsManger>("Ads"), AdsManger.Instance);
    }

    /// <summary>
    /// I1, I2, I3 and P1 are placeholders, since the real ids come from settings that can be read
    /// only once a host exists. In the "second" row, showing the second network's ad is followed by
    /// a load of mediation unit 3. In "second-and-inter1", unit 1 wins and the second network is
    /// not even asked.
    /// </summary>
    public static TheoryData<string, string[]> Cascades => new()
    {
        { "all", ["mediation.IsInterstitialReady(I3)", "mediation.ShowInterstitial(I3)"] },
        { "inter1", ["mediation.IsInterstitialReady(I3)", "mediation.IsInterstitialReady(I2)", "mediation.IsInterstitialReady(I1)", "mediation.ShowInterstitial(I1)"] },
        { "inter2", ["mediation.IsInterstitialReady(I3)", "mediation.IsInterstitialReady(I2)", "mediation.ShowInterstitial(I2)"] },
        { "second", ["mediation.IsInterstitialReady(I3)", "mediation.IsInterstitialReady(I2)", "mediation.IsInterstitialReady(I1)",
                     "second.IsInterstitialReady()", "second.ShowInterstitial(P1)", "mediation.LoadInterstitial(I3)"] },
        { "second-and-inter1", ["mediation.IsInterstitialReady(I3)", "mediation.IsInterstitialReady(I2)", "mediation.IsInterstitialReady(I1)", "mediation.ShowInterstitial(I1)"] },
        { "none", ["mediation.IsInterstitialReady(I3)", "mediation.IsInterstitialReady(I2)", "mediation.IsInterstitialReady(I1)", "second.IsInterstitialReady()"] },
    };

    [Theory]
    [MemberData(nameof(Cascades))]
    public void TheInterstitialCascadeAsksInOrderAndShowsAtMostOne(string ready, string[] expected)
    {
        using var s = StoryHost.Boot(0);
        if (ready == "all") s.AllMediationReady();
        // Contains also matches "second-and-inter1", and StartsWith below matches both "second"
        // rows, so that row sets two flags.
        if (ready.Contains("inter1")) s.Mediation.ReadyInterstitials.Add(s.Inter1);
        if (ready == "inter2") s.Mediation.ReadyInterstitials.Add(s.Inter2);
        if (ready.StartsWith("second")) s.Second.Ready = true;

        // Called directly instead of through a button, so no scene load ends the list.
        AdsManger.Instance!.showInterstitial();

        // The replacements run one after another over the whole text, so an id must not contain a
        // placeholder that is replaced after it.
        var named = expected.Select(c => c.Replace("I1", s.Inter1).Replace("I2", s.Inter2).Replace("I3", s.Inter3).Replace("P1", s.SecondInter1));
        Assert.Equal(named, s.Calls.Texts);
    }
}
