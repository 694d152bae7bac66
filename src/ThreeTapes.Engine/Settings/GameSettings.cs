using Microsoft.Extensions.Configuration;

namespace ThreeTapes.Engine.Settings;

/// <summary>A settings file or value that cannot be used; start-up stops with this message.
/// <paramref name="key"/> names the setting at fault when the message does not yet say where its value came from.</summary>
public sealed class SettingsException(string message, string? key = null) : Exception(message)
{
    public string? Key { get; } = key;
}

/// <summary>
/// content/settings.json, overridden by environment variables (THREETAPES_Section__Key) and by
/// --set Section:Key=value. Sections bind to typed records; a value of the wrong type names its key.
/// Keys listed under "Secrets" are registered so their values never reach a log line.
/// </summary>
public sealed partial class GameSettings
{
    public const string EnvironmentPrefix = "THREETAPES_";

    private readonly IConfiguration _configuration;

    private GameSettings(IConfiguration configuration, string fileName)
    {
        _configuration = configuration;
        FileName = fileName;
    }

    public string FileName { get; }

    public static GameSettings Load(string path, IEnumerable<KeyValuePair<string, string?>>? overrides = null, bool useEnvironment = true)
    {
        var fileName = System.IO.Path.GetFileName(path);
        if (!File.Exists(path) && !Directory.Exists(path)) throw new SettingsException($"{path}: settings file not found.");
        byte[] bytes;
        try { bytes = Platform.BoundedFile.ReadBytes(path, Platform.BoundedFile.Settings); }
        catch (Exception e) when (Platform.FileProblem.IsAccessProblem(e))
        {
            throw new SettingsException($"{path}: the settings file cannot be read ({Platform.FileProblem.Describe(e, path)}).");
        }
        CheckJson(path, bytes);
        // From the bytes read once: the file is not opened a second time, by which time it could be something else.
        var builder = new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes));
        if (useEnvironment) builder.AddEnvironmentVariables(EnvironmentPrefix);
        if (overrides is not null) builder.AddInMemoryCollection(overrides);
        try
        {
            return new GameSettings(builder.Build(), fileName);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            var detail = e.InnerException?.Message ?? e.Message;
            throw new SettingsException($"{path}: not valid JSON ({detail.Split('\n')[0]})");
        }
    }

    /// <summary>The configuration reader only says "could not parse": read the file once ourselves to name
    /// the line and the key where it breaks.</summary>
    private static void CheckJson(string path, byte[] bytes)
    {
        if (bytes.All(b => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            throw new SettingsException($"{path}: the file is empty; it must hold one JSON object.");
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..]; // a byte-order mark is fine
        var reader = new System.Text.Json.Utf8JsonReader(text, Platform.ContentJson.ReaderOptions);
        var keys = new List<string?>();
        // The names seen in each open object (null for an array): the settings reader ignores letter case.
        var names = new Stack<HashSet<string>?>();
        string? pending = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case System.Text.Json.JsonTokenType.PropertyName:
                        pending = reader.GetString();
                        if (names.TryPeek(out var seen) && seen is not null && !seen.Add(pending!))
                        {
                            var twice = string.Join(":", keys.Append(pending).Where(k => !string.IsNullOrEmpty(k)));
                            throw new SettingsException($"{path}: key '{twice}' is given twice (keys ignore letter case).");
                        }
                        break;
                    case System.Text.Json.JsonTokenType.StartObject or System.Text.Json.JsonTokenType.StartArray:
                        keys.Add(pending);
                        names.Push(reader.TokenType == System.Text.Json.JsonTokenType.StartObject ? new HashSet<string>(StringComparer.OrdinalIgnoreCase) : null);
                        pending = null;
                        break;
                    case System.Text.Json.JsonTokenType.EndObject or System.Text.Json.JsonTokenType.EndArray:
                        if (keys.Count > 0) keys.RemoveAt(keys.Count - 1);
                        if (names.Count > 0) names.Pop();
                        pending = null;
                        break;
                    default:
                        pending = null;
                        break;
                }
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            var key = string.Join(":", keys.Append(pending).Where(k => !string.IsNullOrEmpty(k)));
            var where = key.Length > 0 ? $" at key '{key}'" : "";
            throw new SettingsException($"{path}: not valid JSON{where}, line {(e.LineNumber ?? 0) + 1}.");
        }
    }

    /// <summary>Settings from memory only, for tests.</summary>
    public static GameSettings FromValues(IEnumerable<KeyValuePair<string, string?>> values) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(values).Build(), MemoryName);

    private const string MemoryName = "(memory)";

    public string? Get(string key) => _configuration[key];

    /// <summary>Every key that holds a value ("Section:Key"), for suggestions when a file names a missing one.</summary>
    public IEnumerable<string> Keys => _configuration.AsEnumerable().Where(p => p.Value is not null).Select(p => p.Key);

    public string GetOrDefault(string key, string fallback) => _configuration[key] ?? fallback;

    /// <summary>Binds a section to a typed record; a value that does not fit names the file and the key.</summary>
    public T Bind<T>(string section) where T : new()
    {
        var value = new T();
        try
        {
            _configuration.GetSection(section).Bind(value, o => o.ErrorOnUnknownConfiguration = false);
        }
        catch (InvalidOperationException e)
        {
            var key = ExtractKey(e.Message);
            // Without a key in the binder's text, say no more than the section: its text may hold the value.
            throw new SettingsException(key is null
                ? $"{FileName}: section '{section}' does not fit {typeof(T).Name}."
                : $"{SourceOf(key)}: key '{key}': {Describe(e)}");
        }
        return value;
    }

    /// <summary>True when the key's value comes from the command line (--set) or the environment rather than
    /// the settings file: a value someone chose for this run. Settings held only in memory (tests) count too.</summary>
    public bool IsGivenOnPurpose(string key)
    {
        if (_configuration is not IConfigurationRoot root) return false;
        foreach (var provider in root.Providers.Reverse())
        {
            if (!provider.TryGet(key, out _)) continue;
            return provider is Microsoft.Extensions.Configuration.EnvironmentVariables.EnvironmentVariablesConfigurationProvider
                or Microsoft.Extensions.Configuration.Memory.MemoryConfigurationProvider;
        }
        return false;
    }

    /// <summary>Where the value of a key came from: the one read last wins, so ask the sources from the last.
    /// A value from THREETAPES_Section__Key must not be blamed on the settings file.</summary>
    public string SourceOf(string key)
    {
        if (_configuration is not IConfigurationRoot root) return FileName;
        foreach (var provider in root.Providers.Reverse())
        {
            if (!provider.TryGet(key, out _)) continue;
            return provider switch
            {
                Microsoft.Extensions.Configuration.EnvironmentVariables.EnvironmentVariablesConfigurationProvider =>
                    $"environment variable {EnvironmentPrefix}{key.Replace(":", "__", StringComparison.Ordinal)}",
                Microsoft.Extensions.Configuration.Memory.MemoryConfigurationProvider when FileName != MemoryName => $"--set {key}",
                _ => FileName,
            };
        }
        return FileName;
    }

    /// <summary>The SDKs' keys are secrets whatever the settings file lists: a file that forgets one must not
    /// put it in every trace.</summary>
    public static readonly IReadOnlyList<string> AlwaysSecret = ["Ads:MediationSdkKey", "Ads:SecondNetworkAppKey", "Push:AppId"];

    /// <summary>The keys named under "Secrets", and those always secret, with their values.</summary>
    public IEnumerable<(string Key, string Value)> SecretValues() =>
        SecretKeys()
            .Select(key => (key, _configuration[key]))
            .Where(p => !string.IsNullOrEmpty(p.Item2))
            .Select(p => (p.key, p.Item2!));

    private IEnumerable<string> SecretKeys() =>
        _configuration.GetSection("Secrets").GetChildren().Select(c => c.Value).OfType<string>()
            .Concat(AlwaysSecret).Distinct(StringComparer.OrdinalIgnoreCase);

    public bool IsSecret(string key) => SecretKeys().Contains(key, StringComparer.OrdinalIgnoreCase);

    /// <summary>Parses --set Section:Key=value pairs.</summary>
    public static List<KeyValuePair<string, string?>> ParseOverrides(IEnumerable<string> assignments)
    {
        var list = new List<KeyValuePair<string, string?>>();
        foreach (var assignment in assignments)
        {
            if (OverrideProblem(assignment) is { } problem) throw new SettingsException(problem);
            var equals = assignment.IndexOf('=');
            list.Add(new(assignment[..equals], assignment[(equals + 1)..]));
        }
        return list;
    }

    /// <summary>Why a --set value is not Section:Key=value (a key of names joined by ':', none of them empty), or null.</summary>
    public static string? OverrideProblem(string assignment)
    {
        var equals = assignment.IndexOf('=');
        var key = equals < 0 ? assignment : assignment[..equals];
        // Cut long, not short: the secrets are masked later, on the whole message, and a cut key would slip past.
        var shown = QuotedText.Of(key, maxLength: 400);
        if (equals < 0) return $"--set expects Section:Key=value; \"{shown}\" has no '='.";
        if (key.Length == 0) return "--set expects Section:Key=value; the key before '=' is empty.";
        if (key.Split(':').Any(part => part.Trim().Length == 0))
            return $"--set expects Section:Key=value; the key \"{shown}\" has an empty name between its ':'.";
        return null;
    }

    /// <summary>The key from the binder's "Failed to convert configuration value '...' at 'Section:Key' to type '...'".
    /// The value comes first in that text and may be a secret: only the key is taken.</summary>
    private static string? ExtractKey(string message)
    {
        var matches = BinderPath().Matches(message);
        return matches.Count > 0 ? matches[^1].Groups["key"].Value : null;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"' at '(?<key>[^']+)' to type '")]
    private static partial System.Text.RegularExpressions.Regex BinderPath();

    private static string Describe(InvalidOperationException e)
    {
        var typeStart = e.Message.LastIndexOf("type '", StringComparison.Ordinal);
        if (typeStart < 0) return e.Message;
        var type = e.Message[(typeStart + 6)..].TrimEnd('.', '\'');
        var friendly = type switch
        {
            "System.Int32" or "System.Int64" => "a whole number",
            "System.Double" or "System.Single" => "a number",
            "System.Boolean" => "true or false",
            _ => type.Split('.').Last(),
        };
        return $"expected {friendly}.";
    }
}
