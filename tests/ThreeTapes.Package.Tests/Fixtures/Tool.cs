/*
 * Starts an outside program, waits for it within a time limit and returns its exit code and both
 * output streams as one record.
 */
using System.Diagnostics;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.Package.Tests.Fixtures;

public sealed record ToolResult(int ExitCode, string Output, string Errors)
{
    /// <summary>
    /// Serves as the assertion message, so a failed test shows everything the program printed.
    /// </summary>
    public override string ToString() => $"exit {ExitCode}\n--- out\n{Output}\n--- err\n{Errors}";
}

/// <summary>Runs a program to its end in a folder, through the tests' one process runner.</summary>
public static class Tool
{
    public static ToolResult Run(string program, IEnumerable<string> args, string workingDirectory, TimeSpan timeout,
        Action<ProcessStartInfo>? adjust = null)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = workingDirectory };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // Runs last, so the caller can still change the finished start settings, such as
        // environment variables.
        adjust?.Invoke(start);
        var run = AppProcess.RunToEnd(start, timeout);
        return new ToolResult(run.ExitCode, run.Stdout, run.Stderr);
    }
}
