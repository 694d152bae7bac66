using ThreeTapes.Engine.UI;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>Text widths from the faces the window draws with, so a band fitted to its text fits what is drawn.
/// Main thread only, like the fonts.</summary>
public sealed class FontTextMeasure(FontLibrary fonts) : ITextMeasure
{
    public float Width(string text, float size, bool bold)
    {
        var composed = TextAdvance.Composed(text);
        fonts.Require(composed);
        return fonts.Measure(fonts.Get(size, bold), composed, size).X;
    }
}
