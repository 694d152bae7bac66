using ThreeTapes.CommandLine;
using ThreeTapes.Running;
using ThreeTapes.Automation;
using ThreeTapes.Startup;

namespace ThreeTapes;

public static class Program
{
    public const int Ok = 0;
    public const int ScriptFailed = 1;
    public const int StartupFailed = 2;
    public const int BadUsage = 64;

    public const string DemoScript = "demo/demo.script";

    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            if (EditorCommandLine.IsEditorCommand(args)) return EditorCommandLine.Run(args, Console.Out);
            options = OptionsParser.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(OptionsParser.Usage);
            return BadUsage;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(OptionsParser.Usage);
            return Ok;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(AppVersion.Text);
            return Ok;
        }
        using var signals = new StopSignals();
        int status;
        try { status = Run(options, signals); }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"Three Tapes could not start: {e.Message}");
            status = StartupFailed;
        }
        return signals.ExitCode ?? status;
    }

    private static int Run(AppOptions options, StopSignals signals)
    {
        // The display is asked while the settings and content load.
        var display = options.Headless ? null : WindowFrontEnd.AskDisplay();
        // The session closes everything it was handed, in one order, on every way out of here.
        using var session = GameSession.Create(options);
        // Once the settings are read, lines written straight to the console are masked like the log's.
        var secrets = session.Runtime.Secrets;
        string Masked(string text) => secrets.Redact(text);
        try { return Play(options, signals, session, display, Masked); }
        catch (StartupException e) { throw new StartupException(Masked(e.Message)); }
    }

    private static int Play(AppOptions options, StopSignals signals, GameSession session, Func<string?>? display, Func<string, string> masked)
    {
        var runtime = session.Runtime;
        var script = LoadScript(options, runtime.Content.Root, runtime.Secrets);
        if (display is not null) WindowFrontEnd.RequireDisplay(display);
        session.StartVideo(); // it warms up while the window opens
        var frontEnd = session.Open(options.Headless ? new HeadlessFrontEnd() : new WindowFrontEnd(runtime));
        session.Boot();

        using var runner = script is null ? null
            : new ScriptRunner(runtime, script, frontEnd.ScriptHost, options.Screenshots);
        var loop = new GameLoop(runtime, frontEnd, runner);
        signals.Requested += loop.RequestStop;
        if (signals.Received is not null) loop.RequestStop(); // it came while the game was starting
        loop.Run();
        if (signals.Received is { } signal)
        {
            var line = runner?.Current is { } command ? $", at {script!.Name} {command.Describe}" : "";
            runtime.Log.Info($"Stopped by {signal} at frame {runtime.Frame} in scene {runtime.Scenes.CurrentIndex}{line}.");
            return signals.ExitCode!.Value;
        }

        // Quit ends the run as the player wanted it, whatever a script still had to do.
        if (runner is null || runtime.QuitRequested) return Ok;
        if (runner.Screenshots.Count > 0)
            Console.WriteLine(masked($"Screenshots ({runner.Screenshots.Count}) are in {Path.GetFullPath(options.Screenshots)}"));
        switch (runner.Status)
        {
            case ScriptStatus.Passed:
                Console.WriteLine(masked($"Script {script!.Name} passed."));
                return Ok;
            case ScriptStatus.Failed:
                runtime.Log.Error(runner.Failure!);
                return ScriptFailed;
            default:
                Console.Error.WriteLine(masked($"Script {script!.Name} was stopped at {runner.Current?.Describe ?? "its end"}."));
                return ScriptFailed;
        }
    }

    private static Script? LoadScript(AppOptions options, string contentRoot, Engine.Secrets secrets)
    {
        var file = options.Demo ? Path.Combine(contentRoot, DemoScript) : options.ScriptFile;
        if (file is null) return null;
        if (!File.Exists(file) && !Directory.Exists(file))
            throw new StartupException(options.Demo ? $"{file}: the demo script is missing." : $"{file}: script file not found.");
        try { return ScriptParser.ReadFile(file, secrets); }
        catch (ScriptSyntaxException e) { throw new StartupException(e.Message); }
    }
}
