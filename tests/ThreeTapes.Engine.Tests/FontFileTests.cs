using System.Buffers.Binary;
using ThreeTapes.Engine.Assets;
using ThreeTapes.Engine.Tools;

namespace ThreeTapes.Engine.Tests;

/// <summary>Damaged faces are refused before the native font loader, which trusts every offset in them, reads them.</summary>
public class FontFileTests
{
    private static readonly byte[] Shipped = File.ReadAllBytes(Path.Combine(RepositoryFonts(), "DejaVuSans.ttf"));

    public static TheoryData<string, string> Damaged => new()
    {
        { "empty", "too short to be a font" },
        { "truncated at 1000 bytes", "lies past the end of the file" },
        { "truncated at half", "lies past the end of the file" },
        { "a fuzzed header", "" },
        { "a huge table offset", "lies past the end of the file" },
        { "a glyph index past its table", "outside its 'glyf' table" },
        { "more glyphs than the index holds", "glyph" },
        { "a character map's search numbers", "search numbers" },
        { "random bytes", "not a TrueType font" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFaceIsRefusedWithItsReason(string damage, string reason)
    {
        var why = TrueTypeCheck.Problem(Damage(damage));
        Assert.NotNull(why);
        Assert.Contains(reason, why);
    }

    [Fact]
    public void TheShippedFacesPass()
    {
        foreach (var face in Directory.GetFiles(RepositoryFonts(), "*.ttf")) Assert.Null(TrueTypeCheck.ProblemInFile(face));
    }

    [Fact]
    public void CheckNamesADamagedFaceInTheContentFolder()
    {
        using var content = new TestContent().Scene(0, "good", SceneFileErrorTests.Good);
        content.File_("settings.json", "{}");
        Directory.CreateDirectory(Path.Combine(content.Root, "fonts"));
        File.WriteAllBytes(Path.Combine(content.Root, "fonts", "DejaVuSans.ttf"), Damage("truncated at half"));
        var output = new StringWriter();
        Assert.Equal(ContentCheck.ProblemsFound, ContentCheck.Run(content.Root, [], null, output));
        Assert.Contains("fonts/DejaVuSans.ttf: not a font that can be loaded (its 'glyf' table lies past the end of the file)",
            output.ToString().Split('\n'));
    }

    internal static byte[] Damage(string damage)
    {
        var bytes = (byte[])Shipped.Clone();
        switch (damage)
        {
            case "empty": return [];
            case "truncated at 1000 bytes": return bytes[..1000];
            case "truncated at half": return bytes[..(bytes.Length / 2)];
            case "a fuzzed header":
                var random = new Random(7);
                for (var i = 0; i < 40; i++) bytes[random.Next(4, 400)] = (byte)random.Next(256);
                return bytes;
            case "a huge table offset":
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(Record(bytes, "glyf") + 8), 0xFFFFFF00);
                return bytes;
            case "a glyph index past its table":
                var loca = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(Record(bytes, "loca") + 8));
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(loca + 20), 0xFFF0); // short offsets: glyph 10 starts far out
                return bytes;
            case "more glyphs than the index holds":
                var maxp = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(Record(bytes, "maxp") + 8));
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(maxp + 4), 0xFFFF);
                return bytes;
            case "a character map's search numbers":
                var cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(Record(bytes, "cmap") + 8));
                for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(cmap + 2)); i++)
                {
                    var map = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(cmap + 4 + i * 8 + 4));
                    if (BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(map)) == 4) BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(map + 8), 0x7FF0);
                }
                return bytes;
            case "random bytes":
                new Random(5).NextBytes(bytes);
                return bytes;
        }
        throw new ArgumentException(damage);
    }

    private static int Record(byte[] font, string tag)
    {
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + i * 16, 4) == tag) return 12 + i * 16;
        throw new ArgumentException(tag);
    }

    private static string RepositoryFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) return Path.Combine(dir.FullName, "content", "fonts");
        throw new InvalidOperationException("content/fonts not found above the tests");
    }
}
