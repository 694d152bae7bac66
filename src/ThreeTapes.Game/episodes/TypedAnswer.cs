using System.Globalization;

namespace ThreeTapes.Game.Episodes;

/// <summary>How typed answers are read: lower-cased the way the player's own culture does it, then matched
/// exactly (ordinal, nothing trimmed), lengths counted in 16-bit units.</summary>
internal static class TypedAnswer
{
    public static string Lower(string? text) => (text ?? "").ToLower(CultureInfo.CurrentCulture);

    public static bool Is(string lowered, string word) => string.Equals(lowered, word, StringComparison.Ordinal);
}
