using System.Diagnostics;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Reliability.Tests.Support;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Reliability.Tests.Secrets;

/// <summary>The developer-page link is a setting, so it is outside input: only plain web links may leave the game,
/// and never through a shell that could read anything in them as a command.</summary>
public class LinkOpenerTests
{
    public static TheoryData<string, string> HostileLinks => new()
    {
        { "javascript", "javascript:alert(document.cookie)" },
        { "file", "file:///etc/passwd" },
        { "shell chain after a host", "https://x; rm -rf /" },
        { "command substitution", "$(reboot)" },
        { "backticks", "`reboot`" },
        { "newline-injected", "https://example.com/\nrm -rf ~" },
        { "carriage return", "https://example.com/\r\nX-Evil: 1" },
        { "nul byte", "https://example.com/\0--help" },
        { "tab", "https://example.com/\t--new-window" },
        { "data", "data:text/html,<script>alert(1)</script>" },
        { "relative path", "store/apps/dev?id=1" },
        { "rooted path", "/usr/bin/xterm" },
        { "host without scheme", "play.example.com/store" },
        { "option for the opener", "--help" },
        { "ftp", "ftp://example.com/file" },
        { "mailto", "mailto:someone@example.com" },
        { "smb share", "\\\\server\\share" },
        { "http with one slash", "http:/example.com" },
        { "backslashes", "https:\\\\example.com" },
        { "no host", "https://" },
        { "leading space", " https://example.com" },
        { "empty", "" },
        { "blank", "   " },
        { "over-long", "https://example.com/" + new string('a', 5000) },
    };

    [Theory]
    [MemberData(nameof(HostileLinks))]
    public void HostileLinkIsRefusedWithOneLineAndNothingStarts(string what, string link)
    {
        var (opener, started, lines) = Opener();

        opener.Open(link);

        Assert.True(started.Count == 0, $"{what}: a process was started for a refused link");
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Refused to open a link", line.Text);
        // The refusal quotes the link, but a control character in it must not split or forge log lines.
        Assert.DoesNotContain(line.Text, c => char.IsControl(c));
        Assert.True(line.Text.Length < 300, $"{what}: the refusal line quotes the whole link ({line.Text.Length} chars)");
    }

    [Fact]
    public void NullLinkIsRefused()
    {
        var (opener, started, lines) = Opener();
        opener.Open(null!);
        Assert.Empty(started);
        Assert.Equal(LogLevel.Error, Assert.Single(lines.Lines).Level);
    }

    public static TheoryData<string, string> AcceptedLinks => new()
    {
        { "https://play.example.com/store/apps/dev?id=7340021865123456789", "https://play.example.com/store/apps/dev?id=7340021865123456789" },
        { "http://example.com/", "http://example.com/" },
        { "HTTPS://EXAMPLE.COM/Path", "https://example.com/Path" },
        // Shell syntax inside an otherwise plain link is harmless as one argument; it arrives escaped or as is, never run.
        { "https://example.com/?q=$(reboot)&x=`id`;ls|cat", "https://example.com/?q=$(reboot)&x=%60id%60;ls%7Ccat" },
        { "https://example.com/\"quoted'", "https://example.com/%22quoted'" },
    };

    [Theory]
    [MemberData(nameof(AcceptedLinks))]
    public async Task AcceptedLinkReachesTheOpenerAsOneArgumentWithoutAShell(string link, string expected)
    {
        var (opener, started, lines) = Opener();

        opener.Open(link);
        await opener.LastOpen.WaitAsync(TimeSpan.FromSeconds(5));

        var start = Assert.Single(started);
        Assert.False(start.UseShellExecute);
        Assert.Contains(start.FileName, new[] { "xdg-open", "open", "explorer.exe" });
        Assert.Equal("", start.Arguments);
        Assert.Equal([expected], start.ArgumentList);
        Assert.Equal(LogLevel.Info, Assert.Single(lines.Lines).Level);
    }

    /// <summary>The opener's end decides what is reported: one that cannot start, or starts and then fails (xdg-open
    /// exits with 3, "no method available", where the desktop has no browser), leaves one error line and a trace
    /// record with opened false; only one that ended well counts as opened.</summary>
    public static TheoryData<string, Func<ProcessStartInfo, Task<int>>, bool, string> Outcomes => new()
    {
        { "cannot start", _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"), false,
          "Could not open https://example.com/: No such file or directory." },
        { "starts, then fails", _ => Task.FromResult(3), false, "Could not open https://example.com/: xdg-open exited with code 3." },
        { "fails after a while", async _ => { await Task.Delay(200); return 4; }, false, "Could not open https://example.com/: xdg-open exited with code 4." },
        { "ends well", _ => Task.FromResult(0), true, "Opened https://example.com/" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task WhatIsReportedIsHowTheOpenerEnded(string what, Func<ProcessStartInfo, Task<int>> run, bool opened, string expected)
    {
        if (!OperatingSystem.IsLinux()) return; // the expected lines name xdg-open
        using var host = HeadlessHost.Create(Repo.Content);
        var records = new List<IReadOnlyDictionary<string, object?>>();
        host.Runtime.Trace.Recorded += (kind, fields) => { if (kind == "link") lock (records) records.Add(fields); };
        var opener = new SystemLinkOpener(host.Runtime.Log, run, host.Runtime.Trace);
        var failed = new List<string>();
        opener.OpenFailed += link => { lock (failed) failed.Add(link); };

        opener.Open("https://example.com/");
        await opener.LastOpen.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(opened ? [] : ["https://example.com/"], failed); // what the player is told

        var line = Assert.Single(host.LogCapture.Lines);
        Assert.Equal((opened ? LogLevel.Info : LogLevel.Error, expected), (line.Level, line.Text));
        Assert.True(Equals(opened, Assert.Single(records)["opened"]), $"{what}: the trace says otherwise");
    }

    private static (SystemLinkOpener Opener, List<ProcessStartInfo> Started, CaptureLogSink Lines) Opener()
    {
        var started = new List<ProcessStartInfo>();
        var lines = new CaptureLogSink();
        var log = new Log(new ThreeTapes.Engine.Secrets());
        log.AddSink(lines);
        return (new SystemLinkOpener(log, start => { started.Add(start); return Task.FromResult(0); }), started, lines);
    }
}
