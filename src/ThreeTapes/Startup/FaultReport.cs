using ThreeTapes.Engine;

namespace ThreeTapes.Startup;

/// <summary>
/// A fault nothing caught: instead of the runtime's own text (which quotes whatever the exception holds, a key
/// included) and an abort, one masked report on the error output and in the log, and exit code 70. The handler
/// has no way to the game but this: it learns the session's secrets and log once they exist.
/// </summary>
public static class FaultReport
{
    public const int ExitCode = 70;

    private static IReadOnlyList<string> _args = [];
    private static Secrets? _secrets;
    private static Log? _log;
    private static Action? _seal;

    public static void Install(IReadOnlyList<string> args)
    {
        _args = args;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Report(e.ExceptionObject as Exception);
    }

    /// <summary>The session's secrets and log, once the settings are read, and how to close its outputs: the process
    /// ends from here without unwinding, and the records the trace still holds would be lost.</summary>
    public static void Know(Secrets secrets, Log log, Action sealOutputs)
    {
        _secrets = secrets;
        _log = log;
        _seal = sealOutputs;
    }

    private static void Report(Exception? fault)
    {
        try
        {
            // The report must always be written: looking for the secrets on disk can itself fail (a current
            // folder that is gone), and then the report is masked by what is known so far.
            Secrets secrets;
            try { secrets = _secrets ?? EarlySecrets.For(_args); }
            catch (Exception) { secrets = new Secrets(); }
            var line = $"Three Tapes stopped on a fault it did not expect: {secrets.Redact(fault?.ToString() ?? "an unknown fault")}";
            // The log goes to the console and its file, masked once more; before it is open, the console alone.
            if (_log is { } log)
            {
                log.Error(line);
                _seal?.Invoke();
            }
            else
            {
                try { Console.Error.WriteLine(line); } catch (IOException) { }
            }
        }
        finally { Environment.Exit(ExitCode); }
    }
}
