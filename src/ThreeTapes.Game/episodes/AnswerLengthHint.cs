using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;

namespace ThreeTapes.Game.Episodes;

/// <summary>
/// Beside a typed question whose answer has a fixed length: an answer of another length still goes nowhere
/// (the episode's rule), but the hint under the field says why ("Five letters") until the player types again.
/// </summary>
public sealed class AnswerLengthHint : Component
{
    public TextField? field;
    public TextLabel? hint;
    public int letters;
    public string message = "";

    private string? _usual;

    protected override void OnEnabled()
    {
        if (field is null || hint is null) return;
        _usual ??= hint.Text;
        hint.Text = _usual;
        field.EditEnded.AddListener(OnSubmitted);
        field.Changed.AddListener(OnTyped);
    }

    protected override void OnDisabled()
    {
        field?.EditEnded.RemoveListener(OnSubmitted);
        field?.Changed.RemoveListener(OnTyped);
    }

    // Measured as the episode measures it, so the hint shows exactly when the answer is passed over.
    private void OnSubmitted(string text)
    {
        if (hint is not null && text.Length > 0 && TypedAnswer.Lower(text).Length != letters) hint.Text = message;
    }

    private void OnTyped(string text)
    {
        if (hint is not null && _usual is not null && text.Length > 0) hint.Text = _usual;
    }
}
