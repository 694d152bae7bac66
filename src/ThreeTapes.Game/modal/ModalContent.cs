namespace Tervane.UI.Modal;

/// <summary>Base of every content record; a dialog recognises its own content by the record's run-time kind.</summary>
public class ModalContent
{
}

/// <summary>The two texts of a <see cref="GenericModal"/>.</summary>
public class GenericModalContent : ModalContent
{
    public string? Title { get; set; }
    public string? Body { get; set; }
}
