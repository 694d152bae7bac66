/*
 * Puts player.json variants in a temporary folder, loads them through PlayerSettingsFile and
 * checks the settings, the notices and what a later save leaves on disk. Load returns the file
 * object, the settings and the notices together; a change to the settings reaches the disk only
 * through that file object, by Save or after KeepUpdated. The spoilt-value and encoding tests
 * start from one shared JSON text and compare whole sets of settings as a single joined string.
 * One test checks UserFolders.From instead and uses no file.
 */
using ThreeTapes.Engine;
using ThreeTapes.Engine.Player;
using ThreeTapes.Startup;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.App.Tests.Startup;

/// <summary>player.json and where it lives: the defaults whenever the file cannot be used, never a failed start.</summary>
public sealed class PlayerSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row gets an empty folder of its own
    /// and no row sees another's player.json.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("three-tapes-player-file-").FullName;

    [Theory]
    [InlineData("/cfg", "/home/p", "/cfg/three-tapes")]
    [InlineData(null, "/home/p", "/home/p/.config/three-tapes")]
    [InlineData("", "/home/p", "/home/p/.config/three-tapes")]
    [InlineData("relative/cfg", "/home/p", "/home/p/.config/three-tapes")] // a relative value is ignored
    [InlineData(null, null, null)]
    [InlineData(null, "not/absolute", null)]
    public void TheConfigFolderFollowsTheBaseDirectoryRules(string? configHome, string? home, string? expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configHome, ["HOME"] = home };
        // The account lookup gives null here, so a null or relative HOME has nothing to fall back
        // on and the result is null. "relative/cfg" with HOME "/home/p" gives
        // "/home/p/.config/three-tapes".
        Assert.Equal(expected, UserFolders.From(name => environment.GetValueOrDefault(name), () => null).GameConfig);
    }

    [Fact]
    public void WhatIsSavedIsReadBackAndAHandEditedVolumeSnapsToAStep()
    {
        // The folder is still empty, so this load takes the missing-file path: defaults and
        // exactly one notice.
        var (file, settings, notices) = PlayerSettingsFile.Load(_dir);
        Assert.Contains("not found; using the defaults", Assert.Single(notices));
        settings.Volume = 30;
        settings.Muted = true;
        settings.Captions = false;
        settings.CaptionSize = CaptionSize.Large;
        settings.CaptionBackground = CaptionBackground.None;
        settings.FullScreen = true;
        file.Save(settings, new Log(new Secrets()));

        var (_, again, none) = PlayerSettingsFile.Load(_dir);
        Assert.Empty(none);
        // Compares the settings one by one in the order All() gives them. A setting added later is
        // proved here only if it gets a non-default value above, since a default would read back
        // equal without being written.
        Assert.Equal(settings.All(), again.All());

        File.WriteAllText(Path.Combine(_dir, PlayerSettingsFile.FileName), """{ "volume": 47 }""");
        // Volume moves in steps of 10, and 47 is 3 away from 50 but 7 away from 40.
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
    public void TheWindowAsThePlayerLeftItIsKeptBesideTheSettings(string text, string window)
    {
        File.WriteAllText(Path.Combine(_dir, PlayerSettingsFile.FileName), text);
        var (file, settings, notices) = PlayerSettingsFile.Load(_dir);
        // An unusable window is passed over without a notice, unlike a spoilt setting, which gives
        // one. Volume 30 differs from the default 80, so the next check shows that the rest of the
        // file was taken.
        Assert.Empty(notices);
        Assert.Equal(30, settings.Volume);
        // Attribute arguments must be constants, so the rows state the window as text and a null
        // placement becomes "none".
        static string Describe(WindowPlacement? w) => w is { } p ? $"{p.Width}x{p.Height}{(p.Maximized ? " maximized" : "")}" : "none";
        Assert.Equal(window, Describe(settings.Window));

        // From this call on, assigning a property saves the file, so the next line needs no Save.
        // It must come before the assignment.
        file.KeepUpdated(settings, new Log(new Secrets()));
        settings.Window = new WindowPlacement(1216, 684, false); // the game closing saves it
        Assert.Equal("1216x684", Describe(PlayerSettingsFile.Load(_dir).Settings.Window));
    }

    /// <summary>
    /// The rows below replace exact pieces of this text, spaces included. If its spacing or values
    /// change, Replace finds nothing and the good text is tested unspoilt, so change the rows with
    /// it.
    /// </summary>
    private const string Chosen = """{ "volume": 30, "muted": true, "captions": false, "captionSize": "Large", "captionBackground": "None", "selfVoicing": true }""";
    private static readonly string ChosenValues = Values(Chosen);

    private static string Values(string json)
    {
        // Read fills in the object it is given, so a key that is absent or refused leaves that
        // setting at its default. The empty callback drops the notices.
        var settings = new PlayerSettings();
        PlayerSettingsFile.Read(json, settings, _ => { });
        return string.Join(", ", settings.All().Select(s => $"{s.Name}={s.Value}"));
    }

    /// <summary>The player's own choices with one value spoilt (or one key added): that value alone is passed over,
    /// with one line naming it. Before, any one of them lost every setting.</summary>
    [Theory]
    [InlineData("\"volume\": 30", "\"volume\": \"30\"", "'volume' is \"30\", not a whole number from 0 to 100; it keeps its default (80)")]
    [InlineData("\"volume\": 30", "\"volume\": 30.5", "'volume' is 30.5, not a whole number")]
    [InlineData("\"volume\": 30", "\"volume\": 1e10", "'volume' is 1e10, not a whole number")]
    [InlineData("\"captionBackground\": \"None\"", "\"captionBackground\": \"Blurred\"", "'captionBackground' is \"Blurred\", none of Translucent, Solid, None; it keeps its default (Translucent)")]
    [InlineData("\"captionSize\": \"Large\"", "\"captionSize\": \"Lärge\"", "'captionSize' is \"Lärge\", none of Normal, Large")]
    [InlineData("\"captionSize\": \"Large\"", "\"captionSize\": \"Normal, Large\"", "'captionSize' is \"Normal, Large\", none of Normal, Large")]
    [InlineData("\"captionSize\": \"Large\"", "\"captionSize\": \"2\"", "'captionSize' is \"2\", none of")]
    [InlineData("\"captions\": false", "\"captions\": 0", "'captions' is 0, neither true nor false")]
    [InlineData("\"selfVoicing\": true", "\"selfVoicing\": \"on\"", "'selfVoicing' is \"on\", neither true nor false; it keeps its default (False)")]
    [InlineData("\"volume\": 30", "\"volume\": 30, \"Volume\": 90", "'Volume' is not a setting and is ignored; did you mean 'volume'?")]
    [InlineData("\"muted\": true", "\"muted\": true, \"MUTED\": false", "'MUTED' is not a setting and is ignored; did you mean 'muted'?")]
    [InlineData("\"muted\": true", "\"muted\": true, \"shader\": 1", "'shader' is not a setting and is ignored")]
    public void AValueThatCannotBeTakenIsPassedOverAloneWithOneLine(string good, string bad, string line)
    {
        var text = Chosen.Replace(good, bad, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(_dir, PlayerSettingsFile.FileName), text);
        var (file, settings, notices) = PlayerSettingsFile.Load(_dir);

        // Single requires exactly one notice, while Contains lets a row give only the part of the
        // line it cares about.
        Assert.Contains(line, Assert.Single(notices));
        // Rows that add a key must leave all chosen values as they were. Rows that spoil a value
        // expect that setting's default, obtained by swapping the good pair for the unknown key
        // "x": without its volume pair, the text yields 80 and the other five choices. The match
        // is case-sensitive, so "volume" is not taken for "Volume".
        var expected = bad.Contains("\"Volume\"") || bad.Contains("MUTED") || bad.Contains("shader") ? ChosenValues : Values(Chosen.Replace(good, "\"x\": 0"));
        Assert.Equal(expected, string.Join(", ", settings.All().Select(s => $"{s.Name}={s.Value}")));
        file.Save(settings, new Log(new Secrets())); // what a save keeps: the others as they were
        // The saved file is compared by its parsed values, so its layout and key order may differ
        // from the text written above.
        Assert.Equal(expected, Values(File.ReadAllText(Path.Combine(_dir, PlayerSettingsFile.FileName))));
    }

    /// <summary>What a hand edit leaves, and what Windows' Notepad writes: read as meant.</summary>
    [Theory]
    [InlineData("trailing comma")]
    [InlineData("// comment")]
    [InlineData("UTF-16 with its mark")]
    public void CommentsTrailingCommasAndMarkedUTF16AreRead(string how)
    {
        var path = Path.Combine(_dir, PlayerSettingsFile.FileName);
        switch (how)
        {
            // " }" occurs once in Chosen, at its end, so only the closing brace gets a comma
            // before it.
            case "trailing comma": File.WriteAllText(path, Chosen.Replace(" }", ", }")); break;
            // The line break ends the comment; without it the whole object would be commented out.
            case "// comment": File.WriteAllText(path, "// mine\n" + Chosen); break;
            // WriteAllText writes the encoding's byte order mark first, and that mark is what
            // tells this case from the unmarked UTF-16 one in the next test.
            default: File.WriteAllText(path, Chosen, System.Text.Encoding.Unicode); break;
        }
        var (_, settings, notices) = PlayerSettingsFile.Load(_dir);
        Assert.Empty(notices);
        Assert.Equal(ChosenValues, string.Join(", ", settings.All().Select(s => $"{s.Name}={s.Value}")));
    }

    /// <summary>A file that cannot be read at all: the defaults and one line, and the first save moves it aside
    /// (player.json.bad, then .bad.2) instead of writing over it. Before, a plain start and quit wrote the defaults over it.</summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"volume\": 30 \u0000 }")]
    [InlineData("")]
    [InlineData("UTF-16 without its mark")]
    [InlineData("\u00ff\u00fe not UTF-8 bytes")]
    public void AFileThatCannotBeReadIsKeptBesideAndNeverWrittenOver(string text)
    {
        var path = Path.Combine(_dir, PlayerSettingsFile.FileName);
        // Two rows are labels for bytes a string cannot carry. GetBytes adds no byte order mark,
        // unlike WriteAllText. In the other, 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot
        // continue.
        byte[] bytes = text == "UTF-16 without its mark" ? System.Text.Encoding.Unicode.GetBytes(Chosen)
            : text.StartsWith('\u00ff') ? [0x7B, 0xC3, 0x28, 0x7D] : System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, bytes);
        // With .bad already taken, the save has to pick .bad.2 and leave the older copy alone.
        File.WriteAllText(path + ".bad", "an older one");
        var (file, settings, notices) = PlayerSettingsFile.Load(_dir);
        Assert.Equal(new PlayerSettings().All(), settings.All());
        Assert.Contains("could not be read", Assert.Single(notices));

        var capture = new CaptureLogSink();
        var log = new Log(new Secrets());
        log.AddSink(capture);
        // KeepUpdated comes before both changes, so each one causes a save: the first moves the
        // unreadable file aside, and the second finds a good file and must move nothing.
        file.KeepUpdated(settings, log);
        settings.Window = new WindowPlacement(1216, 684, false); // the game closing saves it
        settings.VolumeUp();

        // Compared as bytes, because the row that is not UTF-8 would not survive being read as
        // text.
        Assert.Equal(bytes, File.ReadAllBytes(path + ".bad.2"));
        Assert.Equal("an older one", File.ReadAllText(path + ".bad"));
        // The defaults were loaded, so one step up takes the volume from 80 to 90.
        Assert.Equal(90, PlayerSettingsFile.Load(_dir).Settings.Volume);
        // Single covers both saves: a second move would add another Info line.
        Assert.Contains($"it is kept as {path}.bad.2", Assert.Single(capture.Texts(LogLevel.Info)));
        Assert.Empty(capture.Texts(LogLevel.Error));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenGivesOneErrorLineHoweverOftenItIsTried()
    {
        // A plain file stands where a parent folder is needed, so creating the folder fails even
        // for root, whom permission bits would not stop.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var (file, settings, _) = PlayerSettingsFile.Load(Path.Combine(blocked, "three-tapes"));
        var capture = new CaptureLogSink();
        var log = new Log(new Secrets());
        log.AddSink(capture);
        file.KeepUpdated(settings, log);
        // Two steps, 80 to 90 to 100, each try a save that fails, yet only one error may be
        // logged.
        settings.VolumeUp();
        settings.VolumeUp();
        Assert.Single(capture.Texts(LogLevel.Error));
        Assert.Equal(100, settings.Volume); // the change still holds for this run
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
