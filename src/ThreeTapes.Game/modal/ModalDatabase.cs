using ThreeTapes.Engine;
using ThreeTapes.Engine.Assets;

namespace Tervane.UI.Modal;

/// <summary>The catalogue of dialog templates by identifier, filled in content/modal/ and read-only at run time.</summary>
[AssetMenu("Tervane/UI/Modal Database", DefaultName = "New Modal Database")]
public class ModalDatabase : DataAsset
{
    // Editor order decides which entry wins when identifiers repeat.
    [EditorField] private ModalData[] m_ModalData = [];

    /// <summary>The template of the first entry whose identifier is ordinally equal to <paramref name="identifier"/>
    /// (an absent identifier matches only an absent one), exactly as stored; null when none matches.</summary>
    public SceneObject? GetModalTemplate(string? identifier)
    {
        foreach (var entry in m_ModalData ?? [])
        {
            if (entry is null) continue;
            if (string.Equals(entry.identifier, identifier, StringComparison.Ordinal)) return entry.prefab;
        }
        return null;
    }
}
