using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services.Api;

namespace ThreeTapes.Reliability.Tests.Ads;

/// <summary>
/// Each of the game's ten interstitial requests, made through the real scenes with the simulated SDKs of every
/// preset: every display event of the ad it shows is handled exactly once (also when the request moved the scene
/// before the event arrived), each handled failure is answered as it should be, and the replacement chain gives
/// the last unit its one more try. The request's readiness answer is forced ("stale", as a real SDK's can be when an
/// ad expires), so every preset reaches a show: the presets that never fill turn it into a chain of display failures.
/// </summary>
[Collection(GameStatics.Name)]
public class RequestSiteAdEventTests
{
    public static TheoryData<string, string, bool> Sites()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var preset in new[] { "normal", "instant", "none", "fail" })
            foreach (var site in RequestSites.Names)
                foreach (var secondNetwork in new[] { false, true })
                    data.Add(site, preset, secondNetwork);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void EveryEventOfTheRequestedAdIsHandledOnceAndAnswered(string site, string preset, bool secondNetwork)
    {
        using var game = GameRig.Create(preset, seed: 11);
        var set = game.Services!;
        var mediation = new StaleReadinessMediation(set.GuardedMediation);
        var network = new StaleReadinessSecondNetwork(set.GuardedSecondNetwork);
        game.Runtime.Services.Add<IMediationSdk>(mediation);
        game.Runtime.Services.Add<ISecondNetwork>(network);
        var records = new List<(string Kind, IReadOnlyDictionary<string, object?> Fields)>();
        game.Runtime.Boot();
        game.Step(3);
        var walker = new StoryWalker(game);
        var sceneBefore = -1;

        RequestSites.Run(site, walker, game, beforeRequest: () =>
        {
            walker.DismissOverlays();
            game.Step(40); // what earlier requests showed has come and gone
            walker.DismissOverlays();
            sceneBefore = game.SceneIndex;
            mediation.Forced = secondNetwork ? false : true;
            network.Forced = secondNetwork ? true : null;
            game.Runtime.Trace.Recorded += (kind, fields) =>
            {
                lock (records) records.Add((kind, new Dictionary<string, object?>(fields)));
            };
        }, afterRequest: () =>
        {
            mediation.Forced = null;
            network.Forced = null;
        });
        var moved = game.SceneIndex != sceneBefore;
        for (var i = 0; i < 40; i++)
        {
            game.Step(10);
            walker.DismissOverlays();
        }

        List<(string Kind, IReadOnlyDictionary<string, object?> Fields)> seen;
        lock (records) seen = records.ToList();
        Assert.Equal(RequestSites.MovesScene(site), moved);
        Assert.Equal(0, game.Runtime.FaultCount);
        var check = new AdEventCheck(seen, game.Runtime.Settings);
        check.EveryEventHandledOnce();
        check.EveryHandledEventAnswered();
        if (secondNetwork) check.SecondNetworkShowWasAsked();
        else check.SomethingWasShown();
        if (moved && preset is "none" or "fail") check.SomeEventWasHandledByAnEndedManager();
        lock (records) Assert.DoesNotContain(records, r => r.Kind == "sdk-note" && (r.Fields["text"] as string ?? "").Contains("Init was not called"));
    }
}
