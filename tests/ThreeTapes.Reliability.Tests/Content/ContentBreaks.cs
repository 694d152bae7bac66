namespace ThreeTapes.Reliability.Tests.Content;

/// <summary>Ways a data file comes out broken: by hand-editing, a bad merge, a disk that filled up mid-write.</summary>
public static class ContentBreaks
{
    public sealed record Break(string Name, Func<string, string> Apply, string Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>Breaks of a scene file; <c>Expected</c> is a text the one error message must contain.</summary>
    public static IEnumerable<Break> SceneBreaks(string typeName, string refOrTarget) =>
    [
        new("truncated JSON", text => text[..(text.Length / 2)], "JSON"),
        new("not JSON at all", _ => "\u0000\u0001PK\u0003\u0004 binary junk", "JSON"),
        new("empty file", _ => "", "JSON"),
        new("unknown component type", text => Replace(text, $"\"type\": \"{typeName}\"", $"\"type\": \"{typeName}Gone\""), $"{typeName}Gone"),
        new("dangling reference", text => Replace(text, $"\"{refOrTarget}\"", "\"Nowhere/AtAll\""), "Nowhere/AtAll"),
        new("unknown operation", text => Replace(text, ".openMenu\"", ".openMenuGone\""), "openMenuGone"),
    ];

    private static string Replace(string text, string what, string with)
    {
        if (!text.Contains(what, StringComparison.Ordinal)) throw new InvalidOperationException($"The scene file no longer contains {what}; update the break.");
        var at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }
}
