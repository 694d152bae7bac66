namespace ThreeTapes.Reliability.Tests.Soak;

/// <summary>
/// The short form runs in CI; <c>./soak</c> sets THREETAPES_SOAK=full for the long one. A seed can be given to
/// repeat a reported failure (THREETAPES_SOAK_SEED), and figures are appended to THREETAPES_FIGURES when set.
/// </summary>
public static class SoakOptions
{
    public static bool Full => Environment.GetEnvironmentVariable("THREETAPES_SOAK") == "full";

    public static int Pick(int ci, int full) => Full ? full : ci;

    public static int Seed(int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable("THREETAPES_SOAK_SEED"), out var seed) ? seed : fallback;

    public static void Report(string line)
    {
        var file = Environment.GetEnvironmentVariable("THREETAPES_FIGURES");
        if (string.IsNullOrEmpty(file)) return;
        lock (typeof(SoakOptions)) File.AppendAllText(file, line + Environment.NewLine);
    }
}
