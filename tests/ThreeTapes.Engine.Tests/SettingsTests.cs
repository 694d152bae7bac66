using ThreeTapes.Engine.Settings;

namespace ThreeTapes.Engine.Tests;

public sealed class AdsSection
{
    public string MediationSdkKey { get; init; } = "";
    public int RetryLimit { get; init; }
    public bool TestMode { get; init; }
    public double Timeout { get; init; }
}

public class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("threetapes-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string json)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "{ \"Ads\": {\n  \"RetryLimit\": 3x } }", "key 'Ads:RetryLimit', line 2" },
        { "{ \"Ads\": { \"RetryLimit\": 3 ", "line 1" },
        { "{ \"Links\": { \"DeveloperPage\": \"https://x\" },\n \"Ads\" 5 }", "line 2" },
        { "", "empty" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedJson_StopsWithOneMessageNamingTheFileAndWhereItBreaks(string json, string where)
    {
        var path = Write(json);
        var error = Assert.Throws<SettingsException>(() => GameSettings.Load(path, useEnvironment: false));
        Assert.Contains("settings.json", error.Message);
        Assert.Contains(where, error.Message);
        Assert.DoesNotContain("\n", error.Message);
    }

    public static TheoryData<string, string> WrongTypes => new()
    {
        { """{ "Ads": { "RetryLimit": "three" } }""", "Ads:RetryLimit" },
        { """{ "Ads": { "RetryLimit": 2.5 } }""", "Ads:RetryLimit" },
        { """{ "Ads": { "TestMode": "sometimes" } }""", "Ads:TestMode" },
        { """{ "Ads": { "Timeout": "soon" } }""", "Ads:Timeout" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void AValueOfTheWrongType_StopsWithOneMessageNamingTheFileAndTheKey(string json, string key)
    {
        var settings = GameSettings.Load(Write(json), useEnvironment: false);
        var error = Assert.Throws<SettingsException>(() => settings.Bind<AdsSection>("Ads"));
        Assert.Contains("settings.json", error.Message);
        Assert.Contains($"'{key}'", error.Message);
        Assert.DoesNotContain("\n", error.Message);
    }

    [Fact]
    public void AWrongValueOfASecretKey_IsNotShownInTheMessage()
    {
        var settings = GameSettings.Load(Write("""{ "Ads": { "RetryLimit": "sk-9f8e7d6c5b4a" } }"""), useEnvironment: false);
        var error = Assert.Throws<SettingsException>(() => settings.Bind<AdsSection>("Ads"));
        Assert.DoesNotContain("sk-9f8e7d6c5b4a", error.Message);
        Assert.Contains("Ads:RetryLimit", error.Message);
    }

    [Fact]
    public void EnvironmentOverridesTheFile_AndSetOverridesBoth()
    {
        var path = Write("""{ "Ads": { "RetryLimit": 1, "MediationSdkKey": "from-file" }, "Links": { "DeveloperPage": "https://file.example" } }""");
        var variable = "THREETAPES_Ads__RetryLimit";
        var pageVariable = "THREETAPES_Links__DeveloperPage";
        Environment.SetEnvironmentVariable(variable, "4");
        Environment.SetEnvironmentVariable(pageVariable, "https://env.example");
        try
        {
            var overrides = GameSettings.ParseOverrides(["Links:DeveloperPage=https://set.example/a=b"]);
            var settings = GameSettings.Load(path, overrides);
            Assert.Equal(4, settings.Bind<AdsSection>("Ads").RetryLimit);
            Assert.Equal("from-file", settings.Get("Ads:MediationSdkKey"));
            Assert.Equal("https://set.example/a=b", settings.Get("Links:DeveloperPage"));
            // What was chosen for this run (a preset's own values give way to these), and what the file says.
            Assert.Equal((true, true, false, false),
                (settings.IsGivenOnPurpose("Ads:RetryLimit"), settings.IsGivenOnPurpose("Links:DeveloperPage"),
                 settings.IsGivenOnPurpose("Ads:MediationSdkKey"), settings.IsGivenOnPurpose("Ads:Nothing")));
            Assert.Equal("1", GameSettings.Load(path, useEnvironment: false).Get("Ads:RetryLimit"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
            Environment.SetEnvironmentVariable(pageVariable, null);
        }
    }

    [Fact]
    public void AWrongValueFromTheEnvironmentOrTheCommandLineIsBlamedOnItsSourceNotOnTheFile()
    {
        var path = Write("""{ "Ads": { "Timeout": 2.5, "RetryLimit": 1 } }""");
        const string variable = "THREETAPES_Ads__Timeout";
        Environment.SetEnvironmentVariable(variable, "soon");
        try
        {
            var fromEnvironment = Assert.Throws<SettingsException>(() => GameSettings.Load(path).Bind<AdsSection>("Ads"));
            Assert.StartsWith($"environment variable {variable}: key 'Ads:Timeout'", fromEnvironment.Message);
            Assert.DoesNotContain("settings.json", fromEnvironment.Message);

            var fromSet = Assert.Throws<SettingsException>(() =>
                GameSettings.Load(path, GameSettings.ParseOverrides(["Ads:RetryLimit=many"])).Bind<AdsSection>("Ads"));
            Assert.StartsWith("--set Ads:RetryLimit: key 'Ads:RetryLimit'", fromSet.Message);
        }
        finally { Environment.SetEnvironmentVariable(variable, null); }
    }

    [Fact]
    public void AFileWithAByteOrderMarkLoads()
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, """{ "Ads": { "RetryLimit": 2 } }""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(2, GameSettings.Load(path, useEnvironment: false).Bind<AdsSection>("Ads").RetryLimit);
    }

    [Theory]
    [InlineData("NoEquals")]
    [InlineData("=value")]
    public void AMalformedSetIsRefused(string assignment) =>
        Assert.Throws<SettingsException>(() => GameSettings.ParseOverrides([assignment]));

    [Fact]
    public void SecretValuesNeverReachLogLinesNorTraceRecords()
    {
        const string key = "U8JZpDE0iGXlD6gNCFbaEPFjbD0kH8Oool";
        using var content = new TestContent().File_("settings.json", $$"""
            { "Ads": { "MediationSdkKey": "{{key}}" }, "Push": { "AppId": "c3baea9e-13de" }, "Secrets": [ "Ads:MediationSdkKey", "Push:AppId" ] }
            """);
        using var host = content.Host();
        var trace = new StringWriter();
        host.Runtime.Trace.WriteTo(trace);
        var recorded = new List<string>();
        host.Runtime.Trace.Recorded += (_, fields) => recorded.Add(string.Join(",", fields.Values));

        host.Runtime.Log.Info($"initialising with key {key}");
        host.Runtime.Log.Error($"push {host.Runtime.Settings.Get("Push:AppId")} failed");
        host.Runtime.Trace.Record("sdk-call", ("key", key), ("list", new[] { key }), ("nested", new { Inner = new { Key = key } }));

        var everything = string.Join("\n", host.LogLines()) + trace + string.Join("\n", recorded);
        Assert.DoesNotContain(key, everything);
        Assert.DoesNotContain("c3baea9e-13de", everything);
        Assert.Contains("U8JZ", host.LogLines()[0]); // enough to tell keys apart
        Assert.Contains("sdk-call", trace.ToString());
    }
}
