/*
 * Checks that a picture the cache cannot use comes back as null, with one error line giving its
 * name and the reason. Both tests build a temporary content folder, give a new TextureCache a log
 * with a capturing sink, ask for the picture and compare the captured error lines exactly. The
 * folder is deleted in a finally block, so a failed assertion leaves nothing behind.
 */
using ThreeTapes.Desktop.Drawing;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Desktop.Tests.Drawing;

public class UnreadablePictureTests
{
    [Fact]
    public void APictureThatCannotBeReadIsReportedOnceSayingWhyAndDrawnAsItsColour()
    {
        var content = Directory.CreateTempSubdirectory("pictures-").FullName;
        try
        {
            // Creates the missing parent folder too, so images needs no call of its own.
            Directory.CreateDirectory(Path.Combine(content, "images", "title.png")); // a folder where the picture should be
            var lines = new CaptureLogSink();
            var log = new Log(new Secrets());
            log.AddSink(lines);
            var cache = new TextureCache(new ContentPaths(content), log);

            Assert.Null(cache.Get("images/title.png"));
            // The second request must also give null but add no line, since the comparison below
            // expects exactly one.
            Assert.Null(cache.Get("images/title.png"));

            Assert.Equal(["Picture images/title.png cannot be read (it is a folder, not a file); drawing its colour instead."], lines.Texts(LogLevel.Error));
        }
        finally { Directory.Delete(content, true); }
    }

    /// <summary>
    /// Lays out 33 bytes: the 8-byte signature, then a chunk of 4 length, 4 type, 13 data and 4
    /// checksum bytes. Only the sizes are filled in, big-endian, so a height of 720 puts 00 00 02
    /// D0 at offset 20; the remaining data and the checksum stay zero.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    // The native loader picks its reader from the name, and its DDS, KTX and PKM readers trust their headers:
    // such files are refused before it sees them, and so is a PNG that claims a size no screen needs.
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "images/cut.dds", "DDS |\0\0\0"u8.ToArray(), "it is not a PNG or JPEG picture" },
        { "images/forged.png", PngHeader(100_000, 100_000), "it is 100000x100000, larger than 16384x16384" },
        { "images/empty.png", [], "it is not a PNG or JPEG picture" },
        { "images/flat.png", PngHeader(0, 720), "it has no picture size" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void APictureTheNativeLoaderWouldMisreadIsRefusedWithOneLine(string name, byte[] bytes, string why)
    {
        var content = Directory.CreateTempSubdirectory("pictures-").FullName;
        try
        {
            // WriteAllBytes does not create folders, and each name begins with images/.
            Directory.CreateDirectory(Path.Combine(content, "images"));
            File.WriteAllBytes(Path.Combine(content, name), bytes);
            var lines = new CaptureLogSink();
            var log = new Log(new Secrets());
            log.AddSink(lines);
            Assert.Null(new TextureCache(new ContentPaths(content), log).Get(name));
            Assert.Equal([$"Picture {name} cannot be used ({why}); drawing its colour instead."], lines.Texts(LogLevel.Error));
        }
        finally { Directory.Delete(content, true); }
    }
}
