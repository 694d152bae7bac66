using System.Text.Json;

namespace ThreeTapes.Engine.Platform;

/// <summary>How the game reads the JSON files people write by hand (scenes, templates, assets, settings): comments
/// and a trailing comma are allowed, as in the editors they are written with. A key given twice in one object is an
/// error (the reader would silently take one of them), and nesting stops at 64 levels.</summary>
public static class ContentJson
{
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        MaxDepth = 64,
    };

    public static JsonReaderOptions ReaderOptions => new() { CommentHandling = DocumentOptions.CommentHandling, AllowTrailingCommas = DocumentOptions.AllowTrailingCommas };
}
