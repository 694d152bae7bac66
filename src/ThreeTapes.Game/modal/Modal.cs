using ThreeTapes.Engine;

namespace Tervane.UI.Modal;

/// <summary>The component on the root of every dialog template.</summary>
public abstract class Modal : Component
{
    protected Modal()
    {
    }

    /// <summary>Closes this dialog: its whole object goes at the end of the frame, so a click handler
    /// that called this can still finish its work.</summary>
    public virtual void Close() => Destroy(Object);

    /// <summary>Fills a freshly made dialog with its content and buttons. The buttons array is kept, not copied.</summary>
    public abstract void Show(ModalContent? content, ModalButton[]? buttons);
}
