namespace ThreeTapes.Startup;

/// <summary>The game's own repository, recognised by ThreeTapes.sln at its root: a build or content folder inside
/// it keeps its log and screenshots in the checkout; an installed copy uses the user's data folder.</summary>
public static class RepositoryCheckout
{
    /// <summary>The checkout that holds <paramref name="folder"/>, or null.</summary>
    public static string? Around(string folder)
    {
        for (var dir = new DirectoryInfo(folder); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ThreeTapes.sln"))) return dir.FullName;
        return null;
    }
}
