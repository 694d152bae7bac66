namespace ThreeTapes.Engine;

/// <summary>Makes a non-public field or property settable from scene and asset files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EditorFieldAttribute : Attribute;

/// <summary>Keeps a public member out of scene and asset files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute;

/// <summary>A help text for a field, shown by the app's <c>describe</c> command.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HelpTextAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>Runs a static, parameterless method once, before the first scene is loaded.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BeforeFirstSceneAttribute : Attribute;

/// <summary>Gives a data-asset type an entry in the asset menu (the app's <c>new-asset</c> command).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class AssetMenuAttribute(string menuPath) : Attribute
{
    public string MenuPath { get; } = menuPath;
    public string DefaultName { get; init; } = "New Asset";
}
