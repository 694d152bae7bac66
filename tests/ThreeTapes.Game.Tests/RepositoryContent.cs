namespace ThreeTapes.Game.Tests;

/// <summary>The repository's content folder, found above the test binaries: the real scenes, settings and assets.</summary>
public static class RepositoryContent
{
    public static string Root { get; } = Locate();

    private static string Locate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "settings.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content/settings.json above " + AppContext.BaseDirectory);
    }
}
