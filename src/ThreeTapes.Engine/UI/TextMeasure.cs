namespace ThreeTapes.Engine.UI;

/// <summary>How wide a text is drawn, in reference pixels, for layouts that fit a box to its text (the caption
/// band). The window measures with the faces it draws with; without one, <see cref="EstimatedTextMeasure"/>.</summary>
public interface ITextMeasure
{
    float Width(string text, float size, bool bold);
}

/// <summary>An estimate from the text's length, for runs that draw nothing (headless, tests): the layout's
/// rules still hold, only the widths are approximate.</summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public static readonly EstimatedTextMeasure Instance = new();

    // About the average advance of DejaVu Sans over English text, as a share of the font size.
    public float Width(string text, float size, bool bold) =>
        new System.Globalization.StringInfo(text).LengthInTextElements * size * (bold ? 0.6f : 0.55f);
}
