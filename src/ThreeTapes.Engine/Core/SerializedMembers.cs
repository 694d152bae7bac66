using System.Collections.Concurrent;
using System.Reflection;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Engine;

/// <summary>One member that scene and asset files can set.</summary>
public sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SerializedMember(MemberInfo member)
    {
        _field = member as FieldInfo;
        _property = member as PropertyInfo;
        Name = member.Name;
        Type = _field?.FieldType ?? _property!.PropertyType;
        HelpText = member.GetCustomAttribute<HelpTextAttribute>()?.Text;
        IsEvent = typeof(UiEventBase).IsAssignableFrom(Type);
    }

    public string Name { get; }
    public Type Type { get; }
    public string? HelpText { get; }

    /// <summary>Widget events (bound to operations) rather than plain values.</summary>
    public bool IsEvent { get; }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>Which members of a type are data: public fields and public read-write properties declared
/// below the engine's base classes, plus anything marked <see cref="EditorFieldAttribute"/>; widget events too.</summary>
public static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<SerializedMember>> Cache = new();

    public static IReadOnlyList<SerializedMember> Of(Type type) => Cache.GetOrAdd(type, Discover);

    /// <summary>The plain data classes that scene and asset files fill field by field (a record value), as opposed
    /// to objects, components, assets, events and text, which files name or reference.</summary>
    public static bool IsPlainRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(EngineObject).IsAssignableFrom(type)
        && !typeof(Assets.DataAsset).IsAssignableFrom(type) && !typeof(UiEventBase).IsAssignableFrom(type)
        && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null;

    public static SerializedMember? Find(Type type, string name) =>
        Of(type).FirstOrDefault(m => m.Name == name);

    private static IReadOnlyList<SerializedMember> Discover(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            chain.Insert(0, t);

        var members = new List<SerializedMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var member in t.GetMembers(flags).OrderBy(m => m.MetadataToken))
            {
                if (member.IsDefined(typeof(NotSerializedAttribute))) continue;
                var marked = member.IsDefined(typeof(EditorFieldAttribute));
                switch (member)
                {
                    case FieldInfo f when !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || marked) && !f.Name.Contains('<'):
                        members.Add(new SerializedMember(f));
                        break;
                    case FieldInfo f when f.IsInitOnly && f.IsPublic && typeof(UiEventBase).IsAssignableFrom(f.FieldType):
                        members.Add(new SerializedMember(f));
                        break;
                    case PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod is not null:
                        var isEvent = typeof(UiEventBase).IsAssignableFrom(p.PropertyType);
                        var writable = p.SetMethod is not null && (p.SetMethod.IsPublic || marked);
                        if ((p.GetMethod.IsPublic || marked) && (writable || isEvent))
                            members.Add(new SerializedMember(p));
                        break;
                }
            }
        }
        return members;
    }
}
