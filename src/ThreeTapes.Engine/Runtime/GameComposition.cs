using System.Reflection;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Player;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Engine.Time;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Engine;

/// <summary>
/// What differs between runs of the game. The defaults are a run without pictures: the real-time clock, the
/// picture-less video backend (clips last as long as their files say), links recorded instead of opened, and
/// no outside services. The app sets what a window needs; the tests' hosts set a stepped clock and fakes.
/// </summary>
public sealed class GameSetup
{
    public required ContentPaths Content { get; init; }
    public required GameSettings Settings { get; init; }
    public IClock? Clock { get; init; }
    public Func<GameRuntime, IVideoBackend>? Video { get; init; }
    public Func<GameRuntime, ILinkOpener>? Links { get; init; }
    public IRandomSource? Random { get; init; }
    public IEnumerable<Assembly> GameAssemblies { get; init; } = [];

    /// <summary>Where self-voicing speaks (none: its words go to the log only).</summary>
    public Func<GameRuntime, Speech.ISpeechOutput>? Speech { get; init; }

    /// <summary>The player's volume, captions and window choices (defaults when not given).</summary>
    public PlayerSettings? Player { get; init; }

    /// <summary>Where the trace is written from the first record on (none: the trace stays off).</summary>
    public TextWriter? TraceTo { get; init; }

    /// <summary>Where the log goes besides the trace.</summary>
    public IEnumerable<ILogSink> LogSinks { get; init; } = [];

    /// <summary>What the log says first, before any service speaks (where the content and the log are).</summary>
    public IEnumerable<LogLine> StartLines { get; init; } = [];

    /// <summary>Installs outside services (ads, push) before the first scene, in order. What one returns is
    /// stopped when the runtime is disposed, before the scene goes.</summary>
    public IEnumerable<Func<GameRuntime, IDisposable?>> Services { get; init; } = [];
}

/// <summary>The one place a game runtime is put together: the app, <c>check</c> and the tests' hosts all build here.</summary>
public static class GameComposition
{
    /// <summary>Builds the runtime; the first scene is not loaded yet (<see cref="GameRuntime.Boot"/>). When a
    /// service refuses to install, what was built is disposed and the error goes on to the caller.</summary>
    public static GameRuntime Compose(GameSetup setup)
    {
        var runtime = new GameRuntime(setup);
        try
        {
            if (setup.TraceTo is { } trace) runtime.Trace.WriteTo(trace);
            foreach (var sink in setup.LogSinks) runtime.Log.AddSink(sink);
            foreach (var line in setup.StartLines) runtime.Log.Write(line.Level, line.Text, line.Source);
            foreach (var install in setup.Services)
                if (install(runtime) is { } service) runtime.Services.StopOnDispose(service);
            return runtime;
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
    }
}
