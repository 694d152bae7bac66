namespace ThreeTapes.Reliability.Tests.Support;

/// <summary>One reading of a process from /proc: resident memory, threads and open files.</summary>
public sealed record ProcessSample(long RssKb, int Threads, int OpenFiles)
{
    public static ProcessSample Of(int pid)
    {
        long rss = 0;
        var threads = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = int.Parse(line.Split('\t', ' ').Last(s => s.Length > 0));
        }
        return new ProcessSample(rss, threads, Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length);
    }

    public static ProcessSample OfThisProcess() => Of(Environment.ProcessId);
}

/// <summary>How much a measure grew between two points of a long session.</summary>
public static class Growth
{
    public static double Percent(double from, double to) => from <= 0 ? (to > 0 ? 100 : 0) : (to - from) / from * 100;

    /// <summary>"at trip 50: 123 -> at trip 500: 125 (+1.6%)"</summary>
    public static string Describe(string what, int fromTrip, double from, int toTrip, double to) =>
        $"{what} {from:0.#} at trip {fromTrip} -> {to:0.#} at trip {toTrip} ({Percent(from, to):+0.0;-0.0;0.0}%)";
}
