using System.Diagnostics;
using System.Text.Json;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.Reliability.Tests.Hostile;

/// <summary>A work folder, a copy of the content to break, and the game run on them as a process.</summary>
public sealed class HostileRig : IDisposable
{
    public string Work { get; } = Directory.CreateTempSubdirectory("threetapes-hostile-").FullName;
    private string? _content;

    public string Content => _content ??= Support.Repo.CopyContent();
    public string Log => Path.Combine(Work, "game.log");
    public string Trace => Path.Combine(Work, "trace.jsonl");
    public string Config => Directory.CreateDirectory(Path.Combine(Work, "config")).FullName;

    public string Script(params string[] lines)
    {
        var file = Path.Combine(Work, $"run-{Guid.NewGuid():N}.script");
        File.WriteAllLines(file, lines);
        return file;
    }

    /// <summary>A headless run of <paramref name="script"/> with the log (and any extra arguments).</summary>
    public AppRun Headless(string script, IEnumerable<string>? extra = null, Action<ProcessStartInfo>? launch = null, int seconds = 60,
                           Action<Process>? whileRunning = null, IReadOnlyDictionary<string, string?>? environment = null) =>
        AppProcess.Run(["--headless", "--ads", "none", "--log", Log, "--script", script, .. extra ?? []],
            timeout: TimeSpan.FromSeconds(seconds), configHome: Config, launch: launch, whileRunning: whileRunning, environment: environment);

    /// <summary>A FIFO (named pipe) at <paramref name="path"/>.</summary>
    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    public void Dispose()
    {
        if (_content is not null) Directory.Delete(_content, true);
        Directory.Delete(Work, true);
    }
}

public static class Launch
{
    /// <summary>Starts the game through sh with a redirection of its own (">/dev/full", ">&-").</summary>
    public static Action<ProcessStartInfo> Redirected(string redirection) => start =>
    {
        var args = start.ArgumentList.ToList();
        start.ArgumentList.Clear();
        foreach (var arg in (string[])["-c", $"exec \"$0\" \"$@\" {redirection}", start.FileName, .. args]) start.ArgumentList.Add(arg);
        start.FileName = "sh";
    };

    /// <summary>As root: the game in a private mount namespace where <paramref name="folder"/> is a tmpfs of
    /// <paramref name="kilobytes"/>, a disk that fills up. What it holds when the game has ended is copied to
    /// <paramref name="folder"/>.after (the tmpfs goes with the namespace). Null when this cannot be done here.</summary>
    public static Action<ProcessStartInfo>? OnSmallDisk(string folder, int kilobytes)
    {
        if (Environment.UserName != "root" || !File.Exists("/usr/bin/unshare")) return null;
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(folder + ".after");
        return start =>
        {
            var args = start.ArgumentList.ToList();
            start.ArgumentList.Clear();
            foreach (var arg in (string[])["--mount", "--propagation", "private", "sh", "-c",
                         $"mount -t tmpfs -o size={kilobytes}k none '{folder}' || exit 99; \"$0\" \"$@\"; rc=$?; cp -a '{folder}/.' '{folder}.after/'; exit $rc",
                         start.FileName, .. args])
                start.ArgumentList.Add(arg);
            start.FileName = "unshare";
        };
    }
}

public static class Records
{
    /// <summary>Every line of a JSON-lines file parses: none was cut in the middle.</summary>
    public static string[] Whole(string file)
    {
        var lines = File.ReadAllLines(file);
        Assert.All(lines, line => JsonDocument.Parse(line).Dispose());
        return lines;
    }

    public static void NoCrash(AppRun run)
    {
        Assert.DoesNotContain("   at ", run.Output);
        Assert.DoesNotContain("Unhandled exception", run.Output);
        Assert.NotEqual(134, run.ExitCode);
    }
}

/// <summary>A test that needs a disk of its own that fills up: root (for a tmpfs in a private mount namespace) and unshare.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (Environment.UserName != "root") Skip = "a small disk of its own needs root (a tmpfs in a private mount namespace)";
        else if (!File.Exists("/usr/bin/unshare")) Skip = "unshare (util-linux) is not installed";
    }
}
