namespace ThreeTapes.Engine.Platform;

/// <summary>Where the game's data lives: content/ with scenes/, clips/, modal/, images/, fonts/ and settings.json.
/// Paths from data files are relative and must stay inside content/.</summary>
public sealed class ContentPaths
{
    public ContentPaths(string root) => Root = System.IO.Path.GetFullPath(root);

    public string Root { get; }

    public string Scenes => Combine("scenes");
    public string Settings => Combine("settings.json");

    public string ClipPath(string relative) => Resolve(System.IO.Path.Combine("clips", relative));

    /// <summary>A path under content/; refuses anything that would climb out of it.</summary>
    public string Resolve(string relative)
    {
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, relative));
        var rootWithSlash = Root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? Root : Root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSlash, StringComparison.Ordinal))
            throw new InvalidDataException($"Path \"{relative}\" points outside the content folder.");
        return full;
    }

    private string Combine(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>Finds content/ next to the program or in a parent folder (running from a build folder).</summary>
    public static ContentPaths Locate(string? explicitRoot = null)
    {
        if (!string.IsNullOrEmpty(explicitRoot)) return new ContentPaths(explicitRoot);
        foreach (var start in new[] { AppContext.BaseDirectory, CurrentFolder.Path })
        {
            if (start is null) continue; // started from a folder that is gone: next to the program only
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "content");
                if (File.Exists(System.IO.Path.Combine(candidate, "settings.json"))) return new ContentPaths(candidate);
            }
        }
        throw new DirectoryNotFoundException("Could not find the content folder (content/settings.json) next to the program or above it.");
    }
}
