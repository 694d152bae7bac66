using System.Globalization;

namespace ThreeTapes.Automation.Steps;

/// <summary>type TEXT: focuses the field, then types one character a frame, as key presses arrive from a keyboard.</summary>
internal sealed class TypeStep(string text) : ScriptStep
{
    private readonly FieldFocus _focus = new();
    private readonly string[] _characters = TextElements(text);
    private bool _focused;
    private int _typed;

    public override double TimeLimit(ScriptLimits limits) => limits.TargetSeconds;

    public override StepResult Advance(StepContext context)
    {
        if (!_focused)
        {
            var focus = _focus.Advance(context);
            if (focus.State != StepState.Done) return focus;
            _focused = true;
        }
        context.Input.Type(_characters[_typed++]);
        return _typed >= _characters.Length ? StepResult.DoneAfterFrame : StepResult.Running;
    }

    /// <summary>Whole characters: a surrogate pair or a letter with its combining marks is one key press.</summary>
    private static string[] TextElements(string text)
    {
        var elements = new List<string>();
        var enumerator = StringInfo.GetTextElementEnumerator(text);
        while (enumerator.MoveNext()) elements.Add((string)enumerator.Current);
        return elements.ToArray();
    }
}
