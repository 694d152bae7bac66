using ThreeTapes.Engine;
using ThreeTapes.Reliability.Tests.Faults;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Services.Api;
using ThreeTapes.Services.Guards;
using ThreeTapes.Testing.Sdk;

namespace ThreeTapes.Reliability.Tests.Secrets;

/// <summary>
/// Plays every episode headless, opens the mediation debugger and makes faults whose messages carry the keys, then
/// searches every output: log lines, the log file, the trace, the text of every label and field after every
/// frame, and the messages of the exceptions. No secret may appear in full.
/// </summary>
[Collection(GameStatics.Name)]
public class SecretLeakTests
{
    private static readonly IReadOnlyList<(string Key, string Value)> Secrets = SecretValues.From(Path.Combine(Repo.Content, "settings.json"));

    [Theory]
    [InlineData("normal")]
    [InlineData("instant")]
    [InlineData("fail")]
    public void NoOutputOfAWholeSessionShowsASecret(string preset)
    {
        Assert.Contains(Secrets, s => s.Key == "Ads:MediationSdkKey");
        Assert.Contains(Secrets, s => s.Key == "Push:AppId");
        var sdkKey = Secrets.First(s => s.Key == "Ads:MediationSdkKey").Value;
        var appId = Secrets.First(s => s.Key == "Push:AppId").Value;

        using var game = GameRig.Create(preset);
        var leaks = new HashSet<string>();
        var debuggerLines = new List<string>();
        game.FrameDone += () =>
        {
            foreach (var text in game.WorldTexts())
                foreach (var leak in SecretValues.Leaks($"screen text in scene {game.SceneIndex}", text, Secrets)) leaks.Add(leak);
        };
        var exceptions = new List<Exception>();

        // Faults whose messages carry the secrets, as a careless SDK's would: through the SDK guard and through the engine's.
        var set = game.Services!;
        game.Runtime.Services.Add<IMediationSdk>(new GuardedMediationSdk(new KeyQuotingSdk(set.GuardedMediation, sdkKey), game.Runtime.Log, SdkCallTiming.By(game.Host.Clock)));

        game.Runtime.Boot();
        // The ad manager starts the SDK with its key; asked here too, so the check never depends on the scene holding one.
        var mediation = game.Runtime.Services.Get<IMediationSdk>();
        mediation.SetSdkKey(sdkKey);
        mediation.InitializeSdk();
        game.Step(3);
        var walker = new StoryWalker(game);
        walker.ToMenu();
        foreach (var episode in new[] { 1, 2, 3 }) walker.PlayEpisode(episode);

        game.Runtime.Dispatcher.Post(() => throw new InvalidOperationException($"push start-up refused app id {appId}"), "push check");
        game.Step();
        try { game.Runtime.Settings.Bind<BadlyTypedAds>("Ads"); }
        catch (Exception e) { exceptions.Add(e); }

        game.Runtime.Services.Get<IMediationSdk>().ShowMediationDebugger();
        game.Step(3);
        debuggerLines.AddRange(game.WorldTexts());
        walker.DismissOverlays();

        var trace = game.TraceText.ToString();
        var logFile = game.LogFileText();
        foreach (var line in game.LogLines()) leaks.UnionWith(SecretValues.Leaks("log line", line, Secrets));
        leaks.UnionWith(SecretValues.Leaks("log file", logFile, Secrets));
        leaks.UnionWith(SecretValues.Leaks("trace", trace, Secrets));
        foreach (var e in exceptions) leaks.UnionWith(SecretValues.Leaks("exception message", e.ToString(), Secrets));

        Assert.Empty(leaks);
        // The searches looked where the secrets would be: their masked forms are there.
        var maskedKey = ThreeTapes.Engine.Secrets.Mask(sdkKey);
        Assert.Contains(game.LogLines(LogLevel.Error), l => l.Contains("SetSdkKey failed") && l.Contains(maskedKey));
        Assert.Contains(game.LogLines(LogLevel.Error), l => l.Contains("push start-up refused app id " + ThreeTapes.Engine.Secrets.Mask(appId)));
        Assert.Contains(maskedKey, trace);
        Assert.Contains(debuggerLines, l => l.Contains(maskedKey));
        Assert.True(trace.Length > 10_000, "the trace recorded almost nothing");
    }

    /// <summary>A section bound with the key as a number: the failure names the key, never its value.</summary>
    private sealed class BadlyTypedAds
    {
        public int MediationSdkKey { get; set; }
    }

    /// <summary>An SDK that quotes the key it was given in its exception, as careless ones do.</summary>
    private sealed class KeyQuotingSdk(IMediationSdk inner, string key) : PassThroughMediationSdk(inner)
    {
        public override void SetSdkKey(string sdkKey) => throw new ArgumentException($"SDK key '{sdkKey}' is not valid for this app (expected {key})");
        public override void InitializeSdk() { Inner.SetSdkKey(key); Inner.InitializeSdk(); }
    }
}
