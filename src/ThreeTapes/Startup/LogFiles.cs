using ThreeTapes.Engine;

namespace ThreeTapes.Startup;

/// <summary>
/// Where the log file goes: logs/three-tapes.log in the repository when the game runs from one, otherwise in the
/// user's data folder. A file another copy of the game holds open is not shared: this copy writes beside it.
/// </summary>
public static class LogFiles
{
    public const string FileName = "three-tapes.log";

    public static string DefaultPath(string contentRoot)
    {
        var repository = Directory.GetParent(contentRoot)?.FullName;
        if (repository is not null && File.Exists(Path.Combine(repository, "ThreeTapes.sln")))
            return Path.Combine(repository, "logs", FileName);
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "three-tapes", "logs", FileName);
    }

    public static FileLogSink Open(string path)
    {
        try { return new FileLogSink(path); }
        catch (IOException)
        {
            var beside = Path.Combine(Path.GetDirectoryName(path) ?? ".",
                $"{Path.GetFileNameWithoutExtension(path)}-{Environment.ProcessId}{Path.GetExtension(path)}");
            try { return new FileLogSink(beside); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"{path}: cannot write the log file ({e.Message})");
            }
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StartupException($"{path}: cannot write the log file ({e.Message})");
        }
    }
}
