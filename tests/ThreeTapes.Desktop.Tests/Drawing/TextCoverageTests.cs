using ThreeTapes.Desktop.Drawing;
using ThreeTapes.Engine;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Desktop.Tests.Drawing;

/// <summary>Characters the shipped face lacks are reported once; letters with combining accents are measured the
/// way they are drawn, so the caret of a field sits right after them.</summary>
public class TextCoverageTests
{
    private static readonly string Fonts = Path.Combine(Repository.Content, "fonts");

    [Theory]
    [InlineData('A', true)]
    [InlineData('é', true)]
    [InlineData('\u0301', true)]  // combining acute accent
    [InlineData('€', true)]
    [InlineData('\u4E2D', false)] // 中
    [InlineData('\u3042', false)] // あ
    [InlineData('\uAC00', false)] // 가
    public void TheCharacterMapOfTheShippedFaceSaysWhatItCanDraw(char c, bool has)
    {
        var coverage = FontCoverage.FromBytes(File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf")))!;
        Assert.Equal(has, coverage.Has(c));
    }

    [Fact]
    public void ADamagedFileGivesNoCoverageRatherThanACrashOrAHang()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf"));
        var random = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            var damaged = (byte[])bytes.Clone();
            for (var j = 0; j < 64; j++) damaged[random.Next(damaged.Length / 8)] = (byte)random.Next(256); // the tables sit near the start
            _ = FontCoverage.FromBytes(damaged);
        }
        Assert.Null(FontCoverage.FromBytes(new byte[] { 0, 1, 0, 0, 0, 1 }));
    }

    [Fact]
    public void TypingCharactersNoFaceHasIsSaidOnceASession()
    {
        var content = Directory.CreateTempSubdirectory("coverage-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "fonts"));
            File.Copy(Path.Combine(Fonts, "DejaVuSans.ttf"), Path.Combine(content, "fonts", "DejaVuSans.ttf"));
            var lines = new CaptureLogSink();
            var log = new Log(new Secrets());
            log.AddSink(lines);
            var library = new FontLibrary(content, log);

            library.Require("Bonjour, é ü ß");
            Assert.Empty(lines.Lines);
            library.Require("中文");
            library.Require("日本語");
            library.Require("한국어");

            var line = Assert.Single(lines.Texts());
            Assert.Contains("U+4E2D", line);
            Assert.Contains("empty boxes", line);
        }
        finally { Directory.Delete(content, true); }
    }

    [Theory]
    [InlineData("AB你好世界CD", "AB□□□□CD")]
    [InlineData("a\U00020000b", "a□b")]     // one box for a character outside the basic plane, not two
    [InlineData("Grüße, €5 — ok", "Grüße, €5 — ok")]
    [InlineData("", "")]
    public void CharactersTheFaceLacksAreDrawnAsBoxesSoNoneVanishes(string typed, string drawn)
    {
        var content = Directory.CreateTempSubdirectory("coverage-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "fonts"));
            File.Copy(Path.Combine(Fonts, "DejaVuSans.ttf"), Path.Combine(content, "fonts", "DejaVuSans.ttf"));
            Assert.Equal(drawn, new FontLibrary(content, new Log(new Secrets())).Displayable(typed));
        }
        finally { Directory.Delete(content, true); }
    }

    // Glyphs of a made-up face at base size: "e" 10 wide, "é" 10, the combining accent without an advance (4 px picture).
    private static (float, float) Glyph(int c) => c switch { 'e' => (10, 9), 'é' => (10, 9), 0x0301 => (0, 4), _ => (8, 7) };

    [Theory]
    [InlineData("e", 20)]
    [InlineData("e\u0301", 28)]  // as raylib draws it: the accent's picture moves the pen
    [InlineData("ab\ncde", 52)]  // the widest line
    [InlineData("", 0)]
    public void TheWidthFollowsThePenOfTheDrawing(string text, float width)
    {
        Assert.Equal(width, TextAdvance.Width(text, Glyph, scale: 2));
    }

    [Fact]
    public void ALetterTypedWithACombiningAccentIsDrawnAndMeasuredAsOneLetter()
    {
        var composed = TextAdvance.Composed("cafe\u0301");
        Assert.Equal("café", composed);
        Assert.Equal(TextAdvance.Width("café", Glyph, 2), TextAdvance.Width(composed, Glyph, 2));
        Assert.Equal("\ud800x", TextAdvance.Composed("\ud800x")); // a lone surrogate half stays as it is
    }
}
