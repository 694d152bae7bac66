/*
 * Serves two developer commands, one that creates an asset file from a menu path and one that
 * prints what a type accepts in a data file. The class holds no state: the caller supplies the
 * type registry and the writer, and reads the outcome from the returned code. Creation looks the
 * path up among the asset store's menu entries and leaves the writing to that store. Describing
 * resolves a type name, then walks its serialized members, descending into nested records, and for
 * components uses reflection to find callable methods.
 */
using System.Reflection;
using ThreeTapes.Engine.Assets;
using ThreeTapes.Engine.Scenes;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Engine.Tools;

/// <summary>
/// The app's developer commands: <c>new-asset "&lt;menu path&gt;" [folder]</c> and <c>describe TYPE</c>.
/// They print to <paramref name="output"/> and return a process exit code (0 when done).
/// </summary>
public static class EditorCommands
{
    public const int Done = 0;
    public const int Refused = 1;
    /// <summary>
    /// Returned when the given menu path or type name matches nothing; Refused means the menu entry
    /// was found but its file was not created.
    /// </summary>
    public const int Unknown = 2;

    /// <summary>What <see cref="NewAsset"/> can make: one line per menu entry, with its type.</summary>
    public static string MenuEntryList(TypeRegistry types)
    {
        // Ordinal order keeps the listing the same whatever the machine's culture.
        var entries = AssetStore.MenuEntries(types).OrderBy(e => e.Menu.MenuPath, StringComparer.Ordinal).ToList();
        if (entries.Count == 0) return "No asset type has a menu entry.";
        return "It can make:\n" + string.Join("\n", entries.Select(e => $"  \"{e.Menu.MenuPath}\"  ({e.Type.Name}, {e.Menu.DefaultName}.asset.json)"));
    }

    /// <summary>Writes a new empty asset of the type behind a menu entry, under its default name. Never overwrites.</summary>
    public static int NewAsset(TypeRegistry types, string menuPath, string folder, TextWriter output)
    {
        var entries = AssetStore.MenuEntries(types).OrderBy(e => e.Menu.MenuPath, StringComparer.Ordinal).ToList();
        // The match is exact, letter case included, unlike the type lookup in Describe. With no
        // match the default entry comes back, and its null Type marks the path as unknown.
        var entry = entries.FirstOrDefault(e => e.Menu.MenuPath == menuPath);
        if (entry.Type is null)
        {
            output.WriteLine($"No asset type has the menu entry \"{menuPath}\".");
            output.WriteLine(entries.Count == 0 ? "No asset type has a menu entry." : "Menu entries: " + string.Join(", ", entries.Select(e => $"\"{e.Menu.MenuPath}\"")));
            return Unknown;
        }
        // This path must agree with the one the store writes to, because both the existence check
        // and the exception filter below rely on it.
        var target = Path.Combine(folder, entry.Menu.DefaultName + ".asset.json");
        if (File.Exists(target))
        {
            output.WriteLine($"{target} already exists; nothing was written. Rename or move it, or give another folder.");
            return Refused;
        }
        try
        {
            var written = AssetStore.CreateFromMenu(types, menuPath, folder);
            output.WriteLine($"Created {written} ({entry.Type.Name}).");
            return Done;
        }
        catch (IOException) when (File.Exists(target))
        {
            // The file can appear between the check above and the write. Finding it there now
            // separates that collision from other I/O failures, which fall through to the next
            // handler.
            output.WriteLine($"{target} already exists; nothing was written.");
            return Refused;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            output.WriteLine($"Could not create the asset in {folder}: {e.Message}");
            return Refused;
        }
    }

    /// <summary>Prints what a scene or asset file may fill in on a component or asset type: fields in order with
    /// their kinds and help texts, widget events with what they pass, and operations that events can call.</summary>
    public static int Describe(TypeRegistry types, string typeName, TextWriter output)
    {
        // Any letter case will do when only one type answers to it; files must still spell the type exactly.
        var type = types.Find(typeName);
        var sameLetters = types.All.Where(t => string.Equals(t.Name, typeName, StringComparison.OrdinalIgnoreCase)).ToList();
        // The exact lookup wins. If types Foo and FOO both exist, asking for "foo" finds two
        // candidates, so the type stays null and the list of names is printed.
        if (type is null && sameLetters.Count == 1) type = sameLetters[0];
        if (type is null)
        {
            var near = NearNames.Suggest(typeName, types.All.Select(t => t.Name));
            if (near is not null) output.WriteLine($"Unknown type \"{typeName}\"; did you mean \"{near}\"?");
            output.WriteLine($"Unknown type \"{typeName}\". Types that scene and asset files can name:");
            // Two registered types can share a short name, so duplicates are dropped before
            // printing.
            foreach (var name in types.All.Select(t => t.Name).Distinct().Order(StringComparer.Ordinal)) output.WriteLine("  " + name);
            return Unknown;
        }
        var isComponent = typeof(Component).IsAssignableFrom(type);
        var menu = type.GetCustomAttribute<AssetMenuAttribute>();
        output.WriteLine(isComponent
            ? $"{type.Name} (component; in a scene file: {{\"type\": \"{type.Name}\", ...}})"
            : $"{type.Name} (asset; in its file: {{\"type\": \"{type.Name}\", ...}}{(menu is null ? "" : $"; menu \"{menu.MenuPath}\", default name \"{menu.DefaultName}\"")})");

        output.WriteLine("Fields:");
        // Written by hand, not taken from the serialized members, so a component's field list is
        // never empty and only an asset can need the "(none)" line.
        if (isComponent) output.WriteLine("  enabled: true/false (optional, default true) - the component's own switch");
        var members = SerializedMembers.Of(type);
        foreach (var member in members.Where(m => !m.IsEvent)) WriteField(output, member, "  ", 0);
        if (!isComponent && members.Count == 0) output.WriteLine("  (none)");

        var events = members.Where(m => m.IsEvent).ToList();
        if (events.Count > 0)
        {
            output.WriteLine("Events (\"on\": {\"Event\": [{\"target\": \"Path/To/Object\", \"call\": \"Type.Operation\", \"arg\": \"optional text\"}]}):");
            // The choice rests only on whether the event's type is generic: an Action<string>
            // reads as passing text, a plain Action as passing nothing.
            foreach (var e in events)
                output.WriteLine($"  {e.Name}: {(e.Type.IsGenericType ? "passes the text to an operation that takes a text" : "passes nothing; an \"arg\" gives a fixed text")}{Help(e)}");
        }

        if (isComponent)
        {
            var operations = Operations(type).ToList();
            if (operations.Count > 0)
            {
                output.WriteLine($"Operations that events can call (\"call\": \"{type.Name}.Operation\"):");
                foreach (var op in operations) output.WriteLine("  " + op);
            }
        }
        return Done;
    }

    private static void WriteField(TextWriter output, SerializedMember member, string indent, int depth)
    {
        output.WriteLine($"{indent}{member.Name}: {KindOf(member.Type)}{Help(member)}");
        // The depth limit ends the recursion for a record that contains itself. Starting from 0,
        // fields are printed at depths 0 to 4, so at most five levels appear, each indented four
        // more spaces.
        if (depth < 4 && RecordOf(member.Type) is { } record)
            foreach (var field in SerializedMembers.Of(record).Where(m => !m.IsEvent)) WriteField(output, field, indent + "    ", depth + 1);
    }

    /// <summary>
    /// Carries its own separator, so a member with null or empty help adds nothing to its line.
    /// </summary>
    private static string Help(SerializedMember member) => member.HelpText is { Length: > 0 } help ? " - " + help : "";

    /// <summary>How a value of this type is written in a file.</summary>
    public static string KindOf(Type type)
    {
        // Unwrapped first so that the inner type picks the wording: int? gives "number (whole), or
        // null".
        if (Nullable.GetUnderlyingType(type) is { } inner) return KindOf(inner) + ", or null";
        if (type == typeof(string)) return "text (or {\"setting\": \"Section:Key\"})";
        if (type == typeof(bool)) return "true/false";
        if (type == typeof(int) || type == typeof(long)) return "number (whole)";
        if (type == typeof(float) || type == typeof(double)) return "number";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type));
        if (type == typeof(Color)) return "colour \"#rrggbb\" or \"#rrggbbaa\"";
        if (type == typeof(RectF)) return "rectangle [x, y, width, height]";
        if (type == typeof(SceneObject)) return "object reference {\"ref\": \"Path\"} or template {\"template\": \"file\"}";
        if (typeof(Component).IsAssignableFrom(type)) return $"component reference ({type.Name}) {{\"ref\": \"Path\"}}";
        if (typeof(DataAsset).IsAssignableFrom(type)) return $"asset ({type.Name}) {{\"asset\": \"file\"}}";
        // Must come before the record test, because RecordOf also looks through arrays and would
        // describe a list of records as a single one. Nested arrays recurse: int[][] gives "array
        // of array of number (whole)".
        if (ElementOf(type) is { } element) return "array of " + KindOf(element);
        if (RecordOf(type) is { } record) return $"record {record.Name} with fields:";
        return $"{type.Name} (cannot be set from a file)";
    }

    /// <summary>
    /// Only arrays and List&lt;T&gt; itself count as sequences; other collection types give null.
    /// </summary>
    private static Type? ElementOf(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    /// <summary>The plain record behind a field (itself, or its array's element), whose fields are listed below it.</summary>
    private static Type? RecordOf(Type type)
    {
        var t = ElementOf(type) ?? type;
        return SerializedMembers.IsPlainRecord(t) ? t : null;
    }

    /// <summary>
    /// Walks from the type up through its bases and stops before Component or Widget, so the
    /// methods those two declare are not offered. Derived methods come first.
    /// </summary>
    private static IEnumerable<string> Operations(Type type)
    {
        // An override is declared at both levels of the walk; keeping the printed signatures lists
        // it once, while Play() and Play(text) remain separate entries.
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Widget); t = t.BaseType)
        {
            // DeclaredOnly makes each pass yield just that level's methods. Reflection promises no
            // order, so sorting by token keeps the output steady.
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken))
            {
                // Property setters and event accessors also return void; the special-name test
                // keeps them out.
                if (method.IsSpecialName || method.ReturnType != typeof(void)) continue;
                var parameters = method.GetParameters();
                // Only methods with no parameter or a single string qualify, since an event can
                // pass at most one text.
                var text = parameters switch
                {
                    [] => $"{method.Name}()",
                    [{ ParameterType: var p }] when p == typeof(string) => $"{method.Name}(text)",
                    _ => null,
                };
                if (text is not null && seen.Add(text)) yield return text;
            }
        }
    }
}
