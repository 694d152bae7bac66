using ThreeTapes.Engine.UI;

namespace ThreeTapes.Engine.Tests;

public class TextLayoutTests
{
    // Ten pixels a text element: enough to reason about widths by counting letters.
    private static float Measure(string text) => new System.Globalization.StringInfo(text).LengthInTextElements * 10f;

    [Theory]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("the rug or the clock", 100, new[] { "the rug or", "the clock" })]
    [InlineData("one\ntwo three", 100, new[] { "one", "two three" })]
    [InlineData("abcdefghijklmno", 50, new[] { "abcde", "fghij", "klmno" })]
    [InlineData("go abcdefghij", 50, new[] { "go", "abcde", "fghij" })]
    [InlineData("", 50, new[] { "" })]
    public void BreaksAtSpacesAndInsideWordsOnlyWhenNeeded(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextLayout.Wrap(text, width, Measure));

    [Fact]
    public void NeverSplitsASurrogatePairOrALetterFromItsAccent()
    {
        var text = "ab\U0001F600c\u0065\u0301d"; // an emoji, then e with a combining acute
        var lines = TextLayout.Wrap(text, 20, Measure);
        Assert.Equal(["ab", "\U0001F600c", "\u0065\u0301d"], lines);
    }
}
