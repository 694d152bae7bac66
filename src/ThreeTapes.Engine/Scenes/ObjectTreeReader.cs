/*
 * Turns the JSON of a scene or template into detached object trees in two passes. ReadFile parses
 * the text and has ReadObject build objects and components depth first, queueing each component
 * with its JSON; ResolveMembers then fills members and event bindings, so a reference may name an
 * object that stands later in the file. One reader serves one file, and both passes share its root
 * list and queue. Convert hands values to ValueReader and puts the place in this file on errors
 * that come back. The trees are returned outside the world, so no component is woken here.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using ThreeTapes.Engine.Assets;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Engine.Scenes;

/// <summary>
/// Builds detached object trees from scene and template files. Every type, member, reference and
/// bound operation is resolved here; the first problem stops the read with a <see cref="SceneLoadException"/>.
///
/// An object:    { "name", "active", "rect": [x, y, w, h], "layer", "persistent", "capturesInput", "components": [], "children": [] }
/// A component:  { "type": "Button", "enabled": true, "Member": value, ..., "on": { "Click": [ { "target": "Path/To/Object", "call": "Type.Operation", "arg": "text" } ] } }
/// A reference:  { "ref": "Path/To/Object" } (an object, or the component of the member's type on it),
///               { "template": "modal/x.template.json" }, { "asset": "modal/x.asset.json" }
/// </summary>
public sealed class ObjectTreeReader
{
    /// <summary>
    /// Compared case-sensitively, so "Name" is refused. A key newly read in ReadObject must be
    /// added here too, or files that use it fail as having an unknown key.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "active", "rect", "layer", "persistent", "capturesInput", "components", "children"];

    private readonly GameRuntime _runtime;
    /// <summary>
    /// The display name, not the full path. Convert also compares it with the file of a caught
    /// error to tell this file's own problems from those of a file it names.
    /// </summary>
    private readonly string _file;
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Filled parents first, in file order. The JSON elements belong to the parsed document and can
    /// be read only until it is disposed.
    /// </summary>
    private readonly List<(Component Component, JsonElement Json, string Path)> _pending = new();

    private readonly bool _isTemplate;
    private readonly List<string>? _notes;

    internal ObjectTreeReader(GameRuntime runtime, string file, bool isTemplate, List<string>? notes = null)
    {
        _runtime = runtime;
        _file = file;
        _isTemplate = isTemplate;
        _notes = notes;
    }

    /// <summary>Reads a file whose root holds "objects": [...] (a scene) or is one object (a template).</summary>
    /// <param name="notes">Where notes that are not faults go (a secret drawn masked); null: the log.</param>
    internal static IReadOnlyList<SceneObject> ReadFile(GameRuntime runtime, string fullPath, string displayName, bool singleRoot, List<string>? notes = null)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(BoundedFile.ReadText(fullPath, BoundedFile.Content), Platform.ContentJson.DocumentOptions);
        }
        catch (FileNotFoundException) { throw new SceneLoadException(displayName, "", displayName, "file not found"); }
        catch (DirectoryNotFoundException) { throw new SceneLoadException(displayName, "", displayName, "file not found"); }
        catch (JsonException e) { throw new SceneLoadException(displayName, "", $"line {e.LineNumber + 1}", $"invalid JSON ({FirstLine(e.Message)}) near"); }
        catch (Exception e) when (FileProblem.IsAccessProblem(e)) { throw SceneLoadException.Unreadable(displayName, fullPath, e); }
        // Both passes must run inside this block, because the queued elements read from the
        // document's memory.
        using (document)
        {
            var reader = new ObjectTreeReader(runtime, displayName, isTemplate: singleRoot, notes);
            var root = document.RootElement;
            if (singleRoot) reader.ReadObject(root, null, "");
            else
            {
                // The kind is tested first because TryGetProperty throws on anything but an
                // object; a file holding just [] gets this message instead.
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                    throw new SceneLoadException(displayName, "", "objects", "a scene file needs an array named");
                foreach (var element in objects.EnumerateArray()) reader.ReadObject(element, null, "");
            }
            // Runs after the last root is read, so a binding in the first root can target an
            // object in the last.
            reader.ResolveMembers();
            return reader._roots;
        }
    }

    /// <summary>
    /// Cuts the position that the JSON parser appends to its message, since the caller reports the
    /// line itself: "Bad token. LineNumber: 3 | ..." becomes "Bad token."
    /// </summary>
    private static string FirstLine(string message) => message.Split('\n')[0].Split(" Path:")[0].Split(" LineNumber:")[0];

    private SceneObject ReadObject(JsonElement json, SceneObject? parent, string parentPath)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Fail(parentPath, json.ToString(), "expected an object, found");
        // A missing or non-text name becomes empty and fails the same check as an empty one. A
        // slash is refused because it separates names in paths, so FindObject would split such a
        // name.
        var name = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0 || name.Contains('/')) throw Fail(parentPath, name, "an object needs a name without '/', found");
        var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";

        foreach (var property in json.EnumerateObject())
            if (!ObjectKeys.Contains(property.Name)) throw Fail(path, property.Name, "unknown object key", ObjectKeys);

        var obj = _runtime.World.CreateDetached(name);
        // Keys that are absent leave the new object's own defaults in place.
        if (json.TryGetProperty("active", out var active)) obj.SetActiveSelfQuietly(ReadBool(active, path, "active"));
        if (json.TryGetProperty("rect", out var rect)) obj.Rect = (RectF)Convert(rect, typeof(RectF), path, "rect")!;
        if (json.TryGetProperty("layer", out var layer)) obj.Layer = (int)Convert(layer, typeof(int), path, "layer")!;
        if (json.TryGetProperty("persistent", out var persistent)) obj.Persistent = ReadBool(persistent, path, "persistent");
        if (json.TryGetProperty("capturesInput", out var captures)) obj.CapturesInput = ReadBool(captures, path, "capturesInput");

        // Linked before its children are read, so roots and siblings keep file order, and that
        // order is also drawing order within a layer.
        if (parent is null) _roots.Add(obj); else parent.AddChild(obj);

        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw Fail(path, "components", "expected an array for");
            foreach (var entry in components.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                    throw Fail(path, "type", "a component needs a");
                var type = _runtime.Types.Find(typeName.GetString()!);
                // A type that is known but is not a component is refused the same way as an
                // unknown one.
                if (type is null || !typeof(Component).IsAssignableFrom(type)) throw Fail(path, typeName.GetString()!, "unknown component type", ComponentTypeNames);
                Component component;
                // A failure while the component is built is reported with the object's path; a
                // load error passes through as it is.
                try { component = _runtime.CreateComponent(type); }
                catch (Exception e) when (e is not SceneLoadException)
                {
                    throw Fail(path, type.Name, $"could not build the component ({e.GetType().Name}: {e.Message}):");
                }
                obj.Attach(component);
                // Only the component exists so far. Its values wait, because they may refer to
                // objects not yet read.
                _pending.Add((component, entry, path));
            }
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail(path, "children", "expected an array for");
            foreach (var child in children.EnumerateArray()) ReadObject(child, obj, path);
        }
        return obj;
    }

    private void ResolveMembers()
    {
        foreach (var (component, json, path) in _pending)
        {
            var type = component.GetType();
            foreach (var property in json.EnumerateObject())
            {
                // These three keys are handled here and skip the member lookup, so a member with
                // exactly such a name cannot be set from a file.
                switch (property.Name)
                {
                    case "type": continue;
                    case "enabled": component.Enabled = ReadBool(property.Value, path, "enabled"); continue;
                    case "on": BindEvents(component, property.Value, path); continue;
                }
                var member = SerializedMembers.Find(type, property.Name);
                // An event written as a plain member is refused like an unknown field; events are
                // accepted only inside "on".
                if (member is null || member.IsEvent)
                    throw Fail(path, property.Name, $"{type.Name} has no field", SerializedMembers.Of(type).Where(m => !m.IsEvent).Select(m => m.Name).Append("enabled").Append("on"));
                // A widget's texts are drawn; a picture's file name is not.
                var shown = component is Widget && member.Type == typeof(string) && component is not Image;
                // In a template the component's own object goes along as the holder; in a scene
                // the holder is null.
                var value = Convert(property.Value, member.Type, path, property.Name, _isTemplate ? component.Object : null, shown);
                // Reflection wraps what a setter throws, so the inner message is shown, as it
                // holds the real reason.
                try { member.SetValue(component, value); }
                catch (TargetInvocationException e) when (e.InnerException is { } inner)
                {
                    throw Fail(path, property.Name, $"{type.Name} refused the value ({inner.Message}) of");
                }
            }
        }
    }

    private void BindEvents(Component component, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Fail(path, "on", "expected an object for");
        foreach (var eventEntry in json.EnumerateObject())
        {
            var member = SerializedMembers.Find(component.GetType(), eventEntry.Name);
            if (member is not { IsEvent: true })
                throw Fail(path, eventEntry.Name, $"{component.GetType().Name} has no event", SerializedMembers.Of(component.GetType()).Where(m => m.IsEvent).Select(m => m.Name));
            var uiEvent = (UiEventBase)member.GetValue(component)!;
            // A generic event type is taken as one that passes a text to its calls; a non-generic
            // one passes none.
            var carriesText = member.Type.IsGenericType;
            // A single binding may stand without brackets and is read as a list of one. An empty
            // array binds nothing.
            var bindings = eventEntry.Value.ValueKind == JsonValueKind.Array ? eventEntry.Value.EnumerateArray().ToList() : [eventEntry.Value];
            foreach (var binding in bindings) uiEvent.AddBound(ReadBinding(binding, carriesText, path));
        }
    }

    private BoundCall ReadBinding(JsonElement json, bool carriesText, string path)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Fail(path, json.ToString(), "a binding must be an object, found");
        var targetPath = RequireString(json, "target", path);
        var call = RequireString(json, "call", path);
        string? argument = null;
        if (json.TryGetProperty("arg", out var arg))
        {
            if (arg.ValueKind != JsonValueKind.String) throw Fail(path, "arg", "expected a text for");
            argument = arg.GetString();
        }
        // A misspelt key, such as "args", stops the read instead of silently dropping the
        // argument.
        foreach (var property in json.EnumerateObject())
            if (property.Name is not ("target" or "call" or "arg")) throw Fail(path, property.Name, "unknown binding key");

        var target = FindObject(targetPath) ?? throw Fail(path, targetPath, "binding target not found:", ObjectPaths());
        // Splits at the last dot: "A.Panel.Show" gives type "A.Panel" and operation "Show".
        // "Show", ".Show" and "Panel." are refused, as one side would be empty.
        var dot = call.LastIndexOf('.');
        if (dot <= 0 || dot == call.Length - 1) throw Fail(path, call, "a call is written Type.Operation, found");
        var typeName = call[..dot];
        var operation = call[(dot + 1)..];
        var type = _runtime.Types.Find(typeName);
        if (type is null) throw Fail(path, typeName, "unknown component type", ComponentTypeNames);
        // A component of a derived type matches too; the first match in the object's component
        // order is taken.
        var component = target.Components.FirstOrDefault(type.IsInstanceOfType) ?? throw Fail(path, typeName, $"no component on '{targetPath}' of type");

        // Inherited methods count, static ones do not. Overloads can leave several candidates
        // under one name.
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == operation && m.ReturnType == typeof(void)).ToList();
        if (candidates.Count == 0)
            throw Fail(path, operation, $"{type.Name} has no public operation",
                       type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.ReturnType == typeof(void) && !m.IsSpecialName).Select(m => m.Name));
        var withText = candidates.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string));
        var plain = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        // With both Show() and Show(string), a text event or an "arg" picks Show(string), and
        // otherwise Show() is picked. With only one of them, that one is taken and the two checks
        // below decide whether it fits.
        var method = (carriesText || argument is not null) && withText is not null ? withText : plain ?? withText;
        if (method is null) throw Fail(path, operation, "operation takes arguments that a widget cannot pass:");
        // A text event may still call an operation without parameters; only an explicit "arg" is
        // refused here.
        if (argument is not null && method.GetParameters().Length == 0)
            throw Fail(path, operation, "the binding gives an \"arg\" but the operation takes no text:");
        if (method.GetParameters().Length == 1 && !carriesText && argument is null)
            throw Fail(path, operation, "operation needs a text; give the binding an \"arg\" for");
        return new BoundCall(component, method, argument);
    }

    /// <summary>
    /// Searches this file's trees, never the live world. "Canvas/Panel/Ok" finds the root "Canvas"
    /// and asks it for "Panel/Ok". If roots share a name, the first is used; an empty path gives
    /// null.
    /// </summary>
    private SceneObject? FindObject(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var root = _roots.FirstOrDefault(r => r.Name == parts[0]);
        if (root is null) return null;
        return parts.Length == 1 ? root : root.Child(parts[1]);
    }

    private object? Convert(JsonElement json, Type type, string path, string member, SceneObject? templateHolder = null, bool shown = false)
    {
        // The catch clauses are tried in order. A file naming itself gets its own message, a
        // nesting limit passes unwrapped, an error from another file is wrapped with the place
        // that named it, and this file's own errors pass unchanged. Moving the wrapping clause up
        // would repeat the nesting error at every level.
        try
        {
            return ValueReader.Read(json, type, new ValueContext(_runtime, _file, path, member, FindObject, ObjectPaths)
            {
                TemplateHolder = templateHolder,
                Shown = shown,
                Notes = _notes,
            });
        }
        catch (SceneLoadException e) when (e.IsSelfReference && e.File == _file)
        {
            throw Fail(path, member, $"names its own file {e.BadName} (a copy of the template would copy itself without end) in");
        }
        catch (SceneLoadException e) when (e.IsNestingLimit) { throw; }
        catch (SceneLoadException e) when (e.File != _file)
        {
            // A template or asset named here is broken: say where it was named, and what is wrong in it.
            throw Fail(path, member, $"{e.Message}; named by");
        }
        catch (SceneLoadException) { throw; }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or InvalidDataException)
        {
            // Covers values of the wrong kind or out of range; other exception types are not
            // caught and reach the caller as they are.
            throw Fail(path, member, $"wrong kind of value ({e.Message}) for");
        }
    }

    /// <summary>
    /// Returns the error so callers can throw it inside an expression. The bad name is appended in
    /// quotes, so the problem text must lead up to it: "unknown object key" with "colour" reads
    /// "unknown object key 'colour'".
    /// </summary>
    internal SceneLoadException Fail(string path, string badName, string problem, IEnumerable<string>? candidates = null) =>
        new(_file, path, badName, problem) { Candidates = candidates?.ToList() ?? [] };

    private IEnumerable<string> ComponentTypeNames => _runtime.Types.All.Where(t => typeof(Component).IsAssignableFrom(t)).Select(t => t.Name);

    /// <summary>Every object path read so far in this file, for suggestions.</summary>
    private IEnumerable<string> ObjectPaths()
    {
        // Paths carry no leading slash and have the form FindObject takes, so a suggested one can
        // be pasted into a reference.
        var paths = new List<string>();
        void Walk(SceneObject obj, string prefix)
        {
            var path = prefix.Length == 0 ? obj.Name : $"{prefix}/{obj.Name}";
            paths.Add(path);
            foreach (var child in obj.Children) Walk(child, path);
        }
        foreach (var root in _roots) Walk(root, "");
        return paths;
    }

    /// <summary>
    /// Strict: the text "true" and the number 1 are refused.
    /// </summary>
    private bool ReadBool(JsonElement json, string path, string member) =>
        json.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(path, member, "expected true or false for"),
        };

    /// <summary>
    /// Absent, non-text and empty values all fail alike, so callers can rely on a non-empty text.
    /// </summary>
    private string RequireString(JsonElement json, string key, string path) =>
        json.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0
            ? value.GetString()!
            : throw Fail(path, key, "a binding needs a");
}
