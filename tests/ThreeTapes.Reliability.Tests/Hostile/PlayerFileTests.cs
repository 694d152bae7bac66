using System.Text;
using System.Text.Json;
using ThreeTapes.Testing.Processes;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Reliability.Tests.Hostile;

/// <summary>
/// A player's damaged settings file through a plain start and quit of the window (which saves the window's size):
/// the other choices survive a value the game cannot take, and a file it cannot read is kept beside as
/// player.json.bad, byte for byte. Before, each of these gave the defaults and the quit wrote them over the file.
/// </summary>
public sealed class PlayerFileTests : IDisposable
{
    private const string Choices = """{ "volume": 30, "muted": true, "captions": false, "captionSize": "Large" }""";
    private readonly HostileRig _rig = new();

    public static TheoryData<string, string> Rows => new()
    {
        // the damage, and the line the game writes about it
        { "volume \"30\"", "'volume' is \"30\", not a whole number from 0 to 100; it keeps its default (80)" },
        { "captionBackground \"Blurred\"", "'captionBackground' is \"Blurred\", none of Translucent, Solid, None" },
        { "\"MUTED\" beside muted", "'MUTED' is not a setting and is ignored; did you mean 'muted'?" },
        { "a trailing comma", "" },
        { "a NUL byte", "could not be read" },
        { "UTF-16 without its mark", "could not be read" },
        { "empty", "could not be read" },
    };

    [WindowTheory]
    [MemberData(nameof(Rows))]
    public void AStartAndQuitKeepsEveryChoiceTheFileHoldsAndNeverWritesOverWhatItCouldNotRead(string damage, string line)
    {
        var file = Path.Combine(Directory.CreateDirectory(Path.Combine(_rig.Config, "three-tapes")).FullName, "player.json");
        byte[] bytes = damage switch
        {
            "volume \"30\"" => Encoding.UTF8.GetBytes(Choices.Replace("30", "\"30\"")),
            "captionBackground \"Blurred\"" => Encoding.UTF8.GetBytes(Choices.Replace(" }", ", \"captionBackground\": \"Blurred\" }")),
            "\"MUTED\" beside muted" => Encoding.UTF8.GetBytes(Choices.Replace(" }", ", \"MUTED\": false }")),
            "a trailing comma" => Encoding.UTF8.GetBytes(Choices.Replace(" }", ", }")),
            "a NUL byte" => Encoding.UTF8.GetBytes(Choices.Replace("true", "true\0")),
            "UTF-16 without its mark" => Encoding.Unicode.GetBytes(Choices),
            _ => [],
        };
        File.WriteAllBytes(file, bytes);
        using var screen = Xvfb.TryStart();
        var run = AppProcess.Run(["--ads", "none", "--log", _rig.Log, "--script", _rig.Script("expect-scene 0", "quit")],
            display: screen!.Display, timeout: TimeSpan.FromSeconds(60), configHome: _rig.Config);

        Assert.True(run.ExitCode == 0, run.ToString());
        var said = File.ReadAllLines(_rig.Log).Where(l => l.Contains("Player settings")).ToList();
        var saved = JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        Assert.True(saved.TryGetProperty("window", out _), "the quit saved the window"); // so the file was written
        if (line.Contains("could not be read"))
        {
            Assert.Equal(bytes, File.ReadAllBytes(file + ".bad"));
            Assert.Equal(2, said.Count); // the one that says so at the start, and the one that says where it was kept
            Assert.Contains(line, said[0]);
            Assert.Contains($"it is kept as {file}.bad", said[1]);
            return;
        }
        Assert.False(File.Exists(file + ".bad"));
        if (line.Length > 0) Assert.Contains(line, Assert.Single(said));
        else Assert.Empty(said);
        Assert.Equal(damage.StartsWith("volume") ? 80 : 30, saved.GetProperty("volume").GetInt32());
        Assert.True(saved.GetProperty("muted").GetBoolean());
        Assert.False(saved.GetProperty("captions").GetBoolean());
        Assert.Equal("Large", saved.GetProperty("captionSize").GetString());
    }

    public void Dispose() => _rig.Dispose();
}
