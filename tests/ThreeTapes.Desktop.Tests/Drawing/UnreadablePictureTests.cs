using ThreeTapes.Desktop.Drawing;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Desktop.Tests.Drawing;

public class UnreadablePictureTests
{
    [Fact]
    public void A_picture_that_cannot_be_read_is_reported_once_saying_why_and_drawn_as_its_colour()
    {
        var content = Directory.CreateTempSubdirectory("pictures-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "images", "title.png")); // a folder where the picture should be
            var lines = new CaptureLogSink();
            var log = new Log(new Secrets());
            log.AddSink(lines);
            var cache = new TextureCache(new ContentPaths(content), log);

            Assert.Null(cache.Get("images/title.png"));
            Assert.Null(cache.Get("images/title.png"));

            Assert.Equal(["Picture images/title.png cannot be read (it is a folder, not a file); drawing its colour instead."], lines.Texts(LogLevel.Error));
        }
        finally { Directory.Delete(content, true); }
    }
}
