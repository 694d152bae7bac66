/*
 * Boots the scenes and inspects the loaded objects by path, by component type and by reflection,
 * without pressing or clicking anything. It guards the agreements between scene data and code that
 * the compiler cannot see: settings copied into components, buttons bound to methods by name, and
 * controller fields that point at scene objects. AdsManger.Instance is static, so the class
 * belongs to the GameStatics collection, whose tests xUnit runs one after another.
 */
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using ThreeTapes.Game.Ads;
using ThreeTapes.Game.Episodes;
using ThreeTapes.Game.Navigation;
using ThreeTapes.Game.Tests.Story.Fakes;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>What the five scene files must hold for the code to work: checked on the loaded scenes.</summary>
[Collection(GameStatics.Name)]
public class SceneFileTests
{
    [Fact]
    public void TheCatalogueIsBuildIndices0To4()
    {
        using var s = StoryHost.Create();
        Assert.Equal([0, 1, 2, 3, 4], s.Runtime.Scenes.BuildIndices()); // the developer tools are windows, not a scene
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EverySceneLoadsCleanlyAndHoldsAnAdManagerSetFromTheSettings(int index)
    {
        using var s = StoryHost.Boot(index);
        Assert.Equal(index, s.SceneIndex);
        Assert.Empty(s.ErrorLines);
        Assert.Equal(0, s.Runtime.FaultCount);
        var ads = s.Runtime.World.All<AdsManger>().ToList();
        // Exactly one manager may exist, and the static Instance must be that one; an Instance
        // left from another scene would fail the second check.
        Assert.Single(ads);
        Assert.Same(ads[0], AdsManger.Instance);
        // The two lists are compared position by position, so two ids swapped between fields fail
        // even though both values are present.
        Assert.Equal(
            [s.Inter1, s.Inter2, s.Inter3, s.Setting("Ads:Rewarded"), s.Setting("Ads:SecondNetworkAppKey"), s.SecondInter1, s.Setting("Ads:SecondNetworkInter2")],
            [ads[0].maxInter1, ads[0].maxInter2, ads[0].maxInter3, ads[0].RewardedadUnitId, ads[0].ironSourceId, ads[0].ironSourceInter1, ads[0].ironSourceInter2]);
        // Passes for a scene that has no MainMenu, since Assert.All accepts an empty sequence.
        Assert.All(s.Runtime.World.All<MainMenu>(), m => Assert.Equal(s.Setting("Links:DeveloperPage"), m.developerPageLink));
    }

    [Fact]
    public void TheEpisodeMenuOffersAllThreeEpisodes()
    {
        using var s = StoryHost.Boot(1);
        for (var n = 1; n <= 3; n++)
        {
            // Looks at the button's binding instead of clicking it, so no scene is loaded:
            // Episode2's button must lead to LoadEpisode2.
            Assert.True(s.Host.Get<Button>($"Menu/Episode{n}/Play").Click.Reaches("MainMenu", $"LoadEpisode{n}"));
            Assert.False(string.IsNullOrWhiteSpace(s.Host.Get<TextLabel>($"Menu/Episode{n}/Title").Text));
            Assert.Equal($"images/episode{n}.png", s.Host.Get<Image>($"Menu/Episode{n}/Still").Texture);
        }
    }

    [Theory]
    [InlineData(2, typeof(Episode1Manager))]
    [InlineData(3, typeof(Episode2Manager))]
    [InlineData(4, typeof(Episode3Manager))]
    public void EveryEpisodeFieldPointsAtAnObjectOfItsOwnNameAndPanelsDrawOverClips(int index, Type controllerType)
    {
        using var s = StoryHost.Boot(index);
        // The controller type is known only at run time, so it is picked out of all components;
        // none or two of them make Single throw.
        var controller = s.Runtime.World.All<Component>().Single(controllerType.IsInstanceOfType);
        var root = controller.Object;
        var clipOrder = new List<int>();
        var panelOrder = new List<int>();
        // Covers the public instance fields, so a new one is checked without touching this test. A
        // null, or anything but a SceneObject or a VideoPlayer, ends in the last arm, which throws
        // with the field's name.
        foreach (var field in controllerType.GetFields().Where(f => !f.IsStatic))
        {
            var obj = field.GetValue(controller) switch
            {
                SceneObject o => o,
                VideoPlayer p => p.Object,
                var other => throw new Xunit.Sdk.XunitException($"{field.Name} holds {other}"),
            };
            // The field, the scene object and its place directly under the controller must all
            // agree, so renaming a field means renaming its object too.
            Assert.Equal(field.Name, obj.Name);
            Assert.Same(root, obj.Parent);
            (field.FieldType == typeof(VideoPlayer) ? clipOrder : panelOrder).Add(root.Children.ToList().IndexOf(obj));
        }
        // Later siblings are drawn on top. With clips at 0 to 5, a panel at 4 fails and one at 6
        // passes. Min and Max throw on an empty list, so a controller needs at least one of each.
        Assert.True(panelOrder.Min() > clipOrder.Max(), "every answer panel comes after every clip in tree order");
    }

    [Theory]
    [InlineData(2, "Tape1Scene1")]
    [InlineData(3, "Tape2Scene1")]
    [InlineData(4, "Tape3Scene1")]
    public void EachEpisodeOpensWithOnlyItsFirstClipShownAndPlaying(int index, string first)
    {
        using var s = StoryHost.Boot(index);
        var players = s.Runtime.World.All<VideoPlayer>().ToList();
        Assert.Equal([first], players.Where(p => p.Object.IsActive).Select(p => p.Object.Name));
        // Checked apart from being shown, because a clip can be visible without running, or run
        // while hidden.
        Assert.Equal([first], players.Where(p => p.IsPlaying).Select(p => p.Object.Name));
        Assert.All(players, p => Assert.Equal(new RectF(0, 0, 1280, 720), p.Object.WorldRect));
    }

    [Theory]
    [InlineData(2, "buttons")]
    [InlineData(3, "Tape2Scene1Options")]
    [InlineData(4, "Tape3Scene1Options")]
    [InlineData(4, "Tape3Scene2Options")]
    public void ButtonPanelsHoldOneRightAndOneWrongButtonSideBySide(int index, string panel)
    {
        using var s = StoryHost.Boot(index);
        var right = s.Host.Find($"Episode/{panel}/RightAnswer").WorldRect;
        var wrong = s.Host.Find($"Episode/{panel}/WrongAnswer").WorldRect;
        // Either button may stand on the left. Only the horizontal extents count, so touching
        // edges pass, and two buttons stacked one above the other fail.
        Assert.True(right.Right <= wrong.X || wrong.Right <= right.X, "the two buttons must not overlap");
        var rightLabel = s.Host.Get<TextLabel>($"Episode/{panel}/RightAnswer/Label").Text;
        var wrongLabel = s.Host.Get<TextLabel>($"Episode/{panel}/WrongAnswer/Label").Text;
        Assert.NotEqual(rightLabel, wrongLabel);
    }
}
