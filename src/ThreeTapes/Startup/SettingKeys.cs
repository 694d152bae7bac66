using System.Collections;
using System.Reflection;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Engine.Tools;
using ThreeTapes.Services.Simulation;

namespace ThreeTapes.Startup;

/// <summary>
/// The settings a --set may name: every key of settings.json, the ad simulation's knobs (a unit of its own under
/// <c>Units:ID</c> included), and the switches the game reads without a default in the file. A misspelt key would
/// otherwise be taken and change nothing.
/// </summary>
public static class SettingKeys
{
    private static readonly string[] CodeKeys = [ThreeTapes.Game.UI.DeveloperTools.Setting];

    /// <summary>Null when every key is known; otherwise the message for the first that is not.</summary>
    public static string? FirstUnknown(IEnumerable<KeyValuePair<string, string?>> overrides, GameSettings fileSettings)
    {
        var known = fileSettings.Keys.Concat(CodeKeys).ToList();
        var patterns = Patterns(typeof(AdSimulationSettings), AdSimulationSettings.Section).ToList();
        foreach (var (key, _) in overrides)
        {
            if (known.Contains(key, StringComparer.OrdinalIgnoreCase) || patterns.Any(p => Matches(p, key))) continue;
            var near = NearNames.Suggest(key, known.Concat(patterns.Where(p => !p.Contains('*'))));
            return $"--set {key}: there is no such setting{(near is null ? "" : $"; did you mean '{near}'?")}";
        }
        return null;
    }

    /// <summary>Keys of a settings record, with "*" for a dictionary's own keys and a list's indices.</summary>
    private static IEnumerable<string> Patterns(Type type, string prefix)
    {
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite || p.PropertyType.IsClass))
        {
            var key = $"{prefix}:{property.Name}";
            var kind = property.PropertyType;
            if (kind.IsGenericType && kind.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var value = kind.GetGenericArguments()[1];
                if (IsLeaf(value)) yield return $"{key}:*";
                else foreach (var inner in Patterns(value, $"{key}:*")) yield return inner;
            }
            else if (kind != typeof(string) && typeof(IEnumerable).IsAssignableFrom(kind)) yield return $"{key}:*";
            else if (IsLeaf(kind)) yield return key;
            else foreach (var inner in Patterns(kind, key)) yield return inner;
        }
    }

    private static bool IsLeaf(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || Nullable.GetUnderlyingType(type) is not null;

    private static bool Matches(string pattern, string key)
    {
        var parts = pattern.Split(':');
        var given = key.Split(':');
        return parts.Length == given.Length
               && parts.Zip(given).All(p => p.First == "*" ? p.Second.Length > 0 : string.Equals(p.First, p.Second, StringComparison.OrdinalIgnoreCase));
    }
}
