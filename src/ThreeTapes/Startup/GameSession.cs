using System.Reflection;
using System.Runtime.Loader;
using ThreeTapes.CommandLine;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Scenes;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Engine.Time;
using ThreeTapes.Desktop.Speech;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Running;

namespace ThreeTapes.Startup;

/// <summary>
/// One run of the game: content, settings, log file, trace, game assemblies and services, wired into a runtime.
/// Every problem found while starting becomes a <see cref="StartupException"/> naming the file at fault.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>How long the end of libVLC may take before the game exits without it.</summary>
    public static readonly TimeSpan VideoShutdownTimeout = TimeSpan.FromSeconds(5);

    private readonly GameLogFile _logFile;
    private IFrontEnd? _frontEnd;
    private bool _disposed;

    private GameSession(GameRuntime runtime, GameLogFile logFile)
    {
        Runtime = runtime;
        _logFile = logFile;
    }

    public GameRuntime Runtime { get; }

    /// <summary>The log file written, or null when the log goes to the console only.</summary>
    public string? LogPath => _logFile.Path;

    /// <summary>The assemblies whose components and assets scene files may name.</summary>
    public static Assembly GameAssembly => typeof(ThreeTapes.Game.Ads.AdsManger).Assembly;
    public static Assembly ServicesAssembly => typeof(ThreeTapes.Services.SimulatedServices).Assembly;

    /// <summary>Builds the runtime; the first scene is not loaded yet (see <see cref="Boot"/>).</summary>
    public static GameSession Create(AppOptions options)
    {
        ContentPaths content;
        try
        {
            // Every relative path the game is given, or derives, needs the folder it was started from.
            if (CurrentFolder.Problem is { } gone) throw new StartupException(gone);
            content = LocateContent(options.ContentDir);
        }
        catch (StartupException e)
        {
            // A relative --log names no file while the current folder is gone: the usual places then.
            var userLogFile = CurrentFolder.Path is null && options.LogFile is { } named && !Path.IsPathRooted(named) ? null : options.LogFile;
            using var userLog = LogFiles.Open(userLogFile, null, UserFolders.Current);
            userLog.RecordStartFailure(e.Message, EarlySecrets.For(options.Arguments));
            throw;
        }
        var logFile = LogFiles.Open(options.LogFile, content.Root, UserFolders.Current);
        try
        {
            var settings = LoadSettings(content, options);
            var (playerFile, player, playerNotices) = PlayerSettingsFile.Load(UserFolders.Current.GameConfig);
            var assemblies = new List<Assembly> { GameAssembly, ServicesAssembly };
            assemblies.AddRange(options.ExtraAssemblies.Select(LoadAssembly));
            var runtime = GameComposition.Compose(new GameSetup
            {
                Content = content,
                Settings = settings,
                Clock = new RealClock(),
                // A headless run draws no pictures, so it never loads libVLC: its clips last as long as their headers say.
                Video = options.Headless ? null : r => new VlcVideoBackend(r),
                Random = options.Seed is { } seed ? new SeededRandom(seed) : null,
                GameAssemblies = assemblies,
                Links = LinksFor(options),
                // Self-voicing speaks where a player listens; a headless run logs its words only.
                Speech = options.Headless ? null : r => new SpeechDispatcherOutput(r.Log),
                Player = player,
                TraceTo = options.TraceFile is { } trace ? OpenTrace(trace) : null,
                // The file first: a console that cannot be written is reported there.
                LogSinks = logFile.Sink is { } sink ? [sink, new ConsoleLogSink()] : [new ConsoleLogSink()],
                StartLines = StartLines(content, logFile, playerNotices),
                Services = [ServiceInstaller.Install],
            });
            var session = new GameSession(runtime, logFile);
            playerFile.KeepUpdated(player, runtime.Log);
            return session;
        }
        catch (StartupException e)
        {
            logFile.RecordStartFailure(e.Message, EarlySecrets.For(options.Arguments));
            logFile.Dispose();
            throw;
        }
        catch
        {
            logFile.Dispose();
            throw;
        }
    }

    /// <summary>A start-up failure after the session was made: written to the log file too.</summary>
    public void RecordStartFailure(string message) => _logFile.RecordStartFailure(message, Runtime.Secrets);

    /// <summary>A run that draws its clips (not a headless one) plays them through libVLC.</summary>
    private bool UsesLibVlc => Runtime.Video is VlcVideoBackend;

    /// <summary>Starts libVLC ahead of the first scene's clips, once nothing but the first scene can stop the run.</summary>
    public void StartVideo()
    {
        if (UsesLibVlc) VlcVideoBackend.StartLibrary();
    }

    /// <summary>Takes the front end (the window, or none) into the session, which closes it after libVLC.</summary>
    public IFrontEnd Open(IFrontEnd frontEnd) => _frontEnd = frontEnd;

    /// <summary>Loads the first scene. A broken scene file stops the game with its file and fault named.</summary>
    public void Boot()
    {
        try { Runtime.Boot(); }
        catch (SceneLoadException e) { throw new StartupException($"The first scene could not be loaded: {e.Message}{e.DidYouMean}"); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"The first scene could not be loaded: {e.Message}");
        }
    }

    private static IEnumerable<LogLine> StartLines(ContentPaths content, GameLogFile logFile, IReadOnlyList<string> playerNotices)
    {
        if (logFile.Problem is { } problem) yield return new(LogLevel.Error, problem);
        if (logFile.Note is { } note) yield return new(LogLevel.Info, note);
        yield return new(LogLevel.Info, $"Three Tapes: content {content.Root}, log {logFile.Path ?? "on the console only"}.");
        foreach (var notice in playerNotices) yield return new(LogLevel.Info, notice);
    }

    /// <summary>Only a person at the window gets a browser: headless, scripted and demo runs log and trace the link.</summary>
    private static Func<GameRuntime, ILinkOpener> LinksFor(AppOptions options) =>
        options.IsInteractive ? r => new SystemLinkOpener(r.Log, trace: r.Trace) : r => new RecordingLinkOpener(r.Log, r.Trace);

    private static TextWriter OpenTrace(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return new RecordFile(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"{path}: cannot write the trace file ({FileProblem.Describe(e, Path.GetFullPath(path))}).");
        }
    }

    private static ContentPaths LocateContent(string? dir)
    {
        if (dir is not null)
        {
            if (!Directory.Exists(dir)) throw new StartupException($"{dir}: content folder not found.");
            try { _ = Directory.EnumerateFileSystemEntries(dir).Any(); }
            catch (Exception e) when (FileProblem.IsAccessProblem(e))
            {
                throw new StartupException($"{dir}: the content folder cannot be read ({FileProblem.Describe(e, "")}).");
            }
            return new ContentPaths(dir);
        }
        try { return ContentPaths.Locate(); }
        catch (DirectoryNotFoundException e) { throw new StartupException(e.Message + " Pass --content DIR."); }
    }

    private static GameSettings LoadSettings(ContentPaths content, AppOptions options)
    {
        try
        {
            var overrides = GameSettings.ParseOverrides(options.Settings);
            if (overrides.Count > 0 && SettingKeys.FirstUnknown(overrides, GameSettings.Load(content.Settings, useEnvironment: false)) is { } unknown)
                throw new StartupException(unknown, Program.BadUsage);
            if (options.AdPreset is { } preset) overrides.Add(new("AdSimulation:Preset", preset));
            return GameSettings.Load(content.Settings, overrides);
        }
        catch (SettingsException e) { throw new StartupException(e.Message); }
    }

    internal static Assembly LoadAssembly(string path)
    {
        try { return AssemblyLoadContext.Default.LoadFromAssemblyPath(Path.GetFullPath(path)); }
        catch (Exception e) when (e is IOException or BadImageFormatException or ArgumentException or UnauthorizedAccessException)
        {
            throw new StartupException($"{path}: cannot load the assembly ({FileProblem.Describe(e, Path.GetFullPath(path))}).");
        }
    }

    /// <summary>For an end that cannot wait (a second signal, a lost display, a fault nothing caught): one last line
    /// (when given), then the trace and
    /// the log file are closed on a whole record, waiting at most a second for one in progress elsewhere.</summary>
    public void SealOutputs(string? lastLine)
    {
        if (lastLine is not null) Runtime.Log.Info(lastLine);
        var patience = TimeSpan.FromSeconds(1);
        Runtime.Trace.Seal(patience);
        _logFile.Sink?.Seal(patience);
    }

    /// <summary>
    /// The one way the game ends, whatever ended it: the services stop calling back, the scene and its
    /// players go, libVLC ends (after a start still under way: exiting during it aborts in native code),
    /// then the window, and the log last so each step can still report.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Dispose(); // the services first, then the scene and its players
        if (UsesLibVlc && VlcVideoBackend.ShutdownLibrary(VideoShutdownTimeout) is { } left) Runtime.Log.Error($"{left}.");
        _frontEnd?.Dispose();
        _logFile.Dispose();
    }
}
