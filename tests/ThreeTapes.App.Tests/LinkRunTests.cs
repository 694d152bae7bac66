using System.Text.Json;
using ThreeTapes.App.Tests.Fixtures;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.App.Tests;

/// <summary>A headless or scripted run never starts a browser: the link is logged and traced instead.</summary>
public sealed class LinkRunTests : IDisposable
{
    private readonly TempFolder _folder = new("three-tapes-links");
    private string Dir => _folder.Path;

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void InAHeadlessScriptedRunTheDeveloperPageLinkIsTracedAsNotOpened()
    {
        // An opener of our own first on PATH: if the game started one, it would leave a mark.
        var bin = Directory.CreateDirectory(Path.Combine(Dir, "bin")).FullName;
        var mark = Path.Combine(Dir, "opened");
        foreach (var opener in new[] { "xdg-open", "open" })
        {
            var file = Path.Combine(bin, opener);
            File.WriteAllText(file, $"#!/bin/sh\necho \"$@\" > '{mark}'\n");
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var script = Path.Combine(Dir, "link.script");
        File.WriteAllText(script, "press MainMenu.openLink\nwait 0.2\n");
        var trace = Path.Combine(Dir, "trace.jsonl");
        string[] args = ["--headless", "--content", Path.Combine(TestContent.RepositoryRoot, "content"),
                         "--script", script, "--trace", trace, "--ads", "none", "--log", Path.Combine(Dir, "game.log")];
        var result = AppProcess.Run(args, environment: new Dictionary<string, string?>
        {
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
        });
        Assert.True(result.ExitCode == 0, result.ToString());
        var link = Assert.Single(File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement),
                                 r => r.GetProperty("kind").GetString() == "link");
        Assert.StartsWith("https://", link.GetProperty("url").GetString());
        Assert.False(link.GetProperty("opened").GetBoolean());
        Assert.Contains("Not opening https://", File.ReadAllText(Path.Combine(Dir, "game.log")));
        Assert.False(File.Exists(mark), "a browser opener was started");
    }

    public void Dispose() => _folder.Dispose();
}
