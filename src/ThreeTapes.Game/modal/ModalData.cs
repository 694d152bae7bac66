using ThreeTapes.Engine;

namespace Tervane.UI.Modal;

/// <summary>One catalogue entry: the identifier a dialog is asked for by, and the template it is made from.
/// A fresh entry has neither; nothing is defaulted.</summary>
public class ModalData
{
    public string? identifier;

    /// <summary>A dialog template whose root carries a <see cref="Modal"/>. May be empty or point to a destroyed object.</summary>
    public SceneObject? prefab;
}
