namespace ThreeTapes.Engine.Platform;

/// <summary>
/// The folder the game was started from, read once. It can be gone: a shell may stand in a folder that was
/// deleted or moved after it went in, and the game started there may not ask for it at all (the runtime throws
/// where a relative path is resolved). Whoever needs it asks here and gets the reason when it is gone.
/// </summary>
public static class CurrentFolder
{
    private static readonly Lazy<(string? Path, string? Problem)> Read = new(() =>
    {
        try { return (Directory.GetCurrentDirectory(), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "the current folder cannot be read (it was deleted or moved after the shell went into it, or it may not be entered); start the game from a folder that exists.");
        }
    });

    /// <summary>The folder, or null when it cannot be read.</summary>
    public static string? Path => Read.Value.Path;

    /// <summary>Why it cannot be read, or null.</summary>
    public static string? Problem => Read.Value.Problem;
}
