namespace ThreeTapes.Startup;

/// <summary>The game cannot start; the message names the file and the problem, and is all the player sees.
/// <paramref name="exitCode"/> is 2, or 64 when the fault is in the command line (a --set naming no setting).</summary>
public sealed class StartupException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
