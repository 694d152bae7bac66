using System.Text.Json;

namespace ThreeTapes.Engine.Platform;

/// <summary>How the game reads the JSON files people write by hand (scenes, templates, assets, settings): comments
/// and a trailing comma are allowed, as in the editors they are written with.</summary>
public static class ContentJson
{
    public static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonReaderOptions ReaderOptions => new() { CommentHandling = DocumentOptions.CommentHandling, AllowTrailingCommas = DocumentOptions.AllowTrailingCommas };
}
