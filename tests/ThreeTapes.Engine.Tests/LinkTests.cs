using ThreeTapes.Engine.Platform;

namespace ThreeTapes.Engine.Tests;

public class LinkTests
{
    public static TheoryData<string?, bool> Links => new()
    {
        { "https://play.example.com/store/apps/dev?id=7340021865123456789", true },
        { "http://example.com", true },
        { "HTTP://EXAMPLE.COM", true },
        { "https://example.com/path?q=a%20b#top", true },
        { "javascript:alert(1)", false },
        { "file:///etc/passwd", false },
        { "/etc/passwd", false },
        { "example.com/page", false },
        { "../relative", false },
        { "http:/x", false },
        { "http:x", false },
        { "http://", false },
        { "https://exa mple.com", false },
        { "https://example.com/a b", false },
        { " https://example.com", false },
        { "https://example.com\n--flag", false },
        { "https://example.com\u0000", false },
        { "http:\\\\evil.example", false },
        { "https://example.com/" + new string('a', 2100), false },
        { "ftp://example.com/file", false },
        { "mailto:a@example.com", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void OnlyAbsoluteHttpAndHttpsLinksPass(string? link, bool accepted) =>
        Assert.Equal(accepted, LinkPolicy.TryAccept(link, out _));

    [Fact]
    public void ARefusedLinkLeavesOneErrorLineAndOpensNothing()
    {
        using var content = new TestContent();
        using var host = content.Host();
        host.Runtime.Links.Open("javascript:alert(1)");
        host.Runtime.Links.Open("https://example.com/dev");
        Assert.Equal(["https://example.com/dev"], host.Links.Opened);
        Assert.Contains("javascript:alert(1)", Assert.Single(host.LogLines(LogLevel.Error)));
    }

    [Fact]
    public void TheSystemOpenerRefusesBadLinksWithoutStartingAnything()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var opener = new SystemLinkOpener(host.Runtime.Log);
        opener.Open("file:///etc/passwd; rm -rf ~");
        Assert.Contains("Refused", Assert.Single(host.LogLines(LogLevel.Error)));
    }
}
