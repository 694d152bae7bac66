/*
 * Gives the game and its developer commands wrong settings, through the command line, the
 * environment and settings.json, and checks that the error names the setting and its source. The
 * other half puts a key where an error, a trace or a label could repeat it, then searches the
 * outputs for it with SecretValues.Leaks. Many of those tests also look for the masked form or for
 * a record that must be there, so that silence does not pass for secrecy. Tests that damage
 * content edit the rig's content folder before starting a process, since the game and check read
 * it from there.
 */
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.Reliability.Tests.Hostile;

/// <summary>
/// Settings given wrong (a malformed or unknown --set, a value that stops the start) and secrets the game used to
/// echo: command-line errors, the trace's SDK arguments, a label bound to a key.
/// </summary>
public sealed class SettingsAndSecretTests : IDisposable
{
    private readonly HostileRig _rig = new();
    /// <summary>
    /// Used in two ways: passed as an argument, and searched for after runs that read the setting
    /// Ads:MediationSdkKey from the content. For the second use it has to equal the value in that
    /// content, or the search would pass with nothing to find.
    /// </summary>
    private static readonly string SdkKey = "U8JZpDE0iGXlD6gNCFbaEPFjbD0kH8Oool8DklZD-OCj2ISaJiHkTj0rLGlkoMXGjtEkDnNfribxUdl7dXTPyL";

    /// <summary>
    /// The exit codes separate two kinds of error: 64 for an argument that is malformed or names no
    /// setting, 2 for a known setting whose value is out of range. The rows with 0 are keys that
    /// must be accepted, among them one with a free name (abc) in the middle.
    /// </summary>
    public static TheoryData<string[], string, int, string> BadSettings => new()
    {
        // the command line, an environment variable (NAME=VALUE or ""), exit code, what the one line says
        { ["--set", "=x"], "", 64, "--set expects Section:Key=value; the key before '=' is empty." },
        { ["--set", ":=x"], "", 64, "has an empty name between its ':'" },
        { ["--set", "Foo=1"], "", 64, "--set Foo: there is no such setting" },
        { ["--set", "AdSimulation:FilChance=0.5"], "", 64, "did you mean 'AdSimulation:FillChance'?" },
        { ["--set", "AdSimulation:FillChance=5"], "", 2, "--set AdSimulation:FillChance: key 'AdSimulation:FillChance': expected a chance from 0 to 1." },
        { [], "THREETAPES_AdSimulation__FillChance=5", 2,
          "environment variable THREETAPES_AdSimulation__FillChance: key 'AdSimulation:FillChance': expected a chance from 0 to 1." },
        { ["--set", "AdSimulation:Units:abc:FillChance=0.5"], "", 0, "" },
        { ["--set", "Developer:Tools=true"], "", 0, "" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void ASettingGivenWrongNamesTheItemAndWhereItCameFrom(string[] args, string variable, int exitCode, string line)
    {
        // The row is cut at '=' and the first two pieces are used, so a value in the table must
        // not hold a second '='. In the variable's name a double underscore stands for the ':' of
        // the key.
        var environment = variable.Length == 0 ? null : new Dictionary<string, string?> { [variable.Split('=')[0]] = variable.Split('=')[1] };
        var run = _rig.Headless(_rig.Script("quit"), args, environment: environment);
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Records.NoCrash(run);
        // Each text contains the empty string, so for the accepted rows the exit code and the
        // crash check above decide.
        Assert.Contains(line, run.Stderr);
    }

    /// <summary>
    /// Each first text must stand in settings.json exactly so, spaces included; otherwise Replace
    /// changes nothing and both programs run on good settings.
    /// </summary>
    public static TheoryData<string, string> ValuesThatStopTheGame => new()
    {
        { "\"FillChance\": 0.8", "\"FillChance\": \"abc\"" },
        { "\"FillChance\": 0.8", "\"FillChance\": 5" },
        { "\"CallbackQueueCapacity\": 1024", "\"CallbackQueueCapacity\": 0" },
        { "\"Preset\": \"normal\"", "\"Preset\": \"bogus\"" },
        { "\"LatencyMinSeconds\": 0.5", "\"LatencyMinSeconds\": -1" },
    };

    [Theory]
    [MemberData(nameof(ValuesThatStopTheGame))]
    public void CheckFindsTheSettingsThatStopTheGame(string good, string bad)
    {
        var settings = Path.Combine(_rig.Content, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace(good, bad, StringComparison.Ordinal));
        // Takes the name between the first two quotes: "FillChance": 5 splits into an empty piece,
        // FillChance and the rest, and index 1 is FillChance.
        var key = bad.Split('"')[1];

        // Both read the same damaged folder, so check is held to finding the very key that stops
        // the game. It reports on standard output with 1, the game on the error output with 2.
        var check = AppProcess.Run(["check", "--content", _rig.Content], timeout: TimeSpan.FromSeconds(60));
        var game = AppProcess.Run(["--headless", "--content", _rig.Content, "--log", _rig.Log, "--script", _rig.Script("quit")], configHome: _rig.Config);

        Assert.True(check.ExitCode == 1, check.ToString());
        Assert.Contains(check.Stdout.Split('\n'), l => l.StartsWith("settings.json: key 'AdSimulation:" + key + "'", StringComparison.Ordinal));
        Assert.True(game.ExitCode == 2, game.ToString());
        Assert.Contains("settings.json: key 'AdSimulation:" + key + "'", game.Stderr);
    }

    /// <summary>
    /// The key stands in turn as an option's value, an option's own name, a number, part of a path
    /// and a setting without '=', as each may be reported by a different message.
    /// </summary>
    public static TheoryData<string[]> EchoedKey => new()
    {
        { new[] { "--ads", SdkKey } },
        { new[] { "--" + SdkKey } },
        { new[] { "--seed", SdkKey } },
        { new[] { "--content", "/nonexistent/" + SdkKey } },
        { new[] { "--set", SdkKey } },
    };

    [Theory]
    [MemberData(nameof(EchoedKey))]
    public void ACommandLineErrorNeverEchoesTheKey(string[] args)
    {
        var run = AppProcess.Run(["--headless", "--log", _rig.Log, .. args], configHome: _rig.Config);
        // Two codes are allowed because the rows fail at different stages: some as a wrong command
        // line, others when the start finds the value unusable.
        Assert.True(run.ExitCode is 2 or 64, run.ToString());
        Assert.Empty(SecretValues.Leaks("output", run.Output, [("key", SdkKey)]));
        // The masked form must appear, which shows that the message did quote the argument and hid
        // it.
        Assert.Contains(ThreeTapes.Engine.Secrets.Mask(SdkKey), run.Output);
    }

    /// <summary>
    /// The same idea for the commands that take a path or a name, where the key may sit inside a
    /// longer text, such as before .dll or .vtt.
    /// </summary>
    public static TheoryData<string[]> DeveloperCommandEchoingTheKey => new()
    {
        { new[] { "check", "--content", "/nonexistent/" + SdkKey } },
        { new[] { "check", "--assembly", "/nonexistent/" + SdkKey + ".dll" } },
        { new[] { "captions", "/nonexistent/" + SdkKey + ".vtt" } },
        { new[] { "describe", SdkKey } },
        { new[] { "new-asset", SdkKey } },
    };

    [Theory]
    [MemberData(nameof(DeveloperCommandEchoingTheKey))]
    public void ADeveloperCommandNeverEchoesTheKey(string[] args)
    {
        var run = AppProcess.Run(args, configHome: _rig.Config, timeout: TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode is 1 or 2, run.ToString());
        Assert.Empty(SecretValues.Leaks("output", run.Output, [("key", SdkKey)]));
        Assert.Contains(ThreeTapes.Engine.Secrets.Mask(SdkKey), run.Output);
    }

    [Fact]
    public void TheSecondNetworksKeyAndALabelBoundToTheSdkKeyAreMaskedAndCheckWarns()
    {
        // Not passed to the game here: the search below means something only while the content's
        // settings hold this same value.
        const string appKey = "c3fc1626e";
        var settings = Path.Combine(_rig.Content, "settings.json");
        // A settings file that forgets the keys in its Secrets list: they are secrets all the same.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"Ads:MediationSdkKey\",", "", StringComparison.Ordinal)
            .Replace("\"Ads:SecondNetworkAppKey\",", "", StringComparison.Ordinal));
        // The label is inserted as the first object of the title scene, and its trailing comma
        // joins it to the objects already there.
        var scene = Path.Combine(_rig.Content, "scenes", "00-title.scene.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"objects\": [",
            "\"objects\": [{\"name\": \"Leak\", \"components\": [{\"type\": \"TextLabel\", \"Text\": {\"setting\": \"Ads:MediationSdkKey\"}}]},", StringComparison.Ordinal));

        // The simulated ads have to be on and given 2 seconds, so that the SDK is started and its
        // arguments reach the trace.
        var run = _rig.Headless(_rig.Script("expect-scene 0", "wait 2", "quit"), ["--content", _rig.Content, "--trace", _rig.Trace, "--ads", "normal"]);
        var check = AppProcess.Run(["check", "--content", _rig.Content], timeout: TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.ToString());
        var trace = File.ReadAllText(_rig.Trace);
        // Proves that the start of the SDK was recorded; without it the leak search could pass on
        // a trace that never held the arguments.
        Assert.Contains("\"Init\"", trace);
        foreach (var secret in new[] { appKey, SdkKey })
        {
            Assert.Empty(SecretValues.Leaks("trace", trace, [("key", secret)]));
            Assert.Empty(SecretValues.Leaks("log", File.ReadAllText(_rig.Log), [("key", secret)]));
        }
        Assert.Contains(check.Stdout.Split('\n'), l => l.StartsWith("warning: scenes/00-title.scene.json: at 'Leak': Text shows the secret setting 'Ads:MediationSdkKey'", StringComparison.Ordinal));
        Assert.Empty(SecretValues.Leaks("check", check.Output, [("key", SdkKey)]));
    }

    /// <summary>
    /// The component comes from this test assembly, which the game loads through --assembly, and
    /// its message is bound to the key, so the exception text itself carries the secret.
    /// </summary>
    [Fact]
    public void AnUnexpectedFaultQuotingTheKeyIsReportedMaskedWithExitCode70()
    {
        var scene = Path.Combine(_rig.Content, "scenes", "00-title.scene.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"objects\": [",
            "\"objects\": [{\"name\": \"Fault\", \"components\": [{\"type\": \"UnhandledFault\", \"Message\": {\"setting\": \"Ads:MediationSdkKey\"}}]},", StringComparison.Ordinal));

        // If the fault did not come, the script would go on to its quit after 10 seconds and the
        // exit code would not be 70.
        var run = _rig.Headless(_rig.Script("wait 10", "quit"), ["--content", _rig.Content, "--trace", _rig.Trace, "--assembly", typeof(UnhandledFault).Assembly.Location]);

        Assert.True(run.ExitCode == 70, run.ToString());
        Assert.Contains("Three Tapes stopped on a fault it did not expect: System.InvalidOperationException: the key U8JZ******** broke", run.Stderr);
        Assert.Contains(File.ReadAllLines(_rig.Log), l => l.Contains("stopped on a fault it did not expect"));
        Assert.Empty(SecretValues.Leaks("output", run.Output, [("key", SdkKey)]));
        Assert.Empty(SecretValues.Leaks("log", File.ReadAllText(_rig.Log), [("key", SdkKey)]));
        // This is what the .NET runtime prints when an exception ends the process, with the full
        // message and so the key unmasked.
        Assert.DoesNotContain("Unhandled exception.", run.Output);
        // The records held when the fault came reach the file, whole, the fault's own line among them (another
        // thread may still record in the moment before the trace is sealed).
        Assert.Contains(Records.Whole(_rig.Trace), l => l.Contains("stopped on a fault it did not expect"));
    }

    [Fact]
    public void CheckSaysThatAnAssemblyItLoadsRunsItsCode()
    {
        // The assembly is a real one that loads, and only the warning is checked, not the exit
        // code.
        var check = AppProcess.Run(["check", "--content", _rig.Content, "--assembly", typeof(UnhandledFault).Assembly.Location], timeout: TimeSpan.FromSeconds(60));
        Assert.Contains($"check: loading {typeof(UnhandledFault).Assembly.Location} runs its code; give only assemblies you trust.", check.Stdout);
    }

    public void Dispose() => _rig.Dispose();
}
