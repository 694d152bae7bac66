using ThreeTapes.Game.Ads;

namespace ThreeTapes.Game.Tests.Ads;

[Collection(GameStatics.Name)]
public class AdsStateTraceTests
{
    [Fact]
    public void EverySceneLoadLeavesOneRecordAlsoWithoutAnAdManager()
    {
        using var world = new AdsWorld().Started();
        world.Manager.InitializeInterstitialAds();
        world.Mediation.RaiseInterstitialLoadFailed("a-inter3");
        world.Frames(1);
        var state = AdsStateTrace.Of(world.Runtime);
        Assert.Equal((1, 1, 1), (state.HandlerSets, state.PendingReloads, state.Managers));

        var first = world.Manager;
        world.LoadScene(2);
        Assert.Same(first, AdsManger.Instance); // a scene without an ad manager keeps the last one
        world.LoadScene(1);
        var records = world.AdsStates;
        Assert.Equal(3, records.Count);
        Assert.All(records, r => Assert.Equal((0, 0), ((int)r["handlerSets"]!, (int)r["pendingReloads"]!)));
        Assert.Equal([1, 0, 1], records.Select(r => (int)r["adManagers"]!));
        // What the ending scene held: the first scene one set and one reload, the scene without an ad manager nothing.
        Assert.Equal([(0, 0), (1, 1), (0, 0)], records.Select(r => ((int)r["endingHandlerSets"]!, (int)r["endingPendingReloads"]!)));
    }
}
