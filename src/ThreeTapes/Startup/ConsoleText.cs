namespace ThreeTapes.Startup;

/// <summary>Lines written straight to the console. A console that cannot take them (a full /dev/full, a closed
/// pipe) never stops the game: the line is dropped, and the log file still has what the game said.</summary>
public static class ConsoleText
{
    public static void Out(string line) => Write(Console.Out, line);

    public static void Error(string line) => Write(Console.Error, line);

    /// <summary>For a command whose output is the point: one line on the error output, exit code 1.</summary>
    public static int CannotPrint(string why)
    {
        Error($"Three Tapes: the standard output cannot be written ({why}).");
        return 1;
    }

    private static void Write(TextWriter writer, string line)
    {
        try { writer.WriteLine(line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
