using System.Globalization;
using System.Text;

namespace ThreeTapes.Engine.UI;

/// <summary>Breaks text into lines that fit a width, at spaces where it can and inside a word only when
/// a single word is wider than the whole line. Measures through a delegate so it is testable without a font.</summary>
public static class TextLayout
{
    /// <summary>Distance between the baselines of two lines, as a share of the font size.</summary>
    public const float LineSpacing = 1.22f;

    public static IReadOnlyList<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            var current = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate) <= maxWidth) { current.Clear().Append(candidate); continue; }
                if (current.Length > 0) { lines.Add(current.ToString()); current.Clear(); }
                if (measure(word) <= maxWidth) { current.Append(word); continue; }
                var pieces = BreakWord(word, maxWidth, measure);
                lines.AddRange(pieces.SkipLast(1));
                current.Append(pieces[^1]);
            }
            lines.Add(current.ToString());
        }
        return lines;
    }

    /// <summary>Splits an over-long word between whole characters (never inside a surrogate pair or
    /// between a letter and its accents); each piece holds at least one character.</summary>
    private static List<string> BreakWord(string word, float maxWidth, Func<string, float> measure)
    {
        var pieces = new List<string>();
        var current = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(word);
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            if (current.Length > 0 && measure(current + element) > maxWidth)
            {
                pieces.Add(current.ToString());
                current.Clear();
            }
            current.Append(element);
        }
        pieces.Add(current.ToString());
        return pieces;
    }
}
