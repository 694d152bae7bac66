using System.Collections;
using System.Globalization;
using System.Text.Json;
using ThreeTapes.Engine.Assets;

namespace ThreeTapes.Engine.Scenes;

/// <summary>Where a value is being read, to resolve references and to name the place of a problem.</summary>
internal sealed record ValueContext(GameRuntime Runtime, string File, string Path, string Member, Func<string, SceneObject?>? ResolveObject,
                                   Func<IEnumerable<string>>? KnownPaths = null)
{
    /// <summary>In a template: the object whose component is being read. An object reference to it or to one of
    /// its parents would make every copy of the template hold a way to copy itself again.</summary>
    public SceneObject? TemplateHolder { get; init; }

    /// <summary>The member's text is drawn on screen (a widget's text): a secret setting bound to it shows masked.</summary>
    public bool Shown { get; init; }

    /// <summary>Where notes about the file go (check prints them); null: the game's log.</summary>
    public List<string>? Notes { get; init; }

    public SceneLoadException Fail(string badName, string problem, IEnumerable<string>? candidates = null) =>
        new(File, Path, badName, problem) { Candidates = candidates?.ToList() ?? [] };
}

/// <summary>Turns JSON values into member values of the member's declared type.</summary>
internal static class ValueReader
{
    /// <summary>A setting's value. A secret (an SDK key) is handed to the component that needs it, but a widget
    /// that would draw it gets the masked form, and the file gets a note (check prints it).</summary>
    private static string SettingText(string key, ValueContext context)
    {
        var value = context.Runtime.Settings.Get(key) ?? throw context.Fail(key, "no such setting:", context.Runtime.Settings.Keys);
        if (!context.Shown || !context.Runtime.Settings.IsSecret(key)) return value;
        var note = $"{context.File}: at '{context.Path}': {context.Member} shows the secret setting '{key}'; it is drawn masked ({Secrets.Mask(value)}).";
        if (context.Notes is { } notes) notes.Add(note);
        else context.Runtime.Log.Info(note);
        return Secrets.Mask(value);
    }

    public static object? Read(JsonElement json, Type type, ValueContext context)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) return json.ValueKind == JsonValueKind.Null ? null : Read(json, nullable, context);

        if (type == typeof(string))
            return json.ValueKind switch
            {
                JsonValueKind.String => json.GetString(),
                JsonValueKind.Null => null,
                JsonValueKind.Object when json.TryGetProperty("setting", out var key) && key.ValueKind == JsonValueKind.String =>
                    SettingText(key.GetString()!, context),
                _ => throw WrongKind(json, "text or {\"setting\": \"Section:Key\"}", context),
            };
        if (type == typeof(bool))
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw WrongKind(json, "true or false", context),
            };
        if (type == typeof(int)) return json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var i) ? i : throw WrongKind(json, "a whole number", context);
        if (type == typeof(long)) return json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var l) ? l : throw WrongKind(json, "a whole number", context);
        if (type == typeof(float)) return json.ValueKind == JsonValueKind.Number ? (float)json.GetDouble() : throw WrongKind(json, "a number", context);
        if (type == typeof(double)) return json.ValueKind == JsonValueKind.Number ? json.GetDouble() : throw WrongKind(json, "a number", context);
        if (type.IsEnum)
        {
            if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: false, out var value) && Enum.IsDefined(type, value!))
                return value;
            throw WrongKind(json, "one of " + string.Join(", ", Enum.GetNames(type)), context);
        }
        if (type == typeof(Color)) return ReadColor(json, context);
        if (type == typeof(RectF))
        {
            var numbers = ReadNumbers(json, 4, context, "[x, y, width, height]");
            return new RectF(numbers[0], numbers[1], numbers[2], numbers[3]);
        }
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return ReadReference(json, type, context);
        if (typeof(DataAsset).IsAssignableFrom(type)) return ReadAsset(json, type, context);
        if (type.IsArray) return ReadArray(json, type.GetElementType()!, context);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var array = ReadArray(json, type.GetGenericArguments()[0], context);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in array) list.Add(item);
            return list;
        }
        if (SerializedMembers.IsPlainRecord(type)) return ReadRecord(json, type, context);
        throw context.Fail(type.Name, "this kind of member cannot be set from a file:");
    }

    private static object? ReadReference(JsonElement json, Type type, ValueContext context)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (json.ValueKind != JsonValueKind.Object) throw WrongKind(json, "a reference such as {\"ref\": \"Path\"}", context);
        if (json.TryGetProperty("template", out var templateFile))
        {
            if (type != typeof(SceneObject)) throw context.Fail(context.Member, "a template can only fill an object member:");
            if (templateFile.ValueKind != JsonValueKind.String) throw WrongKind(templateFile, "a file name", context);
            return context.Runtime.Assets.LoadTemplate(templateFile.GetString()!);
        }
        if (!json.TryGetProperty("ref", out var pathElement) || pathElement.ValueKind != JsonValueKind.String)
            throw WrongKind(json, "a reference such as {\"ref\": \"Path\"}", context);
        var path = pathElement.GetString()!;
        var target = context.ResolveObject?.Invoke(path)
                     ?? throw context.Fail(path, "reference to an object that is not in this file:", context.KnownPaths?.Invoke());
        if (type == typeof(SceneObject))
        {
            if (context.TemplateHolder is { } holder && IsSelfOrParent(target, holder))
                throw context.Fail(context.Member, $"refers to '{path}', which holds the field itself (a copy of the template would copy itself without end):");
            return target;
        }
        return target.Components.FirstOrDefault(type.IsInstanceOfType)
               ?? throw context.Fail(path, $"no {type.Name} on the referenced object");
    }

    private static bool IsSelfOrParent(SceneObject target, SceneObject holder)
    {
        for (var obj = holder; obj is not null; obj = obj.Parent)
            if (ReferenceEquals(obj, target)) return true;
        return false;
    }

    private static object? ReadAsset(JsonElement json, Type type, ValueContext context)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("asset", out var file) || file.ValueKind != JsonValueKind.String)
            throw WrongKind(json, "an asset reference such as {\"asset\": \"file\"}", context);
        var asset = context.Runtime.Assets.Load(file.GetString()!);
        return type.IsInstanceOfType(asset) ? asset : throw context.Fail(file.GetString()!, $"the asset is a {asset.GetType().Name}, not a {type.Name}:");
    }

    private static Array ReadArray(JsonElement json, Type elementType, ValueContext context)
    {
        if (json.ValueKind != JsonValueKind.Array) throw WrongKind(json, "an array", context);
        var items = json.EnumerateArray().Select(e => Read(e, elementType, context)).ToList();
        var array = Array.CreateInstance(elementType, items.Count);
        for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
        return array;
    }

    private static object ReadRecord(JsonElement json, Type type, ValueContext context)
    {
        if (json.ValueKind != JsonValueKind.Object) throw WrongKind(json, $"an object ({type.Name})", context);
        var record = Activator.CreateInstance(type)!;
        foreach (var property in json.EnumerateObject())
        {
            var member = SerializedMembers.Find(type, property.Name)
                         ?? throw context.Fail(property.Name, $"{type.Name} has no field", SerializedMembers.Of(type).Select(m => m.Name));
            member.SetValue(record, Read(property.Value, member.Type, context with { Member = $"{context.Member}.{property.Name}" }));
        }
        return record;
    }

    private static Color ReadColor(JsonElement json, ValueContext context)
    {
        if (json.ValueKind == JsonValueKind.String && Color.TryParseHex(json.GetString()!, out var parsed)) return parsed;
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4)
        {
            var n = ReadNumbers(json, json.GetArrayLength(), context, "[r, g, b, a]");
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }
        throw WrongKind(json, "a colour such as \"#rrggbb\" or [r, g, b, a]", context);
    }

    private static float[] ReadNumbers(JsonElement json, int count, ValueContext context, string shape)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count || json.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw WrongKind(json, shape, context);
        return json.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
    }

    private static SceneLoadException WrongKind(JsonElement json, string expected, ValueContext context)
    {
        var found = json.ValueKind switch
        {
            JsonValueKind.String => "text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            _ => "null",
        };
        return context.Fail(context.Member, string.Create(CultureInfo.InvariantCulture, $"expected {expected}, found {found}, for"));
    }
}
