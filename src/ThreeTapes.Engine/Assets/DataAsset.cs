namespace ThreeTapes.Engine.Assets;

/// <summary>Base of data assets: typed objects read from JSON files under content/, shared by every user.</summary>
public abstract class DataAsset
{
    /// <summary>The file it was read from, relative to content/.</summary>
    public string AssetPath { get; internal set; } = "";
}
