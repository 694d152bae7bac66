namespace ThreeTapes.Reliability.Tests.Support;

/// <summary>Reading the log file of a game that ran as its own process.</summary>
public static class GameLog
{
    /// <summary>The error lines, without the SDK guard's time-limit lines. An SDK call that overruns the guard's
    /// limit on a machine busy with other tests is the guard doing its job, not the fault a test broke in on purpose;
    /// the guard's own tests hold those lines to account.</summary>
    public static List<string> Errors(string logFile) =>
        File.ReadAllLines(logFile).Where(l => l.Contains(" ERROR ") && !IsTimeLimitLine(l)).ToList();

    private static bool IsTimeLimitLine(string line) =>
        line.Contains(" did not return within ") || line.Contains(" has not returned yet; calls are answered without the SDK");
}
