using ThreeTapes.Engine;
using ThreeTapes.Engine.Player;
using ThreeTapes.Startup;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.App.Tests.Startup;

/// <summary>player.json and where it lives: the defaults whenever the file cannot be used, never a failed start.</summary>
public sealed class PlayerSettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("three-tapes-player-file-").FullName;

    [Theory]
    [InlineData("/cfg", "/home/p", "/cfg/three-tapes")]
    [InlineData(null, "/home/p", "/home/p/.config/three-tapes")]
    [InlineData("", "/home/p", "/home/p/.config/three-tapes")]
    [InlineData("relative/cfg", "/home/p", "/home/p/.config/three-tapes")] // a relative value is ignored
    [InlineData(null, null, null)]
    [InlineData(null, "not/absolute", null)]
    public void The_config_folder_follows_the_base_directory_rules(string? configHome, string? home, string? expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome, ["HOME"] = home };
        Assert.Equal(expected, UserFolders.From(name => environment.GetValueOrDefault(name), () => null).GameConfig);
    }

    [Fact]
    public void What_is_saved_is_read_back_and_a_hand_edited_volume_snaps_to_a_step()
    {
        var (file, settings, notice) = PlayerSettingsFile.Load(_dir);
        Assert.Contains("not found; using the defaults", notice);
        settings.Volume = 30;
        settings.Muted = true;
        settings.Captions = false;
        settings.CaptionSize = CaptionSize.Large;
        settings.CaptionBackground = CaptionBackground.None;
        settings.FullScreen = true;
        file.Save(settings, new Log(new Secrets()));

        var (_, again, none) = PlayerSettingsFile.Load(_dir);
        Assert.Null(none);
        Assert.Equal(settings.All(), again.All());

        File.WriteAllText(Path.Combine(_dir, PlayerSettingsFile.FileName), """{ "volume": 47, "extra": "kept out" }""");
        Assert.Equal(50, PlayerSettingsFile.Load(_dir).Settings.Volume);
    }

    [Theory]
    [InlineData("""{ "volume": 30, "window": { "width": 1600, "height": 900, "maximized": true } }""", "1600x900 maximized")]
    [InlineData("""{ "volume": 30, "window": { "width": 1600, "height": 900 } }""", "1600x900")]
    [InlineData("""{ "volume": 30 }""", "none")]
    // A window no screen could show, or one of the wrong kind, is passed over; the other settings stay.
    [InlineData("""{ "volume": 30, "window": { "width": -5, "height": 900 } }""", "none")]
    [InlineData("""{ "volume": 30, "window": { "width": 99999, "height": 900 } }""", "none")]
    [InlineData("""{ "volume": 30, "window": { "width": "wide", "height": 900 } }""", "none")]
    [InlineData("""{ "volume": 30, "window": [1600, 900] }""", "none")]
    public void The_window_as_the_player_left_it_is_kept_beside_the_settings(string text, string window)
    {
        File.WriteAllText(Path.Combine(_dir, PlayerSettingsFile.FileName), text);
        var (file, settings, notice) = PlayerSettingsFile.Load(_dir);
        Assert.Null(notice);
        Assert.Equal(30, settings.Volume);
        static string Describe(WindowPlacement? w) => w is { } p ? $"{p.Width}x{p.Height}{(p.Maximized ? " maximized" : "")}" : "none";
        Assert.Equal(window, Describe(settings.Window));

        file.KeepUpdated(settings, new Log(new Secrets()));
        settings.Window = new WindowPlacement(1216, 684, false); // the game closing saves it
        Assert.Equal("1216x684", Describe(PlayerSettingsFile.Load(_dir).Settings.Window));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "volume": "loud" }""")]
    [InlineData("""{ "captions": 1 }""")]
    [InlineData("""{ "captionSize": "Huge" }""")]
    [InlineData("""{ "captionSize": "5" }""")]
    [InlineData("""{ "captionBackground": "Pink" }""")]
    public void A_broken_file_gives_the_defaults_and_one_information_line(string text)
    {
        File.WriteAllText(Path.Combine(_dir, PlayerSettingsFile.FileName), text);
        var (_, settings, notice) = PlayerSettingsFile.Load(_dir);
        Assert.Equal(new PlayerSettings().All(), settings.All());
        Assert.Contains("could not be read", notice);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_one_error_line_however_often_it_is_tried()
    {
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var (file, settings, _) = PlayerSettingsFile.Load(Path.Combine(blocked, "three-tapes"));
        var capture = new CaptureLogSink();
        var log = new Log(new Secrets());
        log.AddSink(capture);
        file.KeepUpdated(settings, log);
        settings.VolumeUp();
        settings.VolumeUp();
        Assert.Single(capture.Texts(LogLevel.Error));
        Assert.Equal(100, settings.Volume); // the change still holds for this run
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
