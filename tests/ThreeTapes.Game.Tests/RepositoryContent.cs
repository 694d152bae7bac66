namespace ThreeTapes.Game.Tests;

/// <summary>The shipped content folder.</summary>
public static class RepositoryContent
{
    public static string Root => ThreeTapes.Testing.Hosting.Repository.Content;
}
