using System.Runtime.InteropServices;
using Color = Raylib_cs.Color;
using Raylib_cs;
using ThreeTapes.Desktop.Drawing;
using ThreeTapes.Desktop.Tests.Fixtures;
using ThreeTapes.Desktop.Tests.Video;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Desktop.Window;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;
using ThreeTapes.Engine.Settings;
using ThreeTapes.Engine.Time;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Desktop.Tests.Drawing;

/// <summary>
/// The renderer in a real window (on the virtual screen), with clips that hand over pictures through
/// <see cref="IFrameSource"/>: frames are uploaded when new, fitted keeping their shape, and a failed clip
/// shows its card. One window per process, so this class holds all such checks.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RendererWindowTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("renderer").FullName;
    private readonly PictureBackend _video = new();
    private readonly GameRuntime _runtime;
    private readonly DesktopWindow? _window;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public RendererWindowTests(Xvfb screen)
    {
        _runtime = GameComposition.Compose(new GameSetup
        {
            Content = new ContentPaths(_content),
            Settings = GameSettings.FromValues([]),
            Clock = new SteppedClock(),
            Video = _ => _video,
        });
        if (screen.Display.Length == 0) return;
        // The shipped faces, so text is drawn as in the game (without them it is raylib's pixel font).
        var fonts = Directory.CreateDirectory(Path.Combine(_content, "fonts")).FullName;
        foreach (var face in Directory.GetFiles(RepositoryFonts(), "*.ttf")) File.Copy(face, Path.Combine(fonts, Path.GetFileName(face)));
        setenv("DISPLAY", screen.Display, 1); // the native window library reads the process environment
        Environment.SetEnvironmentVariable("DISPLAY", screen.Display);
        // The app's own check before raylib opens a window: on a screen without a usable OpenGL 3.3, raylib's window
        // creation dies in native code and takes the test host with it, without a word.
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException($"No window can open on the test screen: {problem}");
        _window = new DesktopWindow(_runtime);
        _window.Open();
    }

    private Color Shot(int x, int y)
    {
        var path = Path.Combine(_content, $"shot-{Guid.NewGuid():N}.png");
        _window!.SaveScreenshot(path);
        var image = Raylib.LoadImage(path);
        try { return Raylib.GetImageColor(image, x, y); }
        finally { Raylib.UnloadImage(image); }
    }

    private VideoPlayer Player(RectF rect, string clipFile = "probe.webm")
    {
        var obj = _runtime.World.Create("Clip");
        obj.Rect = rect;
        var player = obj.Add<VideoPlayer>();
        player.ClipFile = clipFile;
        player.Play();
        return player;
    }

    private void Frame()
    {
        _runtime.RunFrame();
        _window!.DrawAndPresent();
    }

    [WindowFact]
    public void NewFramesAppearFittedInsideTheRectangleAndReplaceTheOldPicture()
    {
        Player(new RectF(100, 100, 400, 400));
        var clip = _video.Clips.Single();
        clip.Show(64, 32, 0, 200, 0); // a wide green picture
        Frame();
        Assert.Equal((0, 200, 0), Rgb(Shot(300, 300)));   // middle: the picture
        Assert.Equal((0, 0, 0), Rgb(Shot(300, 140)));     // above it, inside the rect: the player's black bars
        Assert.Equal(1, _window!.Renderer.Videos.UploadCount);

        Frame(); // no new frame: nothing is uploaded, the picture stays
        Assert.Equal(1, _window.Renderer.Videos.UploadCount);
        Assert.Equal((0, 200, 0), Rgb(Shot(300, 300)));

        clip.Show(32, 64, 0, 0, 220); // the next frame: blue and tall, so the bars move to the sides
        Frame();
        Assert.Equal((0, 0, 220), Rgb(Shot(300, 300)));
        Assert.Equal((0, 0, 0), Rgb(Shot(140, 300)));
        Assert.Equal(2, _window.Renderer.Videos.UploadCount);
    }

    [WindowFact]
    public void AClipThatFailedShowsItsTitleAndCaptionsOnACardBelowTheTopStripNeverItsFileName()
    {
        // A full-screen clip, as the game's: the card keeps clear of the pause button at the top centre.
        var bare = FailedCardPixels("Tape1Scene1.webm", captions: null);
        var told = FailedCardPixels("Tape1Scene2.webm",
            "WEBVTT - Tape 1 · The Attic\n\n00:00.000 --> 00:02.000\nThe VCR clicks.\n\n00:02.000 --> 00:04.000\nA picture flickers.\n");

        foreach (var card in new[] { bare, told })
        {
            Assert.Equal(0, card.Bright(0, 0, 1280, 100));                // nothing drawn in the pause button's strip
            Assert.Equal((0, 0, 0), Rgb(card.At(640, 60)));                // the player's bars there, not the card
            var fill = card.At(320, 130);
            Assert.True(fill.R is > 10 and < 60 && fill.B < 80, $"expected the dark card, found {fill}");
        }
        // Without captions there is nothing to tell but the status: the file name is not shown.
        Assert.Equal(0, bare.Bright(272, 110, 736, 320));
        Assert.True(told.Bright(272, 150, 736, 60) > 50, "no title on the card");
        Assert.True(told.Bright(272, 225, 736, 120) > 50, "no narration on the card");
    }

    private sealed record CardShot(Color[,] Pixels)
    {
        public Color At(int x, int y) => Pixels[x, y];

        /// <summary>Pixels of light text (the card's own text is 240 bright; its fill and status are darker).</summary>
        public int Bright(int x0, int y0, int width, int height)
        {
            var count = 0;
            for (var x = x0; x < x0 + width; x++)
                for (var y = y0; y < y0 + height; y++)
                    if (Pixels[x, y] is { R: > 200, G: > 200, B: > 200 }) count++;
            return count;
        }
    }

    [WindowFact]
    public void TheCardKeepsToTheBandItsPlayerNames()
    {
        var low = FailedCardPixels("Tape1Scene1.webm", captions: null, player => (player.CardTop, player.CardBottom) = (0.5f, 1f));
        Assert.Equal((0, 0, 0), Rgb(low.At(320, 130)));   // where the default band would have put it
        var fill = low.At(640, 540);
        Assert.True(fill.R is > 10 and < 60 && fill.B < 80, $"expected the dark card in the lower half, found {fill}");
    }

    [WindowFact]
    public void TheHoldRingIsDrawnWhereThePlayerPlacesIt()
    {
        var player = Player(new RectF(0, 0, 1280, 720));
        (player.HoldRingX, player.HoldRingY) = (300, 400);
        _video.Clips[^1].Show(16, 9, 0, 0, 0);
        _runtime.Input.HoldKey(ThreeTapes.Engine.UI.Key.Space);
        Frame();
        Frame();
        var onRing = Shot(300 + 22, 400);
        Assert.True(onRing.R > 40, $"no ring where the player puts it: {onRing}");
        Assert.Equal((0, 0, 0), Rgb(Shot(1210 + 22, 176)));
        _runtime.Input.ReleaseKey(ThreeTapes.Engine.UI.Key.Space);
    }

    private CardShot FailedCardPixels(string clipFile, string? captions, Action<VideoPlayer>? placed = null)
    {
        Directory.CreateDirectory(Path.Combine(_content, "clips"));
        if (captions is not null) File.WriteAllText(Path.Combine(_content, "clips", Path.ChangeExtension(clipFile, ".vtt")), captions);
        foreach (var earlier in _runtime.World.Roots.ToList()) _runtime.World.Destroy(earlier);
        var player = Player(new RectF(0, 0, 1280, 720), clipFile);
        placed?.Invoke(player);
        _video.Clips[^1].IsFailed = true;
        Frame();
        Frame();
        var path = Path.Combine(_content, $"card-{Guid.NewGuid():N}.png");
        _window!.SaveScreenshot(path);
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Color[1280, 720];
            for (var x = 0; x < 1280; x++)
                for (var y = 0; y < 720; y++) pixels[x, y] = Raylib.GetImageColor(image, x, y);
            return new CardShot(pixels);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void AFontThatCannotBeUsedFallsBackWithOneLineHoweverManySizesAreDrawn()
    {
        var shipped = Path.Combine(RepositoryFonts(), "DejaVuSans.ttf");
        var cases = new (string What, Action<string> Break, string Line, bool RegularFaceWorks)[]
        {
            ("regular face is garbage", f => File.WriteAllBytes(Path.Combine(f, "DejaVuSans.ttf"), Junk()), "Font fonts/DejaVuSans.ttf is not a font that can be loaded (not a TrueType font); text falls back to the built-in pixel font.", false),
            // Damaged faces the native loader would read past their end (a segfault before they were checked).
            ("regular face is cut at half", f => File.WriteAllBytes(Path.Combine(f, "DejaVuSans.ttf"), File.ReadAllBytes(shipped)[..350_000]),
                "Font fonts/DejaVuSans.ttf is not a font that can be loaded (its 'glyf' table lies past the end of the file); text falls back to the built-in pixel font.", false),
            ("regular face has a huge table offset", f => File.WriteAllBytes(Path.Combine(f, "DejaVuSans.ttf"), HugeOffset(File.ReadAllBytes(shipped))),
                "Font fonts/DejaVuSans.ttf is not a font that can be loaded (its 'cmap' table lies past the end of the file); text falls back to the built-in pixel font.", false),
            ("regular face is a folder", f => Directory.CreateDirectory(Path.Combine(f, "DejaVuSans.ttf")), "Font fonts/DejaVuSans.ttf cannot be read (it is a folder, not a file); text falls back to the built-in pixel font.", false),
            ("regular face is missing", _ => { }, "Font fonts/DejaVuSans.ttf is missing from the content folder; text falls back to the built-in pixel font.", false),
            ("bold face is garbage", f => { File.Copy(shipped, Path.Combine(f, "DejaVuSans.ttf")); File.WriteAllBytes(Path.Combine(f, "DejaVuSans-Bold.ttf"), Junk()); },
                "Font fonts/DejaVuSans-Bold.ttf is not a font that can be loaded (not a TrueType font); bold text uses the regular face.", true),
        };
        foreach (var (what, breakIt, line, regularWorks) in cases)
        {
            var content = Directory.CreateTempSubdirectory("fonts-").FullName;
            try
            {
                var fonts = Directory.CreateDirectory(Path.Combine(content, "fonts")).FullName;
                breakIt(fonts);
                var lines = new CaptureLogSink();
                _runtime.Log.AddSink(lines);
                using (var library = new FontLibrary(content, _runtime.Log))
                {
                    var faces = new[] { library.Get(16), library.Get(24), library.Get(40, bold: true), library.Get(60, bold: true), library.Get(24) };
                    var fallback = Raylib.GetFontDefault().Texture.Id;
                    Assert.True(faces.All(f => (f.Texture.Id != fallback) == regularWorks), what);
                }
                Assert.True(lines.Texts(LogLevel.Error).SequenceEqual([line]), $"{what}: {string.Join(" | ", lines.Texts(LogLevel.Error))}");
                lines.Clear();
            }
            finally { Directory.Delete(content, true); }
        }
    }

    [WindowFact]
    public void AFaceReplacedAfterItWasCheckedIsNeverReadAgain_SizesBakedLaterUseTheCheckedBytes()
    {
        var content = Directory.CreateTempSubdirectory("fonts-").FullName;
        try
        {
            var fonts = Directory.CreateDirectory(Path.Combine(content, "fonts")).FullName;
            foreach (var face in Directory.GetFiles(RepositoryFonts(), "*.ttf")) File.Copy(face, Path.Combine(fonts, Path.GetFileName(face)));
            var lines = new CaptureLogSink();
            _runtime.Log.AddSink(lines);
            using (var library = new FontLibrary(content, _runtime.Log))
            {
                foreach (var face in Directory.GetFiles(fonts)) File.WriteAllBytes(face, Junk());
                var fallback = Raylib.GetFontDefault().Texture.Id;
                Assert.All(new[] { library.Get(18), library.Get(30, bold: true) }, f => Assert.NotEqual(fallback, f.Texture.Id));
            }
            Assert.Empty(lines.Texts(LogLevel.Error));
        }
        finally { Directory.Delete(content, true); }
    }

    /// <summary>The 'cmap' table's offset pointed far past the file.</summary>
    private static byte[] HugeOffset(byte[] font)
    {
        for (var record = 12; ; record += 16)
        {
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) != "cmap") continue;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(record + 8), 0xFFFFFF00);
            return font;
        }
    }

    private static byte[] Junk()
    {
        var bytes = new byte[20_000];
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    private static string RepositoryFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "fonts"))) return Path.Combine(dir.FullName, "content", "fonts");
        throw new InvalidOperationException("content/fonts not found above the tests");
    }

    [WindowFact]
    public void AStillPictureIsNotDrawnAgainUntilSomethingOnItChanges()
    {
        var obj = _runtime.World.Create("Caption");
        obj.Rect = new RectF(100, 100, 600, 80);
        var label = obj.Add<TextLabel>();
        label.Text = "still";
        var player = Player(new RectF(0, 200, 640, 360));
        var clip = _video.Clips.Single();
        for (var i = 0; i < 3; i++) Frame();
        var drawn = _window!.PicturesDrawn;
        for (var i = 0; i < 20; i++) Frame(); // a third of a second: less than the once-a-second redraw
        Assert.Equal(drawn, _window.PicturesDrawn);

        label.Color = label.Color with { A = 0.5f }; // a fade step
        Frame();
        Assert.True(_window.LastTurnDrew);
        label.Bold = true; // a look set in the data
        Frame();
        Assert.True(_window.LastTurnDrew);
        var cardObject = _runtime.World.Create("Card");
        cardObject.Rect = new RectF(700, 100, 300, 80);
        var card = cardObject.Add<ThreeTapes.Engine.UI.Image>();
        card.Color = new ThreeTapes.Engine.Color(0.2f, 0.2f, 0.3f, 1);
        Frame();
        card.Style = ImageStyle.Panel;
        Frame();
        Assert.True(_window.LastTurnDrew);
        clip.Show(16, 9, 200, 0, 0); // a new video frame
        Frame();
        Assert.True(_window.LastTurnDrew);
        Frame();
        Assert.False(_window.LastTurnDrew);
        player.Object.Hide();
        clip.Show(16, 9, 0, 200, 0); // a frame of a clip nobody sees changes nothing and is not uploaded
        var uploads = _window.Renderer.Videos.UploadCount;
        Frame();
        Frame();
        Assert.False(_window.LastTurnDrew);
        Assert.Equal(uploads, _window.Renderer.Videos.UploadCount);
    }

    [WindowFact]
    public void AfterASwitchTheFirstDrawnPictureShowsTheNewClipsFirstFrame()
    {
        var full = new RectF(0, 0, 1280, 720);
        var current = Player(full);
        _video.Clips[0].Show(16, 9, 200, 0, 0);
        var next = Player(full);
        next.Stop();
        next.Object.Hide();
        var nextClip = _video.Clips[1];
        nextClip.Show(16, 9, 0, 200, 0); // its prepared first frame, held while it waits
        Frame();
        Frame();
        Assert.Equal(0, _window!.Renderer.Videos.UploadsOf(nextClip));

        current.Object.Hide(); // the answer
        next.Object.Show();
        next.Play();
        var drawn = _window.PicturesDrawn;
        Frame();
        Assert.Equal(drawn + 1, _window.PicturesDrawn);
        Assert.Equal(1, _window.Renderer.Videos.UploadsOf(nextClip));
        Assert.Equal((0, 200, 0), Rgb(Shot(640, 360)));
    }

    /// <summary>Window sizes against the 1600x900 screen: smaller than, equal to and larger than the reference
    /// picture, one with bars above and below, and full screen.</summary>
    public static TheoryData<int, int, bool> Sizes => new()
    {
        { 960, 540, false }, { 1280, 720, false }, { 1440, 810, false }, { 1000, 1000, false }, { Xvfb.Width, Xvfb.Height, true },
    };

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void AtEveryWindowSizeTextIsCrispAndTheLayoutIsWhereItBelongs(int width, int height, bool fullScreen)
    {
        Solid("Backdrop", new RectF(0, 0, 1280, 720), new ThreeTapes.Engine.Color(0, 0, 0, 1));
        Solid("Mark", new RectF(900, 500, 200, 100), new ThreeTapes.Engine.Color(1, 0, 0, 1));
        var caption = _runtime.World.Create("Caption");
        caption.Rect = new RectF(100, 100, 600, 120);
        var label = caption.Add<TextLabel>();
        (label.Text, label.FontSize, label.Align, label.Color) = ("lll", 60, TextAlign.Left, new ThreeTapes.Engine.Color(1, 1, 1, 1));
        if (fullScreen)
        {
            _runtime.Player.FullScreen = true;
            _window!.PollInput();
        }
        else Raylib.SetWindowSize(width, height);
        for (var i = 0; i < 100 && (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != (width, height); i++) Frame();
        Assert.Equal((width, height), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Frame();

        var box = Letterbox.For(width, height);
        var path = Path.Combine(_content, $"size-{width}x{height}.png");
        _window!.SaveScreenshot(path);
        var image = Raylib.LoadImage(path);
        try
        {
            // The screenshot is the picture at the window's size, without the bars.
            var picture = box.PictureRect(width, height);
            Assert.Equal(((int)picture.Width, (int)picture.Height), (image.Width, image.Height));
            Color At(float referenceX, float referenceY) =>
                Raylib.GetImageColor(image, (int)(referenceX * box.Scale), (int)(referenceY * box.Scale));
            Assert.Equal((255, 0, 0), Rgb(At(905, 505)));   // the mark's corners, scaled
            Assert.Equal((255, 0, 0), Rgb(At(1095, 595)));
            Assert.Equal((0, 0, 0), Rgb(At(895, 495)));
            Assert.Equal((0, 0, 0), Rgb(At(1105, 605)));

            // Across the stems of "lll" at the middle of the line: every edge goes from background to ink within
            // two window pixels (a scaled copy of a picture would smear it over three or more).
            var row = (int)(160 * box.Scale);
            var values = Enumerable.Range(0, image.Width).Select(x => Raylib.GetImageColor(image, x, row).G).ToArray();
            var rising = EdgeWidths(values);
            var falling = EdgeWidths(values.Reverse().ToArray());
            Assert.True(rising.Count == 3 && falling.Count == 3, $"{width}x{height}: edges {string.Join(",", rising)} / {string.Join(",", falling)}");
            Assert.True(rising.Concat(falling).All(w => w <= 2), $"{width}x{height}: edges take {string.Join(",", rising)} / {string.Join(",", falling)} pixels");
            // Glyphs rasterised at the drawn size land on whole pixels: the three stems come out pixel for pixel alike.
            var stems = Runs(values);
            Assert.True(stems.Count == 3 && stems.Distinct().Count() == 1, $"{width}x{height}: stems {string.Join(" | ", stems)}");
            var firstInk = Array.FindIndex(values, v => v > 127);
            Assert.InRange(firstInk / box.Scale, 98, 112); // the text starts at its rectangle's left edge, scaled
        }
        finally { Raylib.UnloadImage(image); }

        if (box.OffsetY > 0) Assert.Equal(2, box.Bars(width, height).Count());
        // A clip over the whole picture: the only fill of the whole screen, once.
        var player = Player(new RectF(0, 0, 1280, 720));
        _video.Clips[^1].Show(16, 9, 0, 0, 200);
        Frame();
        Assert.Equal(1, _window.Renderer.LastStats.FullScreenFills);
    }

    /// <summary>For each rise from background (below 40) to ink (above 215): how many pixels it takes.</summary>
    private static List<int> EdgeWidths(byte[] values)
    {
        var widths = new List<int>();
        for (var x = 0; x + 1 < values.Length; x++)
        {
            if (values[x] > 40 || values[x + 1] <= 40) continue;
            var ink = x + 1;
            while (ink < values.Length && values[ink] is > 40 and < 215) ink++;
            if (ink < values.Length && values[ink] >= 215) widths.Add(ink - x);
        }
        return widths;
    }

    /// <summary>The runs of non-zero values along a row, each written out.</summary>
    private static List<string> Runs(byte[] values)
    {
        var (runs, run) = (new List<string>(), new List<byte>());
        foreach (var value in values.Append((byte)0))
        {
            if (value > 0) { run.Add(value); continue; }
            if (run.Count > 0) runs.Add(string.Join(",", run));
            run.Clear();
        }
        return runs;
    }

    [WindowFact]
    public void CharactersTheFaceLacksAreDrawnAsBoxesInALabelAndInAField()
    {
        Solid("Backdrop", new RectF(0, 0, 1280, 720), new ThreeTapes.Engine.Color(0, 0, 0, 1));
        var caption = _runtime.World.Create("Caption");
        caption.Rect = new RectF(100, 100, 1000, 80);
        var label = caption.Add<TextLabel>();
        (label.FontSize, label.Align, label.Color) = (40, TextAlign.Left, new ThreeTapes.Engine.Color(1, 1, 1, 1));
        var input = _runtime.World.Create("Answer");
        input.Rect = new RectF(100, 300, 1000, 80);
        var field = input.Add<TextField>();

        int InkWidth(int y)
        {
            Frame();
            Frame(); // new characters are baked from the next frame on
            var path = Path.Combine(_content, $"cjk-{Guid.NewGuid():N}.png"); // inside the field's border
            _window!.SaveScreenshot(path);
            var image = Raylib.LoadImage(path);
            try
            {
                var inked = Enumerable.Range(110, 960).Where(x => Enumerable.Range(y - 15, 30).Any(row => Raylib.GetImageColor(image, x, row).G > 150)).ToList();
                return inked.Count == 0 ? 0 : inked[^1] - inked[0];
            }
            finally { Raylib.UnloadImage(image); }
        }

        (label.Text, field.Text) = ("ABCD", "ABCD");
        var (plainLabel, plainField) = (InkWidth(140), InkWidth(340));
        (label.Text, field.Text) = ("AB□□□□CD", "AB□□□□CD");
        var (boxedLabel, boxedField) = (InkWidth(140), InkWidth(340));
        (label.Text, field.Text) = ("AB你好世界CD", "AB你好世界CD");
        // Drawn as four boxes between "AB" and "CD", as wide as the boxes themselves (not vanished, not question marks).
        Assert.True(boxedLabel > plainLabel + 4 * 10 && boxedField > plainField + 4 * 5);
        Assert.Equal((boxedLabel, boxedField), (InkWidth(140), InkWidth(340)));
        Assert.Equal("AB你好世界CD", field.Text); // what was typed is kept as typed
    }

    [WindowFact]
    public void TheFontsBakedForDrawnSizesStayWithinTheirBoundAndKeepTheLastFramesSizes()
    {
        var fonts = _window!.Renderer.Fonts;
        Font last = default;
        for (var size = 8; size < 8 + FontLibrary.Capacity * 2; size++)
        {
            fonts.Refresh();
            last = fonts.Get(size);
            Assert.True(fonts.BakedCount <= FontLibrary.Capacity + 1, $"{fonts.BakedCount} sizes kept");
        }
        fonts.Refresh();
        Assert.Equal(last.Texture.Id, fonts.Get(8 + FontLibrary.Capacity * 2 - 1).Texture.Id); // not baked again
    }

    private static (int, int, int) Rgb(Color c) => (c.R, c.G, c.B);

    public static TheoryData<string, string, bool> ColourCases => new()
    {
        { "bt601", "tv", true }, { "bt709", "tv", true }, { "bt709", "pc", true },
        { "bt601", "tv", false }, { "bt709", "tv", false }, { "bt709", "pc", false },
    };

    /// <summary>The first frame of a colour-bar clip, decoded by libVLC and drawn 1:1 in a 1280x720 window, through the
    /// shader or converted on the processor: every compared pixel within 2 levels of ffmpeg's RGB of the same frame,
    /// and the one-pixel stripes exactly as they are in the clip.</summary>
    [ColourBarsTheory]
    [MemberData(nameof(ColourCases))]
    public void A_clips_colours_on_screen_match_ffmpegs_conversion_in_its_own_matrix_and_range(string matrix, string range, bool shader)
    {
        var bars = ColourBars.Make(_content, matrix, range);
        var decoded = new PictureClip(bars.Clip);
        using (var driver = new VideoDriver())
        {
            var clip = driver.Open(bars.Clip);
            Assert.True(driver.RunUntil(() => clip.TryTakeNewFrame((in VideoFrame frame) => decoded.Show(frame)), 10), "no frame from libVLC");
        }
        Raylib.SetWindowSize(ColourBars.Width, ColourBars.Height);
        for (var i = 0; i < 100 && (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != (ColourBars.Width, ColourBars.Height); i++) Frame();
        _window!.Renderer.Videos.ShaderAllowed = shader;
        Player(new RectF(0, 0, 1280, 720));
        var shown = _video.Clips[^1];
        var frameHandedOver = false;
        decoded.TryTakeNewFrame((in VideoFrame frame) => { shown.Show(frame); frameHandedOver = true; });
        Assert.True(frameHandedOver);
        Frame();

        var path = Path.Combine(_content, $"{bars.Name}.png");
        _window.SaveScreenshot(path);
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((ColourBars.Width, ColourBars.Height), (image.Width, image.Height));
            var worst = (Difference: 0, X: 0, Y: 0, Screen: (0, 0, 0), Ffmpeg: (0, 0, 0));
            foreach (var (x, y) in ColourBars.Compared())
            {
                if (x >= 1040 && y is >= 205 and < 265) continue; // the skip hint over a playing full-screen clip
                var screen = Raylib.GetImageColor(image, x, y);
                var (r, g, b) = bars.ExpectedAt(x, y);
                var difference = Math.Max(Math.Abs(screen.R - r), Math.Max(Math.Abs(screen.G - g), Math.Abs(screen.B - b)));
                if (difference > worst.Difference) worst = (difference, x, y, Rgb(screen), (r, g, b));
            }
            Assert.True(worst.Difference <= 2, $"{bars.Name}, {(shader ? "shader" : "processor")}: {worst.Difference} levels off at " +
                $"({worst.X}, {worst.Y}): screen {worst.Screen}, ffmpeg {worst.Ffmpeg}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>A plain coloured rectangle in the world.</summary>
    private void Solid(string name, RectF rect, ThreeTapes.Engine.Color color)
    {
        var thing = _runtime.World.Create(name);
        thing.Rect = rect;
        thing.Add<ThreeTapes.Engine.UI.Image>().Color = color;
    }

    public void Dispose()
    {
        _window?.Dispose();
        _runtime.Dispose();
        Directory.Delete(_content, true);
    }

    private sealed class PictureBackend : IVideoBackend
    {
        public List<PictureClip> Clips { get; } = new();

        public IVideoClip Open(string clipPath)
        {
            var clip = new PictureClip(clipPath);
            Clips.Add(clip);
            return clip;
        }

        public void Update(double gameDelta, bool gamePaused) { }
        public void Dispose() { }
    }

    private sealed class PictureClip(string path) : IVideoClip, IFrameSource
    {
        private byte[]? _pending;
        private int _width, _height;
        private FrameLayout _layout;
        private ClipColours _colours;

        public string Path { get; } = path;
        public bool IsPlaying { get; private set; }
        public event Action? Ended { add { } remove { } }
        public int FrameWidth => _width;
        public int FrameHeight => _height;
        public bool IsFailed { get; set; }
        public bool HasNewFrame => _pending is not null;

        public void Show(int width, int height, byte r, byte g, byte b)
        {
            var pixels = new byte[width * height * 4];
            for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
            (_width, _height, _pending, _layout) = (width, height, pixels, FrameLayout.Rgba);
        }

        /// <summary>A copy of a frame a real clip handed over.</summary>
        public unsafe void Show(in VideoFrame frame)
        {
            var luma = frame.Pitch * frame.Height;
            var bytes = new byte[luma + frame.ChromaPitch * frame.ChromaRows];
            new ReadOnlySpan<byte>((void*)frame.Pixels, luma).CopyTo(bytes);
            new ReadOnlySpan<byte>((void*)frame.Chroma, bytes.Length - luma).CopyTo(bytes.AsSpan(luma));
            (_width, _height, _pending, _layout, _colours) = (frame.Width, frame.Height, bytes, frame.Layout, frame.Colours);
        }

        public unsafe bool TryTakeNewFrame(FrameUpload upload)
        {
            if (_pending is not { } pixels) return false;
            _pending = null;
            fixed (byte* p = pixels)
                upload(_layout == FrameLayout.Rgba ? VideoFrame.Rgba((IntPtr)p, _width, _height)
                    : new VideoFrame(_layout, _width, _height, (IntPtr)p, (IntPtr)(p + _width * _height), _colours));
            return true;
        }

        public void Play() => IsPlaying = true;
        public void Stop() => IsPlaying = false;
        public void Dispose() { }
    }
}
