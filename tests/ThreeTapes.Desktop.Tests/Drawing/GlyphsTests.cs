/*
 * Checks which characters a Glyphs set holds at the start and how it grows, from single strings or
 * from a folder of JSON files. Each test makes its own set, so additions in one cannot affect
 * another.
 */
using ThreeTapes.Desktop.Drawing;

namespace ThreeTapes.Desktop.Tests.Drawing;

public class GlyphsTests
{
    [Theory]
    [InlineData('A')]
    [InlineData('é')]
    [InlineData('ÿ')]
    [InlineData('\u2014')] // em dash
    [InlineData('\u2026')] // ellipsis
    [InlineData('\u201C')] // opening double quote
    [InlineData('\u20AC')] // euro sign
    public void StartsWithLatin1AndCommonPunctuation(char c) => Assert.True(new Glyphs().Contains(c));

    [Fact]
    public void GrowsWithNewCharactersAndCountsASurrogatePairAsOne()
    {
        var glyphs = new Glyphs();
        var before = glyphs.Version;
        // AddText tells whether anything was new; with nothing new, Version must stay as it was.
        Assert.False(glyphs.AddText("plain ascii"));
        Assert.Equal(before, glyphs.Version);
        Assert.True(glyphs.AddText("Ωmega \U0001F600"));
        Assert.True(glyphs.Contains('Ω'));
        // UTF-16 stores U+1F600 as the pair D83D DE00, which must be joined into one code point.
        Assert.True(glyphs.Contains(0x1F600));
        Assert.False(glyphs.Contains(0xD83D)); // no half of a pair
        Assert.NotEqual(before, glyphs.Version);
    }

    [Fact]
    public void TakesEveryStringOfTheDataFiles()
    {
        var folder = Directory.CreateTempSubdirectory("glyphs").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            File.WriteAllText(Path.Combine(folder, "scenes", "00-a.scene.json"), """{"objects": [{"name": "Жук", "components": [{"Text": "ĳ ǅ"}]}]}""");
            // Unreadable JSON must not throw, or this test fails.
            File.WriteAllText(Path.Combine(folder, "broken.json"), "{ not json");
            var glyphs = new Glyphs();
            glyphs.AddFromDataFiles(folder);
            // This letter comes from an object's name, the next from a component's text.
            Assert.True(glyphs.Contains('Ж'));
            Assert.True(glyphs.Contains('ǅ'));
        }
        finally { Directory.Delete(folder, true); }
    }
}
