namespace ThreeTapes.Engine.Scenes;

/// <summary>A scene, template or asset file that cannot be used: names the file, the object path and the bad name.</summary>
public sealed class SceneLoadException(string file, string objectPath, string badName, string problem)
    : Exception($"{file}: {(objectPath.Length > 0 ? $"at '{objectPath}': " : "")}{problem} '{badName}'")
{
    public string File { get; } = file;
    public string ObjectPath { get; } = objectPath;
    public string BadName { get; } = badName;
    public string Problem { get; } = problem;

    /// <summary>A template or asset named again while it is being read: the reader that named it adds where.</summary>
    public bool IsSelfReference { get; private init; }

    public static SceneLoadException SelfReference(string relativePath, string kind) =>
        new(relativePath, "", relativePath, $"{kind} refers to itself:") { IsSelfReference = true };

    /// <summary>Templates and assets named inside each other deeper than the limit: reported once, where the
    /// chain reached it, not wrapped again by every file on the way.</summary>
    public bool IsNestingLimit { get; private init; }

    public static SceneLoadException TooDeep(string relativePath, int limit, string outermost) =>
        new(relativePath, "", relativePath, $"templates and assets are named inside each other more than {limit} deep (from {outermost}); the chain stops at")
        { IsNestingLimit = true };

    /// <summary>A file that exists but cannot be read: permission denied, a folder where a file should be, an I/O error.</summary>
    public static SceneLoadException Unreadable(string displayName, string fullPath, Exception e) =>
        new(displayName, "", displayName, $"cannot be read ({Platform.FileProblem.Describe(e, fullPath)}):");

    /// <summary>The names that would have been right in that place (types, fields, operations, paths, settings),
    /// for a "did you mean"; empty when the problem is not a name.</summary>
    public IReadOnlyList<string> Candidates { get; init; } = [];

    /// <summary>"; did you mean 'X'?" when a known name is near the bad one, else empty.</summary>
    public string DidYouMean => Tools.NearNames.Suggest(BadName, Candidates) is { } near ? $"; did you mean '{near}'?" : "";
}
