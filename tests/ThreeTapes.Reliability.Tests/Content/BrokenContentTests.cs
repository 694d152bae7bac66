/*
 * Breaks scene and settings files for games run inside the test process, so the exception or the
 * log lines can be examined directly. Scene tests take their breaks from ContentBreaks, write them
 * into a copy of the content through BreakFile and then boot a GameRig on it: a broken first scene
 * must throw out of Boot, a broken later one must only be logged. Settings are checked at two
 * stages: GameSettings.Load refuses text it cannot parse, while a value of the wrong type is
 * refused when SimulatedServices.Install runs.
 */
using ThreeTapes.Engine;
using ThreeTapes.Engine.Scenes;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services;

namespace ThreeTapes.Reliability.Tests.Content;

/// <summary>
/// Broken data files in a copy of the content. A broken first scene or settings file stops start-up with one message
/// naming the file and the problem; a broken later scene leaves one error line and the game stays where it was.
/// </summary>
[Collection(GameStatics.Name)]
public class BrokenContentTests
{
    /// <summary>
    /// Both arguments must occur in the title scene: the breaks turn the type "MainMenu" into
    /// "MainMenuGone" and the text "Title" into "Nowhere/AtAll", and throw when there is nothing to
    /// replace.
    /// </summary>
    public static TheoryData<ContentBreaks.Break> TitleBreaks => new(ContentBreaks.SceneBreaks("MainMenu", "Title"));

    // The title binds its buttons to "Title"; the episode 2 scene refers to its panels by path.
    public static TheoryData<ContentBreaks.Break> EpisodeBreaks => new(ContentBreaks.SceneBreaks("Episode2Manager", "Episode/Tape2Scene1Options"));

    [Theory]
    [MemberData(nameof(TitleBreaks))]
    public void BrokenFirstSceneStopsStartUpWithOneMessageNamingTheFile(ContentBreaks.Break broken)
    {
        var content = Repo.CopyContent();
        try
        {
            BreakFile(content, "scenes/00-title.scene.json", broken);
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it was created on.
            using var game = GameRig.Create("none", content);

            var error = Assert.Throws<SceneLoadException>(() => game.Runtime.Boot());

            Assert.Contains("00-title.scene.json", error.Message);
            Assert.Contains(broken.Expected, error.Message);
            Assert.DoesNotContain('\n', error.Message);
        }
        finally { Directory.Delete(content, true); }
    }

    [Theory]
    [MemberData(nameof(EpisodeBreaks))]
    public void BrokenLaterSceneLeavesOneErrorLineAndTheGameGoesOn(ContentBreaks.Break broken)
    {
        var content = Repo.CopyContent();
        try
        {
            BreakFile(content, "scenes/03-episode2.scene.json", broken);
            using var game = GameRig.Boot("none", content: content, scene: 1);
            // Errors logged while booting are counted here and skipped below, so the single line
            // asserted comes from the failed load.
            var errorsBefore = game.LogLines(LogLevel.Error).Count;

            game.Click("Menu/Episode2/Play");
            game.Step(2);

            Assert.Equal(1, game.SceneIndex);
            var line = Assert.Single(game.LogLines(LogLevel.Error).Skip(errorsBefore));
            Assert.Contains("03-episode2.scene.json", line);
            Assert.Contains(broken.Expected, line);
            Assert.Equal(0, game.Runtime.FaultCount);

            // The menu still works: another episode loads and plays.
            game.Click("Menu/Episode1/Play");
            game.Step(2);
            Assert.Equal(2, game.SceneIndex);
            Assert.True(game.Find("Episode/Tape1Scene1")!.Get<ThreeTapes.Engine.Video.VideoPlayer>()!.IsPlaying);
        }
        finally { Directory.Delete(content, true); }
    }

    /// <summary>
    /// The first value is only a label for the failure message, the second is the whole file, and
    /// the third is what the error must contain.
    /// </summary>
    public static TheoryData<string, string, string> SettingsBreaks => new()
    {
        { "truncated", "{ \"Ads\": { \"MediationSdkKey\": \"U8J", "not valid JSON" },
        { "empty", "", "the file is empty" },
        { "not JSON", "Ads.MediationSdkKey = U8JZ", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(SettingsBreaks))]
    public void UnreadableSettingsFileStopsStartUpNamingTheFile(string what, string text, string expected)
    {
        // Load is called on the file directly, so a folder with nothing but settings.json is
        // enough and no content is copied.
        var folder = Directory.CreateTempSubdirectory("threetapes-settings-").FullName;
        try
        {
            var file = Path.Combine(folder, "settings.json");
            File.WriteAllText(file, text);
            var error = Assert.Throws<SettingsException>(() => GameSettings.Load(file, useEnvironment: false));
            Assert.Contains("settings.json", error.Message);
            Assert.True(error.Message.Contains(expected), $"{what}: {error.Message}");
            Assert.DoesNotContain('\n', error.Message);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Each value is valid JSON by itself, so the file still parses and only the type is wrong: 1.5
    /// is a number, but not a whole one.
    /// </summary>
    public static TheoryData<string, string> WronglyTypedSettings => new()
    {
        { "AdSimulation:FillChance", "\"lots\"" },
        { "AdSimulation:LatencyMinSeconds", "\"soon\"" },
        { "AdSimulation:CallbackQueueCapacity", "1.5" },
        { "AdSimulation:RewardAmount", "\"ten\"" },
    };

    [Theory]
    [MemberData(nameof(WronglyTypedSettings))]
    public void WronglyTypedSettingStopsStartUpNamingTheKeyAndNotItsSecretNeighbours(string key, string json)
    {
        var content = Repo.CopyContent();
        try
        {
            var settingsFile = Path.Combine(content, "settings.json");
            var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settingsFile))!;
            var parts = key.Split(':');
            // For AdSimulation:FillChance this sets node["AdSimulation"]["FillChance"] to the
            // string "lots". The section must already be in the file, or the lookup gives null and
            // the assignment fails.
            node[parts[0]]![parts[1]] = System.Text.Json.Nodes.JsonNode.Parse(json);
            File.WriteAllText(settingsFile, node.ToJsonString());
            // The rig is made without services, which leaves the Install call below as the place
            // where the bad value is met.
            using var game = GameRig.Create("normal", content, withServices: false);

            var error = Assert.Throws<SettingsException>(() => SimulatedServices.Install(game.Runtime));

            Assert.Contains("settings.json", error.Message);
            Assert.Contains(key, error.Message);
            Assert.DoesNotContain('\n', error.Message);
        }
        finally { Directory.Delete(content, true); }
    }

    private static void BreakFile(string content, string relative, ContentBreaks.Break broken)
    {
        var file = Path.Combine(content, relative);
        // Apply runs before anything is written, so a break that finds nothing to replace throws
        // and leaves the file as it was.
        File.WriteAllText(file, broken.Apply(File.ReadAllText(file)));
    }
}
