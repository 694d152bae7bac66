using ThreeTapes.App.Tests.Fixtures;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.App.Tests;

/// <summary>The built game as a process, headless: exit codes, start-up failures, trace and log files.</summary>
public sealed class AppProcessTests : IDisposable
{
    private readonly TestContent _content = new();

    private AppRun Run(string script, params string[] more)
    {
        var file = _content.Write("run.script", script);
        return AppProcess.Run(["--headless", "--content", _content.Root, "--assembly", TestContent.ProbeAssembly,
            "--log", Path.Combine(_content.Root, "game.log"), "--script", file, .. more]);
    }

    [Fact]
    public void AScriptThatHoldsExits0AndItsTraceHasEveryKindOfRecord()
    {
        var trace = Path.Combine(_content.Root, "trace.jsonl");
        var result = Run("""
            click Ok
            expect-log probe: clicked
            type yes
            key Enter
            expect-log probe: submitted yes
            """, "--trace", trace, "--ads", "instant");
        Assert.True(result.ExitCode == 0, result.ToString());
        var records = File.ReadAllLines(trace).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(records, r => Assert.True(r.TryGetProperty("t", out _) && r.TryGetProperty("frame", out _) && r.TryGetProperty("kind", out _)));
        var kinds = records.Select(r => r.GetProperty("kind").GetString()).ToHashSet();
        Assert.Superset(new HashSet<string?> { "scene-loaded", "log", "frame-presented", "click" }, kinds);
        Assert.Contains(records, r => r.GetProperty("kind").GetString() == "frame-presented" && r.GetProperty("ms").GetDouble() > 0);
        var log = File.ReadAllText(Path.Combine(_content.Root, "game.log"));
        Assert.Contains("probe: submitted yes", log);
        Assert.Contains("Simulated ads: preset instant.", log); // --ads reaches the services through the settings
    }

    [Fact]
    public void AFailingLineExitsNonZeroNamingTheLine()
    {
        var result = Run("click Ok\n# the next line cannot hold\nexpect-shown Late\n");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("line 3 (expect-shown Late) failed: Canvas/Late is hidden", result.Stderr);
    }

    [Fact]
    public void AScriptItCannotReadStopsBeforeStarting()
    {
        var result = Run("wait 1\nfly away\n");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("line 2 (fly away): unknown command \"fly\"", result.Stderr);
    }

    [Theory]
    [InlineData("settings.json", "{ \"Links\": ", "settings.json: not valid JSON")]
    [InlineData("scenes/00-probe.scene.json", "{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"Nope\"}]}]}", "scenes/00-probe.scene.json")]
    public void ABrokenStartUpFileStopsWithOneMessageNamingIt(string file, string text, string expected)
    {
        _content.Write(file, text);
        var result = Run("wait 1");
        Assert.Equal(2, result.ExitCode);
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Three Tapes could not start: ", lines[0]);
        Assert.Contains(expected, lines[0]);
    }

    [Theory]
    [InlineData(new[] { "--fly" }, "Unknown option \"--fly\"")]
    [InlineData(new[] { "--ads", "loud" }, "--ads expects one of normal, instant, none, fail")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    public void ACommandLineItCannotReadIsExplained(string[] args, string expected)
    {
        var result = AppProcess.Run(args);
        Assert.Equal(64, result.ExitCode);
        Assert.Contains(expected, result.Stderr);
        Assert.Contains("Usage:", result.Stderr);
    }

    public static TheoryData<string, string> EmptyOptionValues()
    {
        var data = new TheoryData<string, string>();
        foreach (var option in new[] { "--log", "--trace", "--screenshots", "--content", "--script", "--set", "--assembly", "--ads", "--seed" })
            foreach (var value in new[] { "", "   " })
                data.Add(option, value);
        return data;
    }

    [Theory]
    [MemberData(nameof(EmptyOptionValues))]
    public void AnEmptyOptionValueIsAUsageErrorNotACrash(string option, string value)
    {
        var result = AppProcess.Run(["--headless", option, value]);
        Assert.True(result.ExitCode == 64, result.ToString());
        Assert.Contains($"{option} needs a value.", result.Stderr);
        Assert.DoesNotContain("   at ", result.Stderr);
    }

    [Fact]
    public void WithoutADisplayTheWindowModeSaysWhatToDo()
    {
        var result = AppProcess.Run(["--content", _content.Root, "--log", Path.Combine(_content.Root, "game.log")]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("No display", result.Stderr);
        Assert.Contains("--headless", result.Stderr);
    }

    [Fact]
    public void TheDeveloperSubCommandsWriteAssetsAndDescribeTypes()
    {
        var folder = Path.Combine(_content.Root, "modal");
        var created = AppProcess.Run(["new-asset", "Tervane/UI/Modal Database", folder]);
        Assert.True(created.ExitCode == 0, created.ToString());
        var file = Assert.Single(Directory.GetFiles(folder, "*.asset.json"));
        var again = AppProcess.Run(["new-asset", "Tervane/UI/Modal Database", folder]);
        Assert.Equal(1, again.ExitCode); // never overwrites
        Assert.Single(Directory.GetFiles(folder, "*.asset.json"));
        Assert.Contains(Path.GetFileName(file), again.Stdout);

        var described = AppProcess.Run(["describe", "TextField"]);
        Assert.Equal(0, described.ExitCode);
        Assert.Contains("EditEnded", described.Stdout);
        Assert.Equal(2, AppProcess.Run(["describe", "NoSuchType"]).ExitCode);
        Assert.Equal(64, AppProcess.Run(["describe"]).ExitCode);

        var bare = AppProcess.Run(["new-asset"]); // what it can make, with the usage
        Assert.Equal(64, bare.ExitCode);
        Assert.Contains("\"Tervane/UI/Modal Database\"", bare.Stderr);
    }

    /// <summary>Names a key list can give, each as a pattern that finds it in a line of the list.</summary>
    private static readonly string[] KeyNames =
    [
        "mouse", "typing", "Backspace", "Enter", "Space", "held 0.8 s", "arrows", "D-pad", "left stick", "Tab", "Shift+Tab",
        "Escape", "gamepad A", "gamepad B", "gamepad Start", "F11", "Alt+Enter", "F10", "V", "F2",
    ];

    // The README's short table and the player's guide's full one both list what --help lists, row for row.
    [Theory]
    [InlineData("README.md")]
    [InlineData("docs/playing.md")]
    public void TheDocsAndHelpListTheSameKeysAndGamepadButtons(string document)
    {
        var help = AppProcess.Run(["--help"]);
        Assert.Equal(0, help.ExitCode);
        var helpKeys = help.Stdout[help.Stdout.IndexOf("Keys and gamepad buttons:", StringComparison.Ordinal)..]
            .Split('\n').Skip(1).Where(l => l.Length > 2 && l[2] != ' ').Select(l => l.Trim().Split("  ")[0]).ToList();
        var lines = File.ReadAllLines(Path.Combine(TestContent.RepositoryRoot, document));
        var table = lines.SkipWhile(l => !l.StartsWith("| key, mouse or gamepad |", StringComparison.Ordinal)).Skip(2)
            .TakeWhile(l => l.StartsWith('|')).Select(l => l.Split('|')[1].Trim()).ToList();
        Assert.Equal(table.Count, helpKeys.Count);
        foreach (var name in KeyNames)
            Assert.True(table.Any(k => k.Contains(name, StringComparison.Ordinal)) == helpKeys.Any(k => k.Contains(name, StringComparison.Ordinal)),
                $"'{name}' is in one key list and not the other:\n{document}: {string.Join(" / ", table)}\n--help: {string.Join(" / ", helpKeys)}");
    }

    public void Dispose() => _content.Dispose();
}
