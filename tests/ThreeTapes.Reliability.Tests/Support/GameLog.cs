using ThreeTapes.Services.Guards;

namespace ThreeTapes.Reliability.Tests.Support;

/// <summary>Reading the log file of a game that ran as its own process.</summary>
public static class GameLog
{
    /// <summary>The error lines, without those of source "sdk slow". Such a process times its SDK calls by the wall
    /// clock, and a call that a machine busy with other tests slows down is the guard's report, not the fault a test
    /// broke in on purpose; the guard's own tests hold those lines to account.</summary>
    public static List<string> Errors(string logFile) =>
        File.ReadAllLines(logFile).Where(l => l.Contains(" ERROR ") && !l.Contains(SlowMark)).ToList();

    private static readonly string SlowMark = $" ERROR [{SdkCallGuard.SlowSource}] ";
}
