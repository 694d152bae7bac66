namespace Tervane.UI.Modal;

/// <summary>Describes one dialog button. The dialog reads <see cref="Callback"/> and <see cref="CloseOnClick"/>
/// when the button is clicked, but copies <see cref="Text"/> into the label only when it is shown.</summary>
public class ModalButton
{
    public string? Text { get; set; }
    public Action? Callback { get; set; }
    public bool CloseOnClick { get; set; }

    public ModalButton()
    {
        CloseOnClick = true;
    }
}
