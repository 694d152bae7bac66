using System.Text.Json;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.App.Tests;

/// <summary>Episode 1 played by ear: self-voicing turned on with V, every move a key (or typing), each one made
/// once its prompt has been heard in the log, never by looking at the screen.</summary>
public sealed class SelfVoicingRunTests
{
    private const string Riddle = "I grow on a tree, red or green. One a day keeps the doctor away. What am I? Five letters.";

    // Each clip is skipped with a held Space, as a player may; the panels come after it as they do at its end.
    private const string ByEar = $"""
        key v
        expect-log Play, button
        key enter
        expect-log Play Tape 1: The Attic, button
        key enter
        wait 0.5
        hold Space 1
        expect-log Do you press play? Type yes or no.
        type yes
        key enter
        wait 0.5
        hold Space 1
        expect-log In the stopped clock, button
        key right
        key enter
        wait 0.5
        hold Space 1
        expect-log {Riddle}
        type apple
        key enter
        wait 0.5
        hold Space 1
        wait 1
        quit
        """;

    [Fact]
    public void EpisodeOnePlayedByEarReachesItsEndAndNothingIsSaidOverAClip()
    {
        var folder = Directory.CreateTempSubdirectory("threetapes-by-ear-").FullName;
        try
        {
            var script = Path.Combine(folder, "by-ear.script");
            File.WriteAllText(script, ByEar);
            var trace = Path.Combine(folder, "trace.jsonl");
            var result = AppProcess.Run(["--headless", "--content", Repository.Content, "--ads", "none", "--script", script,
                                         "--trace", trace, "--log", Path.Combine(folder, "game.log")],
                timeout: TimeSpan.FromSeconds(120), configHome: Path.Combine(folder, "config"));
            Assert.True(result.ExitCode == 0, result.ToString());

            var records = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
            string Kind(JsonElement r) => r.GetProperty("kind").GetString()!;
            bool Spoken(JsonElement r) => Kind(r) == "log" && r.TryGetProperty("source", out var s) && s.GetString() == "speech";
            var heard = records.Where(Spoken).Select(r => r.GetProperty("text").GetString()!).ToList();

            // The way through, as it was heard (other words come between these).
            string[] path =
            [
                "Self-voicing on", "Three Tapes", "Play, button",
                "Choose a tape", "Play Tape 1: The Attic, button",
                "Do you press play? Type yes or no.", "yes or no, text field",
                "The voice hid a key where time stands still. Where do you look?", "Under the rug, button", "In the stopped clock, button",
                "In the stopped clock, button",
                Riddle, "five letters, text field",
                "Choose a tape",
            ];
            var at = 0;
            foreach (var text in heard)
                if (at < path.Length && text == path[at]) at++;
            Assert.True(at == path.Length, $"heard up to \"{(at < path.Length ? path[at] : "")}\" missing; heard: {string.Join(" | ", heard)}");

            // The end of the closing clip took the game back to the episode menu.
            var ends = records.Where(r => Kind(r) == "clip-ended").Select(r => r.GetProperty("clip").GetString()).ToList();
            Assert.Contains("ep1/Tape1End.webm", ends);
            Assert.Equal(1, records.Last(r => Kind(r) == "scene-loaded").GetProperty("index").GetInt32());

            // No word between a clip's start and its end.
            var playing = 0;
            foreach (var record in records)
            {
                if (Kind(record) == "clip-started") playing++;
                else if (Kind(record) == "clip-ended") playing = Math.Max(0, playing - 1);
                else if (Spoken(record)) Assert.True(playing == 0, $"\"{record.GetProperty("text")}\" said while a clip played");
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
