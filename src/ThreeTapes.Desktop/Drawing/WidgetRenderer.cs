using System.Globalization;
using System.Numerics;
using Raylib_cs;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Desktop.Window;
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using Image = ThreeTapes.Engine.UI.Image;
using RayColor = Raylib_cs.Color;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// Draws the world's widgets in tree order (later ones over earlier ones). The layout is the 1280x720 reference
/// picture's; it is drawn straight into the window at the window's own size, through a scale and offset on the
/// drawing (shapes and clip frames land on native pixels, text is rasterised at the size it is drawn). Reads the
/// engine's state only; it never changes it. Main thread, between BeginDrawing and the swap.
/// </summary>
public sealed class WidgetRenderer : IDisposable
{
    private const float LineSpacing = TextLayout.LineSpacing;
    private const float FieldPadding = 16f;

    private readonly GameRuntime _runtime;

    public WidgetRenderer(GameRuntime runtime)
    {
        _runtime = runtime;
        Fonts = new FontLibrary(runtime.Content.Root, runtime.Log);
        Textures = new TextureCache(runtime.Content, runtime.Log);
        Videos = new VideoSurfaces(runtime.Log);
        _clipTrace = new ClipFrameTrace(runtime.Trace);
    }

    private readonly ClipFrameTrace _clipTrace;

    public FontLibrary Fonts { get; }
    public TextureCache Textures { get; }
    public VideoSurfaces Videos { get; }

    /// <summary>What the last <see cref="Draw"/> cost: widgets drawn, fills of the whole picture, frames uploaded.</summary>
    public DrawStats LastStats { get; private set; }

    /// <summary>Draws the visible widgets over <paramref name="backdrop"/>, placed in the window as
    /// <paramref name="box"/> says. Those hidden under a later opaque full-screen layer (a background under a
    /// full-screen clip) are skipped, and so is the backdrop then. The backdrop clears the whole window: the
    /// caller fills the bars beside the picture afterwards.</summary>
    public void Draw(RayColor backdrop, Letterbox box)
    {
        Fonts.Refresh();
        _box = box;
        var input = _runtime.Input;
        _visible.Clear();
        foreach (var component in _runtime.World.DrawOrder())
            if (component is Widget { IsVisible: true } widget) _visible.Add(widget);
        var from = LastOpaqueCover(_visible);
        var uploadsBefore = Videos.UploadCount;
        _fullScreenFills = 0;
        _frameArrivedAt = 0;
        if (from < 0)
        {
            Raylib.ClearBackground(backdrop);
            _fullScreenFills++;
        }
        Raylib.BeginMode2D(new Camera2D(new Vector2(box.OffsetX, box.OffsetY), Vector2.Zero, 0, box.Scale));
        for (var i = Math.Max(0, from); i < _visible.Count; i++)
        {
            var widget = _visible[i];
            switch (widget)
            {
                case Image image: DrawImage(image); break;
                case Button button: DrawButton(button, input); break;
                case TextField field: DrawField(field, input); break;
                case TextLabel label: DrawLabel(label); break;
                case VideoPlayer player: DrawVideo(player); break;
            }
        }
        // Inside the reference space's camera, like the widgets: the ring scales with the window.
        if ((input.SkipHint is not null || input.HoldProgress is not null) && input.SkippableClip is { } skippable)
        {
            var ring = new Vector2(skippable.HoldRingX, skippable.HoldRingY);
            if (input.SkipHint is { } hint) DrawSkipHint(hint, ring);
            if (input.HoldProgress is { } held) HoldRing.Draw(ring, held);
        }
        Raylib.EndMode2D();
        var liveClips = new HashSet<IVideoClip>(_runtime.World.All<VideoPlayer>().Select(p => p.Clip).OfType<IVideoClip>(),
            ReferenceEqualityComparer.Instance);
        _clipTrace.EndFrame(liveClips, Videos.UploadsOf);
        Videos.Sweep(liveClips);
        LastStats = new DrawStats(_visible.Count - Math.Max(0, from), _fullScreenFills, (int)(Videos.UploadCount - uploadsBefore), _frameArrivedAt);
    }

    private readonly List<Widget> _visible = new();
    private Letterbox _box = new(1, 0, 0);
    private int _fullScreenFills;
    private long _frameArrivedAt;

    /// <summary>Index of the last widget that paints every pixel of the picture opaquely, or -1.</summary>
    private static int LastOpaqueCover(List<Widget> visible)
    {
        for (var i = visible.Count - 1; i >= 0; i--)
        {
            var covers = visible[i] switch
            {
                Image image => string.IsNullOrEmpty(image.Texture) && image.Color.A >= 1f && CoversPicture(image.Bounds),
                VideoPlayer player => player.Background.A >= 1f && CoversPicture(player.Bounds),
                _ => false,
            };
            if (covers) return i;
        }
        return -1;
    }

    private static bool CoversPicture(RectF r) =>
        r.X <= 0 && r.Y <= 0 && r.X + r.Width >= ReferenceSpace.Width && r.Y + r.Height >= ReferenceSpace.Height;

    private void CountFill(Rectangle area)
    {
        if (area.Width * area.Height >= ReferenceSpace.Width * ReferenceSpace.Height * 0.99f) _fullScreenFills++;
    }

    // ---- images ----

    private void DrawImage(Image image)
    {
        var rect = ToRectangle(image.Bounds);
        var tint = Palette.From(image.Color);
        if (tint.A == 0) return;
        CountFill(rect);
        if (!string.IsNullOrEmpty(image.Texture) && Textures.Get(image.Texture) is { } texture)
        {
            var target = image.KeepAspect ? Fit(rect, texture.Width, texture.Height) : rect;
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), target, Vector2.Zero, 0, tint);
            return;
        }
        switch (image.Style)
        {
            case ImageStyle.Panel:
                // A see-through panel casts no shadow: it would darken what shows through it.
                if (tint.A > 160) Shapes.Shadow(rect, 4);
                Shapes.Card(rect, tint);
                break;
            default:
                Raylib.DrawRectangleRec(rect, tint);
                break;
        }
    }

    // ---- buttons ----

    private void DrawButton(Button button, UiInput input)
    {
        var rect = ToRectangle(button.Bounds);
        var fill = Palette.From(button.Color);
        var hovered = ReferenceEquals(input.Hovered, button);
        var pressed = hovered && ReferenceEquals(input.Pressed, button);
        if (!button.Interactable) fill = Palette.WithAlpha(Palette.Shade(fill, -0.35f), 0.7f);
        else if (pressed) fill = Palette.Shade(fill, -0.18f);
        else if (hovered) fill = Palette.Shade(fill, 0.14f);

        var lift = pressed ? 1f : hovered ? 5f : 3f;
        var face = pressed ? rect with { Y = rect.Y + 2 } : rect;
        Shapes.Shadow(rect, lift);
        Shapes.Card(face, fill);
        // A thin light edge on top reads as a raised surface.
        Shapes.Outline(face, Palette.WithAlpha(RayColor.White, button.Interactable ? 0.10f : 0.04f), 1f);
        if (ReferenceEquals(input.Focused, button) && button.Interactable && input.ShowsFocus)
            Shapes.Outline(Shapes.Inset(face, -4), Palette.Accent, 2.5f, Palette.CornerRadius + 4);
    }

    // ---- text fields ----

    private void DrawField(TextField field, UiInput input)
    {
        var rect = ToRectangle(field.Bounds);
        var focused = ReferenceEquals(input.Focused, field);
        var hovered = ReferenceEquals(input.Hovered, field);
        Shapes.Shadow(rect, 2);
        Shapes.Card(rect, Palette.FieldFill);
        Shapes.Outline(rect, focused ? Palette.Accent : hovered ? Palette.Shade(Palette.FieldBorder, 0.25f) : Palette.FieldBorder,
            focused ? 2.5f : 1.5f);

        var size = field.FontSize;
        var (font, drawn) = FontFor(size);
        var inner = Shapes.Inset(rect, FieldPadding);
        var showPlaceholder = field.Text.Length == 0;
        var typed = showPlaceholder ? field.Placeholder : TextAdvance.Composed(field.Text);
        Fonts.Require(typed);
        var shown = Fonts.Displayable(typed);
        var text = showPlaceholder ? shown : VisibleTail(shown, font, drawn, inner.Width - 4);
        var measured = Fonts.Measure(font, text, drawn);
        var y = rect.Y + (rect.Height - size) / 2f;
        var (clipX, clipY) = _box.ToWindow(rect.X, rect.Y);
        Raylib.BeginScissorMode((int)clipX, (int)clipY, (int)MathF.Ceiling(rect.Width * _box.Scale), (int)MathF.Ceiling(rect.Height * _box.Scale));
        if (text.Length > 0)
            Raylib.DrawTextEx(font, text, Snap(inner.X, y), drawn, FontLibrary.Spacing, showPlaceholder ? Palette.Placeholder : Palette.FieldText);
        Raylib.EndScissorMode();

        if (focused && CaretVisible())
        {
            var caretX = inner.X + (showPlaceholder ? 0 : measured.X) + 2;
            Raylib.DrawRectangleRec(new Rectangle(caretX, y + size * 0.05f, 2.5f, size * 1.0f), Palette.Accent);
        }
    }

    /// <summary>"Hold Space to skip", on a dark pill under the ring's place, right-aligned with it: clear of the
    /// clip's marks and of a failed clip's card.</summary>
    private void DrawSkipHint(string hint, Vector2 ring)
    {
        const float size = 22;
        var (font, drawn) = FontFor(size);
        var width = Fonts.Measure(font, hint, drawn).X;
        var right = ring.X + HoldRing.Radius;
        var pill = new Rectangle(right - width - 28, ring.Y + HoldRing.Radius + 8, width + 28, 40);
        Shapes.Card(pill, Palette.WithAlpha(Palette.Shadow, 0.7f));
        Raylib.DrawTextEx(font, hint, Snap(pill.X + 14, pill.Y + 20 - size / 2f), drawn, FontLibrary.Spacing, RayColor.White);
    }

    internal bool CaretVisible() => _runtime.Time.RealNow % 1.0 < 0.6;

    /// <summary>The end of a text that is wider than the field, so the caret and the newest letters stay in view.</summary>
    private string VisibleTail(string text, Font font, float size, float width)
    {
        if (Fonts.Measure(font, text, size).X <= width) return text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        foreach (var start in starts)
        {
            var tail = text[start..];
            if (Fonts.Measure(font, tail, size).X <= width) return tail;
        }
        return text[starts[^1]..];
    }

    // ---- labels ----

    private void DrawLabel(TextLabel label)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0) return;
        var composed = TextAdvance.Composed(label.Text);
        Fonts.Require(composed);
        var text = Fonts.Displayable(composed);
        var rect = ToRectangle(label.Bounds);
        var size = label.FontSize;
        var (font, drawn) = FontFor(size, label.Bold);
        var lines = label.Wrap
            ? TextLayout.Wrap(text, rect.Width, t => Fonts.Measure(font, t, drawn).X)
            : text.Replace("\r\n", "\n").Split('\n');
        var lineHeight = size * LineSpacing;
        var blockHeight = size + lineHeight * (lines.Count - 1);
        var y = rect.Y + (rect.Height - blockHeight) / 2f;
        var color = Palette.From(label.Color);
        // Light text gets a soft shadow so it stays readable over pictures and video.
        var shadow = Luminance(color) > 0.55f ? Palette.WithAlpha(Palette.Shadow, color.A / 255f * 1.6f) : (RayColor?)null;
        var shadowOffset = MathF.Max(1f, size / 18f);
        foreach (var line in lines)
        {
            var width = Fonts.Measure(font, line, drawn).X;
            var x = label.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            if (label.Outline) DrawOutline(font, line, x, y, drawn, size, color.A);
            else if (shadow is { } s) Raylib.DrawTextEx(font, line, Snap(x, y + shadowOffset), drawn, FontLibrary.Spacing, s);
            Raylib.DrawTextEx(font, line, Snap(x, y), drawn, FontLibrary.Spacing, color);
            y += lineHeight;
        }
    }

    /// <summary>A dark rim round the letters (eight offset copies), for text standing straight on a picture.</summary>
    private void DrawOutline(Font font, string line, float x, float y, float drawn, float size, byte alpha)
    {
        var rim = new RayColor((byte)0, (byte)0, (byte)0, alpha);
        var width = MathF.Max(1.5f, size / 16f);
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0)
                    Raylib.DrawTextEx(font, line, Snap(x + dx * width, y + dy * width), drawn, FontLibrary.Spacing, rim);
    }

    // ---- video ----

    private void DrawVideo(VideoPlayer player)
    {
        var rect = ToRectangle(player.Bounds);
        var uploads = Videos.UploadCount;
        var frame = player.Clip is IFrameSource { IsFailed: false } live ? Videos.Current(player.Clip, live) : null;
        if (Videos.UploadCount != uploads && player.Clip is IClipCounters counters)
            _frameArrivedAt = Math.Max(_frameArrivedAt, counters.LastFrameArrivedAt);
        // The bars behind the picture, unless the picture fills the rectangle (a 16:9 clip in a 16:9 player).
        var target = frame is { } f ? Fit(rect, f.Width, f.Height) : rect;
        if (frame is null || target.Width < rect.Width - 0.5f || target.Height < rect.Height - 0.5f)
        {
            Raylib.DrawRectangleRec(rect, Palette.From(player.Background));
            CountFill(rect);
        }
        if (player.Clip is not { } clip) return;
        if (clip is IFrameSource source)
        {
            if (source.IsFailed) { DrawClipCard(rect, player, clip, "This clip could not be played", Palette.CardWarning, null); return; }
            if (frame is { } picture)
            {
                DrawOpaque(picture, target, _box.Scale);
                CountFill(target);
            }
            _clipTrace.Drawn(player, clip, Videos.UploadsOf(clip));
            return;
        }
        // A backend without pictures (the simulated one): a card that still tells what is playing.
        var status = player.IsPlaying ? "Playing" : player.HasEnded ? "Ended" : "Ready";
        DrawClipCard(rect, player, clip, status, Palette.CardText, clip.Progress, fileNameAsTitle: true);
    }

    /// <summary>A clip frame is opaque: drawn without blending, the software rasteriser writes its pixels without
    /// reading what lies below (the largest area of most pictures, a whole screen at full screen).</summary>
    private static void DrawOpaque(VideoPicture picture, Rectangle target, float pixelsPerUnit)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        picture.Draw(target, pixelsPerUnit);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A card in place of a clip: what the clip would have said (its captions, under the title its caption
    /// file gives), and its status. It keeps to the band of the player's height the player names.</summary>
    private void DrawClipCard(Rectangle area, VideoPlayer player, IVideoClip clip, string status, RayColor statusColor,
                              double? progress, bool fileNameAsTitle = false)
    {
        var (top, bottom) = (Math.Clamp(player.CardTop, 0, 1), Math.Clamp(player.CardBottom, 0, 1));
        if (bottom <= top) (top, bottom) = (0, 1);
        var band = new Rectangle(area.X, area.Y + area.Height * top, area.Width, area.Height * (bottom - top));
        var card = Fit(Shapes.Inset(band, MathF.Min(band.Width, band.Height) * 0.04f), 16, 9);
        Shapes.Shadow(card, 4);
        Shapes.Card(card, Palette.CardFill);
        Shapes.Outline(card, Palette.CardBorder, 1.5f);

        var track = _runtime.Captions.TrackOf(player.ClipFile);
        // The file name is the simulated backend's only way to tell clips apart; a player never sees it.
        var title = track is { Title.Length: > 0 } ? track.Title : fileNameAsTitle ? Path.GetFileNameWithoutExtension(clip.Path) : "";
        var narration = track?.FullText ?? "";
        var titleSize = Math.Clamp(card.Height * 0.1f, 16f, 40f);
        var textSize = titleSize * 0.62f;
        var statusSize = titleSize * 0.6f;
        Fonts.Require(title + narration + status);
        (title, narration) = (Fonts.Displayable(title), Fonts.Displayable(narration));
        var titleFont = FontFor(titleSize, bold: true);
        var textFont = FontFor(textSize);
        var statusFont = FontFor(statusSize);

        if (title.Length > 0) DrawCentered(titleFont, title, card, card.Y + card.Height * 0.12f, Palette.FieldText);
        var lineHeight = textSize * LineSpacing;
        var textTop = card.Y + card.Height * (title.Length > 0 ? 0.3f : 0.16f);
        var textBottom = card.Y + card.Height * 0.76f;
        var lines = TextLayout.Wrap(narration, card.Width * 0.84f, t => Fonts.Measure(textFont.Font, t, textFont.Size).X);
        var fits = Math.Max(0, (int)((textBottom - textTop - textSize) / lineHeight) + 1);
        for (var i = 0; i < Math.Min(lines.Count, fits); i++)
        {
            // A narration longer than the card ends in an ellipsis on its last line that fits.
            var line = i == fits - 1 && lines.Count > fits ? lines[i].TrimEnd() + "..." : lines[i];
            DrawCentered(textFont, line, card, textTop + i * lineHeight, Palette.FieldText);
        }
        DrawCentered(statusFont, status, card, card.Y + card.Height * 0.82f, statusColor);

        if (progress is not { } p) return;
        var bar = new Rectangle(card.X + card.Width * 0.2f, card.Y + card.Height * 0.93f, card.Width * 0.6f, 6);
        Shapes.Card(bar, Palette.CardBorder, 3);
        Shapes.Card(bar with { Width = bar.Width * (float)Math.Clamp(p, 0, 1) }, Palette.Accent, 3);
    }

    private void DrawCentered((Font Font, float Size) face, string text, Rectangle box, float y, RayColor color)
    {
        var width = Fonts.Measure(face.Font, text, face.Size).X;
        Raylib.DrawTextEx(face.Font, text, Snap(box.X + (box.Width - width) / 2f, y), face.Size, FontLibrary.Spacing, color);
    }

    /// <summary>The face rasterised for a text of <paramref name="size"/> reference pixels at the window's scale,
    /// and the size to draw it at in reference units, so that one texel of its atlas lands on one window pixel.</summary>
    private (Font Font, float Size) FontFor(float size, bool bold = false)
    {
        var pixels = size * _box.Scale;
        var font = Fonts.Get(pixels, bold);
        // A size outside what is baked (or the built-in fallback font) is scaled instead.
        return (font, MathF.Abs(font.BaseSize - pixels) <= 0.5f ? font.BaseSize / _box.Scale : size);
    }

    /// <summary>A pen position on a whole window pixel (in reference units): glyphs drawn 1:1 stay crisp.</summary>
    private Vector2 Snap(float x, float y)
    {
        var (windowX, windowY) = _box.ToWindow(x, y);
        var (snappedX, snappedY) = _box.ToReference(MathF.Round(windowX), MathF.Round(windowY));
        return new Vector2(snappedX, snappedY);
    }

    private static float Luminance(RayColor c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;

    // ---- geometry ----

    private static Rectangle ToRectangle(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>The largest rectangle of the picture's shape that fits inside the area, centred.</summary>
    public static Rectangle Fit(Rectangle area, float pictureWidth, float pictureHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || area.Width <= 0 || area.Height <= 0) return area;
        var scale = MathF.Min(area.Width / pictureWidth, area.Height / pictureHeight);
        var width = pictureWidth * scale;
        var height = pictureHeight * scale;
        return new Rectangle(area.X + (area.Width - width) / 2f, area.Y + (area.Height - height) / 2f, width, height);
    }

    public void Dispose()
    {
        Videos.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
    }
}

/// <summary>Cost of one drawn picture: widgets drawn, fills that cover the whole picture, clip frames uploaded,
/// and when the newest of those frames was published (Stopwatch timestamp; 0 when none was uploaded).</summary>
public readonly record struct DrawStats(int Layers, int FullScreenFills, int Uploads, long FrameArrivedAt);
