using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;

namespace ThreeTapes.Startup;

/// <summary>The log file of this run (or none: console only), with the lock that keeps it this copy's own.</summary>
public sealed class GameLogFile : IDisposable
{
    private readonly FileStream? _lock;

    internal GameLogFile(FileLogSink? sink, string? path, FileStream? fileLock, string? problem, string? note = null)
    {
        Sink = sink;
        Path = path;
        _lock = fileLock;
        Problem = problem;
        Note = note;
    }

    public FileLogSink? Sink { get; }

    /// <summary>The file written, or null when the log goes to the console only.</summary>
    public string? Path { get; }

    /// <summary>One error line saying where the log went when the first place could not be written, or null.</summary>
    public string? Problem { get; }

    /// <summary>One info line when another copy holds the file and this one writes beside it, or null.</summary>
    public string? Note { get; }

    /// <summary>Why the game could not start, in the file alone (the console has its own line): a player who
    /// started it from the menu sees no console. Masked with the secrets known at that point.</summary>
    public void RecordStartFailure(string message, Secrets secrets)
    {
        try { Sink?.Write(new LogLine(LogLevel.Error, secrets.Redact($"Three Tapes could not start: {message}"))); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        Sink?.Dispose();
        _lock?.Dispose();
    }
}

/// <summary>
/// Where the log file goes: the --log file; otherwise logs/three-tapes.log in the repository when the game runs
/// from one, then the user data folder. A place that cannot be written gives way to the next, and with none left
/// the log goes to the console only; the game plays on either way. Two copies never write one file: each holds
/// an exclusive lock on "FILE.lock" (flock on Linux), and a copy that finds it held writes three-tapes-PID.log beside it.
/// </summary>
public static class LogFiles
{
    public const string FileName = "three-tapes.log";

    /// <summary>How many logs of other copies (three-tapes-PID.log) stay beside the file; older ones are removed.</summary>
    public const int KeptCopyLogs = 5;

    /// <param name="contentRoot">Null when the content folder was not found: the user data folder only.</param>
    public static IReadOnlyList<string> Candidates(string? explicitFile, string? contentRoot, UserFolders folders)
    {
        if (explicitFile is not null) return [Path.GetFullPath(explicitFile)];
        var places = new List<string>();
        if (contentRoot is not null && RepositoryCheckout.Around(Path.GetFullPath(contentRoot)) is { } repository)
            places.Add(Path.Combine(repository, "logs", FileName));
        if (folders.GameData is { } data) places.Add(Path.Combine(data, "logs", FileName));
        return places;
    }

    /// <summary>The log file of this run. A file named on the command line is opened as named (--log /dev/stdout is
    /// a link); the default places are the game's own names, where a symbolic link is refused, never followed.</summary>
    public static GameLogFile Open(string? explicitFile, string? contentRoot, UserFolders folders)
    {
        var refused = new List<string>();
        foreach (var path in Candidates(explicitFile, contentRoot, folders))
        {
            try
            {
                var (sink, file, fileLock) = OpenOne(path, followLink: explicitFile is not null);
                var problem = refused.Count == 0 ? null : $"{string.Join("; ", refused)}; the log goes to {file} instead.";
                var note = fileLock is null ? $"Another copy of the game holds {path}; this one writes {file}." : null;
                PruneCopyLogs(path);
                return new GameLogFile(sink, file, fileLock, problem, note);
            }
            catch (Exception e) when (FileProblem.IsAccessProblem(e))
            {
                refused.Add($"{path} cannot be written ({FileProblem.Describe(e, path)})");
            }
        }
        var why = refused.Count == 0 ? "There is no folder for a log file (HOME is not an absolute path)" : string.Join("; ", refused);
        return new GameLogFile(null, null, null, $"{why}; the log goes to the console only.");
    }

    private static (FileLogSink Sink, string File, FileStream? Lock) OpenOne(string path, bool followLink)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var fileLock = TryLock(path + ".lock");
        var file = fileLock is not null ? path : Path.Combine(Path.GetDirectoryName(path)!,
            $"{Path.GetFileNameWithoutExtension(path)}-{Environment.ProcessId}{Path.GetExtension(path)}");
        try { return (new FileLogSink(file, followLink), file, fileLock); }
        catch
        {
            fileLock?.Dispose();
            throw;
        }
    }

    /// <summary>Logs of copies that ran beside another one pile up, one per process id: the newest few stay, and so
    /// does the log of a copy still running.</summary>
    private static void PruneCopyLogs(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var extension = Path.GetExtension(path);
        try
        {
            var copies = Directory.EnumerateFiles(folder, $"{stem}-*{extension}")
                .Select(file => (File: file, Pid: Path.GetFileNameWithoutExtension(file)[(stem.Length + 1)..]))
                .Where(c => c.Pid.Length > 0 && c.Pid.All(char.IsAsciiDigit))
                .OrderByDescending(c => File.GetLastWriteTimeUtc(c.File))
                .Skip(KeptCopyLogs);
            foreach (var (file, pid) in copies)
            {
                if (pid == Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) || Directory.Exists($"/proc/{pid}")) continue;
                File.Delete(file);
            }
        }
        catch (Exception e) when (FileProblem.IsAccessProblem(e)) { } // an old log that stays is no fault
    }

    /// <summary>The exclusive lock, or null when another copy holds it. A folder that cannot be written throws.</summary>
    private static FileStream? TryLock(string lockPath)
    {
        try { return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) when (File.Exists(lockPath) && !Directory.Exists(lockPath))
        {
            // Held by a live copy: flock refused it. (A folder we cannot write fails as UnauthorizedAccess.)
            return null;
        }
    }
}
