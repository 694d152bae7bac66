namespace ThreeTapes.Testing.Hosting;

/// <summary>Where the repository and its shipped content are, seen from a test's build folder.</summary>
public static class Repository
{
    public static string Root { get; } = Locate();

    public static string Content => Path.Combine(Root, "content");

    private static string Locate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ThreeTapes.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return dir.FullName;
        throw new DirectoryNotFoundException("No repository (ThreeTapes.sln with content/) above " + AppContext.BaseDirectory);
    }
}
