using System.Diagnostics;
using Xunit;

namespace ThreeTapes.Testing.Screen;

/// <summary>
/// A virtual screen for window tests, started and stopped by its own process id. Its display number is picked at
/// random from :1000-:1999 (clear of :0, :99, the bench's :140 and up, and the numbers people pick by hand) and claimed with a lock of ours
/// before Xvfb starts on it, so test assemblies running side by side, in one process or several, never pick the
/// same number; a number another X server holds is skipped.
/// </summary>
public sealed class Xvfb : IDisposable
{
    private const int First = 1000;
    private const int Count = 1000;
    private const int Attempts = 30;

    private readonly Process? _process;
    private readonly DisplayClaim? _claim;
    private readonly Process? _watchdog;

    /// <summary>The shared fixture of a window collection: a 24-bit screen where Xvfb is installed (none elsewhere,
    /// where <see cref="SkipReason"/> skips the tests).</summary>
    public Xvfb()
    {
        if (!IsInstalled) return;
        (_process, _claim, Display) = Start(Random.Shared.Next(Count), 24, [], Width, Height)
            ?? throw new InvalidOperationException($"Xvfb did not start on any free display in :{First}-:{First + Count - 1}.");
        _watchdog = XvfbServer.Watch(_process, Environment.ProcessId);
    }

    private Xvfb(Process process, DisplayClaim claim, string display, int host)
    {
        _process = process;
        _claim = claim;
        Display = display;
        _watchdog = XvfbServer.Watch(process, host);
    }

    /// <summary>A screen whose watchdog guards another process than this one (to see it stop the screen when that dies).</summary>
    internal static Xvfb? TryStartWatching(int host) =>
        IsInstalled && Start(Random.Shared.Next(Count), 24, [], Width, Height) is { } started
            ? new Xvfb(started.Process, started.Claim, started.Display, host) : null;

    /// <summary>The server's process id (for tests of its watchdog).</summary>
    internal int? ServerId => _process?.Id;

    /// <summary>Starts one, or null where Xvfb is missing or would not start; <paramref name="depth"/> bits a pixel
    /// (24 as a desktop has; 8 to try a poor screen), with Xvfb's own <paramref name="options"/> after the screen
    /// (such as <c>-extension GLX</c>).</summary>
    public static Xvfb? TryStart(int depth = 24, params string[] options) => TryStartFrom(Random.Shared.Next(Count), depth, options);

    /// <summary>Screen size of the fixture and of <see cref="TryStart(int, string[])"/>: room for a 1280x720 window, so the
    /// game opens at the reference size and its screenshots (taken at the window's size) match reference coordinates.</summary>
    public const int Width = 1600, Height = 900;

    /// <summary>A 24-bit screen of another size (to see the window open and draw at other sizes).</summary>
    public static Xvfb? TryStartScreen(int width, int height) =>
        IsInstalled && Start(Random.Shared.Next(Count), 24, [], width, height) is { } started
            ? new Xvfb(started.Process, started.Claim, started.Display, Environment.ProcessId) : null;

    /// <summary>Looks for a number from this place in the range on (the fixture's own tests start several at one place).</summary>
    internal static Xvfb? TryStartFrom(int offset, int depth = 24, params string[] options) =>
        IsInstalled && Start(offset, depth, options, Width, Height) is { } started ? new Xvfb(started.Process, started.Claim, started.Display, Environment.ProcessId) : null;

    public static bool IsInstalled => Program is not null;

    /// <summary>Why window tests are skipped here, or null when they run. CI always runs them.</summary>
    public static string? SkipReason =>
        IsInstalled || Environment.GetEnvironmentVariable("CI") == "true"
            ? null
            : "Xvfb is not installed (tools/install-deps.sh installs it); window tests need a virtual screen.";

    /// <summary>The DISPLAY value of this screen (empty where Xvfb is missing).</summary>
    public string Display { get; } = "";

    private static string? Program =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    private static (Process Process, DisplayClaim Claim, string Display)? Start(int offset, int depth, string[] options, int width, int height)
    {
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var number = First + (offset + attempt) % Count;
            if (DisplayClaim.TryTake(number) is not { } claim) continue;
            if (!XvfbServer.IsFree(number))
            {
                claim.Dispose();
                continue;
            }
            var process = Launch(number, depth, options, width, height);
            if (XvfbServer.WaitReady(number, process, TimeSpan.FromSeconds(10))) return (process, claim, $":{number}");
            XvfbServer.Stop(process);
            process.Dispose();
            claim.Dispose();
        }
        return null;
    }

    private static Process Launch(int number, int depth, string[] options, int width, int height)
    {
        var start = new ProcessStartInfo(Program!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])[$":{number}", "-screen", "0", $"{width}x{height}x{depth}", "-nolisten", "tcp", .. options])
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Read and drop its output, so a chatty server never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Kills the server outright (SIGKILL, by its id), as a crash would: its clients lose the connection.</summary>
    public void Crash()
    {
        if (_process is null || _process.HasExited) return;
        _process.Kill();
        _process.WaitForExit(5000);
    }

    public void Dispose()
    {
        if (_process is not null)
        {
            XvfbServer.Stop(_process);
            _process.Dispose();
        }
        _claim?.Dispose();
        // It sees the server gone within a second and ends; it is not waited for.
        _watchdog?.Dispose();
    }
}

/// <summary>
/// Our claim on a display number: an exclusive lock on a file of ours, held until the screen stops. The kernel
/// drops it when the holder dies, so a crashed test run never keeps a number. The files stay: removing one while
/// another run opens it would let two runs lock two different files of the same name.
/// </summary>
internal sealed class DisplayClaim : IDisposable
{
    // Beside the X servers' own locks, whatever TMPDIR each run has.
    private const string Folder = "/tmp/three-tapes-displays";

    private readonly FileStream _lock;

    private DisplayClaim(FileStream lockFile) => _lock = lockFile;

    public static DisplayClaim? TryTake(int number)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            // FileShare.None is an exclusive, non-blocking flock on Linux, across processes and within one.
            return new DisplayClaim(new FileStream(Path.Combine(Folder, $"{number}.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public void Dispose() => _lock.Dispose();
}

/// <summary>A fact that needs a virtual screen; skipped with the reason only where Xvfb is missing outside CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Xvfb.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A theory that needs a virtual screen, skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Xvfb.SkipReason is { } reason) Skip = reason;
    }
}
