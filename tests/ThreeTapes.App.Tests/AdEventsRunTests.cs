using System.Text.Json;
using ThreeTapes.App.Tests.Fixtures;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.App.Tests;

/// <summary>The game as a process, headless, with self-closing ads: moves through the pause panel show an ad
/// at nearly every scene change, and every one of them is logged, even though its scene ends at once.</summary>
public sealed class AdEventsRunTests : IDisposable
{
    private readonly TempFolder _folder = new("three-tapes-ad-events");
    private string Dir => _folder.Path;

    [Fact]
    public void TwelveMovesThroughThePausePanelLogEveryDisplayedInterstitial()
    {
        var lines = new List<string> { "expect-scene 0", "press MainMenu.openMenu", "expect-scene 1", "wait 1" };
        for (var trip = 0; trip < 6; trip++)
            lines.AddRange([$"press MainMenu.LoadEpisode{trip % 3 + 1}", $"expect-scene {trip % 3 + 2}", "wait 1",
                            "key Escape", "press MainMenu.openMenu", "expect-scene 1", "wait 1"]);
        var script = Path.Combine(Dir, "moves.script");
        File.WriteAllLines(script, lines);
        var trace = Path.Combine(Dir, "trace.jsonl");
        var result = AppProcess.Run(["--headless", "--content", Path.Combine(TestContent.RepositoryRoot, "content"), "--ads", "instant",
                                     "--script", script, "--trace", trace, "--log", Path.Combine(Dir, "game.log")],
                                    timeout: TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.ToString());

        var records = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string? Text(JsonElement r, string key) => r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var displayed = records.Count(r => Text(r, "kind") == "sdk-event" && Text(r, "sdk") == "mediation" && Text(r, "name") == "InterstitialDisplayed");
        var logged = records.Count(r => Text(r, "kind") == "log" && (Text(r, "text") ?? "").StartsWith("Dispayeeed", StringComparison.Ordinal));
        var moves = records.Count(r => Text(r, "kind") == "scene-loaded") - 1;
        Assert.Equal(13, moves);
        Assert.True(displayed >= 12, $"{displayed} interstitials displayed over {moves} moves");
        Assert.Equal(displayed, logged);
        var endedHandled = records.Count(r => Text(r, "kind") == "ad-event" && r.GetProperty("ended").GetBoolean());
        Assert.True(endedHandled > 0, "no event reached an ad manager whose scene had ended");
    }

    public void Dispose() => _folder.Dispose();
}
