/*
 * Turns JSON files under content/ into typed assets and object trees, and writes new asset files
 * with default values. Both load methods first look in their own cache, then mark the path as
 * being read, read the file, store the result and unmark the path. Reading a value can lead back
 * into the store for another file, so the set and list of open paths are shared by both kinds of
 * load and catch loops and overlong chains. The static menu half uses none of that state; it works
 * from a type registry and a target folder.
 */
using System.Reflection;
using System.Text.Json;
using ThreeTapes.Engine.Scenes;

namespace ThreeTapes.Engine.Assets;

/// <summary>
/// Loads data assets ({"type": "Name", "field": value, ...}) and templates (one object tree) from content/,
/// once each: the same path gives the same object for the life of the runtime.
/// </summary>
public sealed class AssetStore
{
    private readonly GameRuntime _runtime;
    /// <summary>
    /// Keys compare by exact characters, so two spellings of one path that differ in case give two
    /// separate objects.
    /// </summary>
    private readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the paths now being read, for a quick loop test; the list below holds the same paths
    /// in order, outermost first.
    /// </summary>
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly List<string> _chain = new();

    /// <summary>How deep templates and assets may name each other: reading them is recursive, and a chain of
    /// thousands of files would overflow the stack, which nothing can catch.</summary>
    public const int MaxNesting = 32;

    internal AssetStore(GameRuntime runtime) => _runtime = runtime;

    public DataAsset Load(string relativePath)
    {
        if (_assets.TryGetValue(relativePath, out var cached)) return cached;
        // Stays outside the try: if it refuses a path that is already open, the finally must not
        // unmark that path while the outer load still reads it.
        Enter(relativePath, "asset");
        try
        {
            var asset = Read(relativePath);
            // Reached only after a complete read, so a file that failed is not cached and the next
            // call reads it again.
            _assets[relativePath] = asset;
            return asset;
        }
        finally { Leave(relativePath); }
    }

    /// <summary>
    /// A wrong type throws, yet the asset stays cached under its path and can still be loaded as
    /// its real type.
    /// </summary>
    public T Load<T>(string relativePath) where T : DataAsset =>
        Load(relativePath) as T ?? throw new SceneLoadException(relativePath, "", typeof(T).Name, "the asset is not a");

    /// <summary>A template: a detached object tree that is never woken itself, only copied.</summary>
    public SceneObject LoadTemplate(string relativePath)
    {
        if (_templates.TryGetValue(relativePath, out var cached)) return cached;
        Enter(relativePath, "template");
        try
        {
            var roots = ObjectTreeReader.ReadFile(_runtime, Full(relativePath), relativePath, singleRoot: true);
            _templates[relativePath] = roots[0];
            return roots[0];
        }
        finally { Leave(relativePath); }
    }

    private void Enter(string relativePath, string kind)
    {
        // If A names B and B names A, the second request for A finds it still open here. Two files
        // that both name a third are fine, since the third is closed and cached by then.
        if (_loading.Contains(relativePath)) throw SceneLoadException.SelfReference(relativePath, kind);
        // Counts only open loads: 32 may be open at once and the next one is refused, with the
        // outermost path named in the error.
        if (_chain.Count >= MaxNesting) throw SceneLoadException.TooDeep(relativePath, MaxNesting, _chain[0]);
        _loading.Add(relativePath);
        _chain.Add(relativePath);
    }

    private void Leave(string relativePath)
    {
        _loading.Remove(relativePath);
        _chain.Remove(relativePath);
    }

    private DataAsset Read(string relativePath)
    {
        string text;
        try { text = Platform.BoundedFile.ReadText(Full(relativePath), Platform.BoundedFile.Content); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SceneLoadException(relativePath, "", relativePath, "file not found");
        }
        catch (Exception e) when (Platform.FileProblem.IsAccessProblem(e))
        {
            throw SceneLoadException.Unreadable(relativePath, Full(relativePath), e);
        }
        JsonDocument document;
        // The parser counts lines from zero, hence the added one.
        try { document = JsonDocument.Parse(text, Platform.ContentJson.DocumentOptions); }
        catch (JsonException e) { throw new SceneLoadException(relativePath, "", $"line {e.LineNumber + 1}", "invalid JSON near"); }
        using (document)
        {
            var root = document.RootElement;
            // The object test must come first, because looking up a property on any other JSON
            // kind throws.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw new SceneLoadException(relativePath, "", "type", "an asset file needs a");
            var type = _runtime.Types.Find(typeName.GetString()!);
            if (type is null || !typeof(DataAsset).IsAssignableFrom(type))
                throw new SceneLoadException(relativePath, "", typeName.GetString()!, "unknown asset type");
            // Accepts a non-public parameterless constructor; fields the file leaves out keep what
            // that constructor gave them.
            var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
            asset.AssetPath = relativePath;
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name == "type") continue;
                // An unknown name fails the whole load, so a misspelt field is reported instead of
                // silently ignored.
                var member = SerializedMembers.Find(type, property.Name)
                             ?? throw new SceneLoadException(relativePath, "", property.Name, $"{type.Name} has no field");
                member.SetValue(asset, ValueReader.Read(property.Value, member.Type, new ValueContext(_runtime, relativePath, "", property.Name, null)));
            }
            return asset;
        }
    }

    private string Full(string relativePath) => _runtime.Content.Resolve(relativePath);

    // ---- the asset menu ----

    public static IEnumerable<(Type Type, AssetMenuAttribute Menu)> MenuEntries(TypeRegistry types) =>
        types.All.Where(t => typeof(DataAsset).IsAssignableFrom(t))
            .Select(t => (t, t.GetCustomAttribute<AssetMenuAttribute>()))
            .Where(p => p.Item2 is not null)
            .Select(p => (p.t, p.Item2!));

    /// <summary>Writes a new asset of the type behind a menu path into a folder, under its default name.
    /// Returns the written file; never overwrites an existing one.</summary>
    public static string CreateFromMenu(TypeRegistry types, string menuPath, string folder)
    {
        // With no match this yields a tuple of nulls, which is why the type is tested next.
        var entry = MenuEntries(types).FirstOrDefault(e => e.Menu.MenuPath == menuPath);
        if (entry.Type is null)
            throw new InvalidOperationException($"No asset type has the menu entry \"{menuPath}\". Known: {string.Join(", ", MenuEntries(types).Select(e => $"\"{e.Menu.MenuPath}\""))}");
        var name = entry.Menu.DefaultName;
        // Both slashes are tested by hand because the platform's list of invalid characters
        // differs between systems.
        if (name.Length == 0 || name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/') || name.Contains('\\') || name is "." or "..")
            throw new InvalidOperationException($"The default name \"{name}\" of {entry.Type.Name} is not a plain file name.");
        Directory.CreateDirectory(folder);
        var file = System.IO.Path.Combine(folder, name + ".asset.json");
        var fields = new Dictionary<string, object?> { ["type"] = entry.Type.Name };
        // A fresh instance supplies the type's own defaults for the file.
        var blank = Activator.CreateInstance(entry.Type, nonPublic: true)!;
        foreach (var member in SerializedMembers.Of(entry.Type))
            fields[member.Name] = BlankValue(member.Type, member.GetValue(blank));
        var json = JsonSerializer.Serialize(fields, new JsonSerializerOptions { WriteIndented = true });
        // CreateNew throws when the file exists. The JSON is already built by now, so a failed
        // serialization leaves no empty file behind.
        using (var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write))
        using (var writer = new StreamWriter(stream))
            writer.Write(json + Environment.NewLine);
        return file;
    }

    /// <summary>A value the asset reader takes back: a new asset must load before anyone edits it.</summary>
    private static object? BlankValue(Type type, object? current, int depth = 0)
    {
        if (Nullable.GetUnderlyingType(type) is not null) return current;
        if (type == typeof(string)) return current ?? "";
        if (type.IsPrimitive || type == typeof(decimal)) return current;
        if (type.IsEnum) return (current ?? Enum.GetValues(type).GetValue(0))?.ToString();
        if (type == typeof(Color)) return ((Color)(current ?? Color.White)).ToHex();
        if (type == typeof(RectF)) return current is RectF r ? new[] { r.X, r.Y, r.Width, r.Height } : new float[] { 0, 0, 0, 0 };
        // Collections start empty even when the constructor filled them.
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))) return Array.Empty<object>();
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type)) return null;
        // The depth limit ends a record type that contains itself: levels 0 to 7 are written out,
        // and level 8 becomes null.
        if (SerializedMembers.IsPlainRecord(type) && depth < 8)
        {
            var record = current ?? Activator.CreateInstance(type)!;
            return SerializedMembers.Of(type).ToDictionary(m => m.Name, m => BlankValue(m.Type, m.GetValue(record), depth + 1));
        }
        return null;
    }
}
