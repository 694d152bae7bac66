namespace ThreeTapes.Testing.Sound;

/// <summary>Whether a program is on PATH, for tests that skip where a tool is missing.</summary>
internal static class SystemTools
{
    public static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, name)));
}
