using System.Diagnostics;

namespace ThreeTapes.Engine.Platform;

/// <summary>Opens a web link outside the game. Failing to open leaves the game as it was.</summary>
public interface ILinkOpener
{
    void Open(string link);

    /// <summary>Raised with the link when it could not be opened (refused, or the opener failed), on whatever
    /// thread learnt it: the game tells the player so. Not raised where links are only recorded.</summary>
    event Action<string>? OpenFailed;
}

/// <summary>Only absolute http and https links pass; anything else is refused with one error line.</summary>
public static class LinkPolicy
{
    public const int MaxLength = 2048;

    public static bool TryAccept(string? link, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(link) || link.Length > MaxLength) return false;
        // The parser forgives a lot ("http:/x", backslashes, spaces, a path taken for file:): demand the plain form.
        if (link.Any(c => char.IsControl(c) || char.IsWhiteSpace(c) || c == '\\')) return false;
        var separator = link.IndexOf("://", StringComparison.Ordinal);
        if (separator <= 0) return false;
        var scheme = link[..separator];
        if (!scheme.Equals("http", StringComparison.OrdinalIgnoreCase) && !scheme.Equals("https", StringComparison.OrdinalIgnoreCase)) return false;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}

/// <summary>Starts the desktop's opener (xdg-open, open, or the Windows shell) with the link as one argument, never through a shell,
/// and reports what came of it once the opener has exited: its exit is waited for off the main thread, and only an
/// opener that ended well counts as opened (xdg-open starts and then fails with "no method available" where the
/// desktop has no browser). The opener run can be replaced so tests see exactly what would be started. Only an
/// interactive run, with a person at the screen, opens links this way.</summary>
public sealed class SystemLinkOpener(Log log, Func<ProcessStartInfo, Task<int>>? runOpener = null, Trace? trace = null) : ILinkOpener
{
    /// <summary>An opener still running after this long is taken as having opened the link: some wait for the
    /// browser they started.</summary>
    public static readonly TimeSpan OpenerWait = TimeSpan.FromSeconds(10);

    private readonly Func<ProcessStartInfo, Task<int>> _runOpener = runOpener ?? RunOpener;

    public event Action<string>? OpenFailed;

    /// <summary>The outcome of the last link asked for: done once its line and trace record are written.</summary>
    public Task LastOpen { get; private set; } = Task.CompletedTask;

    public void Open(string link)
    {
        if (!LinkPolicy.TryAccept(link, out var uri))
        {
            Refuse(log, link);
            OpenFailed?.Invoke(link ?? "");
            return;
        }
        var url = uri.AbsoluteUri;
        // No shell and no redirected pipes: a browser the opener starts inherits them, and nobody would drain them.
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) { start.FileName = "explorer.exe"; }
        else if (OperatingSystem.IsMacOS()) { start.FileName = "open"; }
        else { start.FileName = "xdg-open"; }
        start.ArgumentList.Add(url);
        Task<int> run;
        try { run = _runOpener(start); }
        catch (Exception e) { run = Task.FromException<int>(e); }
        // An opener that has already ended (it could not start) is reported at once, on this thread.
        LastOpen = run.ContinueWith(done => Report(url, start.FileName, done), CancellationToken.None,
                                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Report(string url, string opener, Task<int> run)
    {
        string? failure = run.Status switch
        {
            // explorer.exe ends with 1 whether or not it opened the link: there only a start that failed tells.
            TaskStatus.RanToCompletion when run.Result == 0 || OperatingSystem.IsWindows() => null,
            TaskStatus.RanToCompletion => $"{opener} exited with code {run.Result}",
            _ => run.Exception?.GetBaseException().Message ?? "the opener did not run",
        };
        if (failure is null) log.Info($"Opened {url}");
        else log.Error($"Could not open {url}: {failure.TrimEnd('.')}.");
        trace?.Record("link", ("url", url), ("opened", failure is null));
        if (failure is not null) OpenFailed?.Invoke(url);
    }

    private static async Task<int> RunOpener(ProcessStartInfo start)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        using var wait = new CancellationTokenSource(OpenerWait);
        try
        {
            await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            return process.ExitCode;
        }
        catch (OperationCanceledException) { return 0; }
    }

    internal static void Refuse(Log log, string? link) =>
        log.Error($"Refused to open a link that is not an http or https address: \"{Shorten(link, log)}\".");

    /// <summary>The link as quoted in a refusal: masked as a whole before it is cut (a key in a link setting is
    /// longer than the cut), with control characters escaped.</summary>
    internal static string Shorten(string? text, Log log) => QuotedText.Of(text, log.Secrets, 80);
}

/// <summary>Keeps links instead of opening them, with a log line and a "link" trace record each: for tests and
/// for headless, scripted and demo runs, where nobody asked for a browser to appear.</summary>
public sealed class RecordingLinkOpener(Log log, Trace? trace = null) : ILinkOpener
{
    private readonly List<string> _opened = new();

    /// <summary>The links the game asked to open, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Raised for a link refused as not http or https; one merely recorded did not fail.</summary>
    public event Action<string>? OpenFailed;

    public void Open(string link)
    {
        if (!LinkPolicy.TryAccept(link, out var uri))
        {
            SystemLinkOpener.Refuse(log, link);
            OpenFailed?.Invoke(link ?? "");
            return;
        }
        _opened.Add(uri.AbsoluteUri);
        log.Info($"Not opening {uri.AbsoluteUri}: links open only when a person plays.");
        trace?.Record("link", ("url", uri.AbsoluteUri), ("opened", false));
    }
}
