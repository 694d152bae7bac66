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
    public const int DisplayLost = 3;

    public const string DemoScript = "demo/demo.script";

    public static int Main(string[] args)
    {
        // Before anything loads: with too few files allowed, the next assembly load would abort the runtime.
        if (ProcessLimits.CheckOpenFiles() is { } limit)
        {
            try { Console.Error.WriteLine(limit); } catch (IOException) { }
            return StartupFailed;
        }
        var closed = ProcessLimits.ReopenClosedStandardStreams();
        return Start(args, closed);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Start(string[] args, IReadOnlySet<int> closedStreams)
    {
        Desktop.Video.ProcessHeap.LimitArenas(); // before the game starts threads of its own
        FaultReport.Install(args);
        // Before the settings are read (a command line it cannot read, a content folder not found), the secrets
        // of the settings on disk mask what a message quotes.
        string EarlyMasked(string text) => EarlySecrets.For(args).Redact(text);
        AppOptions options;
        try
        {
            if (EditorCommandLine.IsEditorCommand(args))
            {
                if (Engine.Platform.CurrentFolder.Problem is { } gone)
                {
                    ConsoleText.Error($"Three Tapes: {gone}");
                    return StartupFailed;
                }
                // They print what they were given (a path, a type name): a key among it is masked.
                var secrets = EarlySecrets.For(args);
                Console.SetError(new MaskedWriter(Console.Error, secrets));
                return Printed(closedStreams, secrets, () => EditorCommandLine.Run(args, Console.Out));
            }
            options = OptionsParser.Parse(args);
        }
        catch (UsageException e)
        {
            ConsoleText.Error(EarlyMasked(e.Message));
            ConsoleText.Error(OptionsParser.Usage);
            return BadUsage;
        }
        if (options.ShowHelp) return Printed(closedStreams, new Engine.Secrets(), () => Console.WriteLine(OptionsParser.Usage));
        if (options.ShowVersion) return Printed(closedStreams, new Engine.Secrets(), () => Console.WriteLine(AppVersion.Text));
        using var signals = new StopSignals();
        int status;
        try { status = Run(options, signals); }
        catch (StartupException e)
        {
            ConsoleText.Error($"Three Tapes could not start: {EarlyMasked(e.Message)}");
            status = e.ExitCode;
        }
        return signals.ExitCode ?? status;
    }

    /// <summary>Runs a command whose output is the point (--help, --version, describe, check): an output that
    /// cannot take it (closed, full) is an error, exit code 1, said on the error output. A file the command itself
    /// could not read is not blamed on the output.</summary>
    private static int Printed(IReadOnlySet<int> closedStreams, Engine.Secrets secrets, Func<int> command)
    {
        if (closedStreams.Contains(1)) return ConsoleText.CannotPrint("it is closed");
        Console.SetOut(new MaskedWriter(Console.Out, secrets));
        try
        {
            var status = command();
            Console.Out.Flush();
            return status;
        }
        catch (ConsoleWriteException e) { return ConsoleText.CannotPrint(e.Message); }
    }

    private static int Printed(IReadOnlySet<int> closedStreams, Engine.Secrets secrets, Action command) => Printed(closedStreams, secrets, () =>
    {
        command();
        return Ok;
    });

    private static int Run(AppOptions options, StopSignals signals)
    {
        // The session closes everything it was handed, in one order, on every way out of here.
        // The display is asked while the settings and content load.
        var display = options.Headless ? null : WindowFrontEnd.AskDisplay();
        using var session = GameSession.Create(options);
        // Once the settings are read, lines written straight to the console are masked like the log's.
        var secrets = session.Runtime.Secrets;
        string Masked(string text) => secrets.Redact(text);
        FaultReport.Know(secrets, session.Runtime.Log, () => session.SealOutputs(null));
        signals.Abandoning += name => session.SealOutputs($"Stopped at once by a second {name} at frame {session.Runtime.Frame}.");
        try { return Play(options, signals, session, display, Masked); }
        catch (StartupException e)
        {
            // The player who started the game from the menu sees no console: the reason goes to the log file too.
            session.RecordStartFailure(e.Message);
            throw new StartupException(Masked(e.Message), e.ExitCode);
        }
    }

    private static int Play(AppOptions options, StopSignals signals, GameSession session, Func<string?>? display, Func<string, string> masked)
    {
        var runtime = session.Runtime;
        var script = LoadScript(options, runtime.Content.Root, runtime.Secrets);
        if (display is not null) WindowFrontEnd.RequireDisplay(display);
        session.StartVideo(); // it warms up while the window opens
        var frontEnd = session.Open(options.Headless ? new HeadlessFrontEnd() : new WindowFrontEnd(runtime));
        string LostLine(string why) => $"Stopped: the display connection was lost ({why}) at frame {runtime.Frame} in scene {runtime.Scenes.CurrentIndex}.";
        if (!options.Headless) Desktop.Window.DisplayConnection.Watch(why => session.SealOutputs(LostLine(why)), DisplayLost);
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
            ConsoleText.Out(masked($"Screenshots ({runner.Screenshots.Count}) are in {Path.GetFullPath(options.Screenshots)}"));
        switch (runner.Status)
        {
            case ScriptStatus.Passed:
                ConsoleText.Out(masked($"Script {script!.Name} passed."));
                return Ok;
            case ScriptStatus.Failed:
                runtime.Log.Error(runner.Failure!);
                return ScriptFailed;
            default:
                ConsoleText.Error(masked($"Script {script!.Name} was stopped at {runner.Current?.Describe ?? "its end"}."));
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
