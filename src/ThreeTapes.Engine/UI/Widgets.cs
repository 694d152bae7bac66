namespace ThreeTapes.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>What kind of thing a widget is to a player who hears it: said after its name ("Play, button").</summary>
public enum AccessibleRole { None, Text, Picture, Button, TextField, Slider }

/// <summary>
/// Base of everything the desktop layer draws. A widget fills its object's rectangle. Every property the
/// picture depends on moves <see cref="PictureVersion"/> when it gets a new value, so the window learns
/// "something changed" here, where the properties are, and draws again only then.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Moves on whenever something this widget is drawn from gets a new value.</summary>
    public long PictureVersion { get; private set; }

    /// <summary>Sets a property the picture depends on.</summary>
    protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        PictureVersion++;
    }

    /// <summary>Something this widget is drawn from changed other than through a property.</summary>
    protected void PictureChanged() => PictureVersion++;

    /// <summary>Seen on screen: the component is running (enabled on an active object in the world).</summary>
    public bool IsVisible => IsRunning && !IsDestroyed && Object.IsActive && Object.InWorld;

    public RectF Bounds => Object.WorldRect;

    /// <summary>Takes pointer clicks (buttons, fields, and images that block what lies behind them).</summary>
    public virtual bool TakesPointer => false;

    /// <summary>Reachable with Tab.</summary>
    public virtual bool TakesFocus => false;

    // ---- what self-voicing says of it ----

    /// <summary>Said in place of what the widget shows, where the picture alone says it (a button that is only
    /// an icon, a title drawn into an image).</summary>
    [HelpText("Said by self-voicing in place of what the widget shows, where the picture alone says it (an icon button, a title in an image).")]
    public string SpokenText { get; set; } = "";

    /// <summary>A label elsewhere whose text names this widget (the value of a volume row names its buttons).</summary>
    [HelpText("A text label whose text names this widget for self-voicing (a row's value label for its buttons).")]
    public TextLabel? SpokenLabel { get; set; }

    /// <summary>The kind of control said after the name, in place of the widget's own (None keeps it unsaid).</summary>
    [HelpText("Kind said after the name by self-voicing: Text, Picture, Button, TextField, Slider, or None to leave it unsaid (default: the widget's own).")]
    public AccessibleRole? SpokenRole { get; set; }

    /// <summary>What names the widget: its <see cref="SpokenText"/>, else its <see cref="SpokenLabel"/>'s text,
    /// else what it shows (a label's text, a button's label, a field's placeholder).</summary>
    public string AccessibleName =>
        SpokenText.Length > 0 ? SpokenText : SpokenLabel is { } label && !label.IsDestroyed ? label.Text : ShownName;

    public AccessibleRole Role => SpokenRole ?? (SpokenText.Length > 0 && OwnRole == AccessibleRole.None ? AccessibleRole.Picture : OwnRole);

    /// <summary>The name the widget's own picture gives it.</summary>
    protected virtual string ShownName => "";

    protected virtual AccessibleRole OwnRole => AccessibleRole.None;
}

/// <summary>How an image without a picture is drawn; the data says it, the renderer never guesses it.</summary>
public enum ImageStyle
{
    /// <summary>A square fill: backgrounds, dim layers, strips, accent lines.</summary>
    Flat,

    /// <summary>The shared rounded card with a soft shadow: panels, cards, dialogs.</summary>
    Panel,
}

/// <summary>A filled rectangle, optionally with a texture from content/.</summary>
public sealed class Image : Widget
{
    private Color _color = Color.White;
    private string _texture = "";
    private bool _keepAspect;
    private ImageStyle _style = ImageStyle.Flat;

    [HelpText("Fill colour, multiplied into the texture when there is one.")]
    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    /// <summary>Path of a picture under content/, or empty for a plain colour.</summary>
    [HelpText("Picture file under content/ (e.g. images/menu.png); empty for a plain colour.")]
    public string Texture { get => _texture; set => SetDrawn(ref _texture, value); }

    /// <summary>Swallows clicks so nothing behind it can be clicked (dim layers of dialogs and ads).</summary>
    [HelpText("Swallow clicks so nothing behind it can be clicked (dim layers).")]
    public bool BlocksPointer { get; set; }

    /// <summary>Keep the picture's aspect ratio inside the rectangle (letterboxed) instead of stretching it.</summary>
    [HelpText("Letterbox the picture instead of stretching it.")]
    public bool KeepAspect { get => _keepAspect; set => SetDrawn(ref _keepAspect, value); }

    /// <summary>How the fill is drawn when there is no picture (or it cannot be loaded).</summary>
    [HelpText("Flat (default): a square fill, for backgrounds, dim layers and strips; Panel: rounded corners and a shadow, for cards and dialogs. Applies when there is no picture or it cannot be loaded.")]
    public ImageStyle Style { get => _style; set => SetDrawn(ref _style, value); }

    public override bool TakesPointer => BlocksPointer;
}

/// <summary>A line or block of text.</summary>
public sealed class TextLabel : Widget
{
    private string _text = "";
    private float _fontSize = 28;
    private bool _bold;
    private Color _color = Color.White;
    private TextAlign _align = TextAlign.Center;
    private bool _wrap = true;
    private bool _outline;

    public string Text { get => _text; set => SetDrawn(ref _text, value); }
    [HelpText("Height of the text in reference pixels (default 28).")]
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }
    [HelpText("Draw with the bold face, for titles and headings (default false).")]
    public bool Bold { get => _bold; set => SetDrawn(ref _bold, value); }
    public Color Color { get => _color; set => SetDrawn(ref _color, value); }
    public TextAlign Align { get => _align; set => SetDrawn(ref _align, value); }
    [HelpText("Break long lines inside the rectangle (default true).")]
    public bool Wrap { get => _wrap; set => SetDrawn(ref _wrap, value); }
    [HelpText("Draw a dark outline round the letters, for text over a moving picture without a band (default false).")]
    public bool Outline { get => _outline; set => SetDrawn(ref _outline, value); }

    protected override string ShownName => Text;
    protected override AccessibleRole OwnRole => AccessibleRole.Text;
}

/// <summary>A clickable button; its label is the first text label on its object or below it.</summary>
public sealed class Button : Widget
{
    private bool _interactable = true;
    private Color _color = new(0.16f, 0.17f, 0.22f, 0.92f);

    public UiEvent Click { get; } = new();

    [HelpText("False greys the button out: no clicks, no focus.")]
    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }

    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    /// <summary>False: never handed the focus by itself when its panel appears (a link out of the game, which
    /// one stray Enter must not follow); Tab and the arrows still reach it.</summary>
    [HelpText("False: not given the focus by itself when its panel appears; Tab still reaches it (default true).")]
    public bool TakesFirstFocus { get; set; } = true;

    public override bool TakesPointer => Interactable;
    public override bool TakesFocus => Interactable;

    public TextLabel? Label => Object.FindInTree<TextLabel>();

    // A button on a panel not shown yet is named by its label all the same (check reads panels that way).
    protected override string ShownName => (Label ?? Object.AllInTree<TextLabel>().FirstOrDefault())?.Text ?? "";
    protected override AccessibleRole OwnRole => AccessibleRole.Button;

    /// <summary>Presses the button as a click or Enter would.</summary>
    public void Press()
    {
        Runtime.AssertMainThread();
        if (!Interactable || !IsVisible) return;
        Runtime.Trace.Record("click", ("object", Object.Path));
        Click.Invoke();
    }
}

/// <summary>A single-line text entry. Every change raises <see cref="Changed"/>; Enter raises <see cref="EditEnded"/>.</summary>
public sealed class TextField : Widget
{
    private string _placeholder = "";
    private float _fontSize = 30;

    private string _text = "";

    public UiEvent<string> Changed { get; } = new();
    public UiEvent<string> EditEnded { get; } = new();

    [HelpText("Grey text shown while the field is empty.")]
    public string Placeholder { get => _placeholder; set => SetDrawn(ref _placeholder, value); }
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }

    /// <summary>Longest text the field keeps, in 16-bit units; longer input is cut at a character boundary.</summary>
    [HelpText("Longest text kept, in UTF-16 units (default 256).")]
    public int MaxLength { get; set; } = 256;

    /// <summary>Empties the field after each end of edit, so the next try starts clean.</summary>
    [HelpText("Empty the field after Enter so the next try starts clean (default true).")]
    public bool ClearOnSubmit { get; set; } = true;

    public override bool TakesPointer => true;
    public override bool TakesFocus => true;

    protected override string ShownName => Placeholder;
    protected override AccessibleRole OwnRole => AccessibleRole.TextField;

    public string Text
    {
        get => _text;
        set => SetDrawn(ref _text, Clip(value ?? ""));
    }

    /// <summary>Adds typed text (already filtered of control characters by the input layer).</summary>
    public void Append(string typed)
    {
        Runtime.AssertMainThread();
        if (typed.Length == 0) return;
        var next = Clip(_text + typed);
        if (next == _text) return;
        SetDrawn(ref _text, next);
        Changed.Invoke(_text);
    }

    /// <summary>Removes the last whole character (a surrogate pair or a base with its combining marks).</summary>
    public void Backspace()
    {
        Runtime.AssertMainThread();
        if (_text.Length == 0) return;
        var elements = System.Globalization.StringInfo.ParseCombiningCharacters(_text);
        SetDrawn(ref _text, _text[..elements[^1]]);
        Changed.Invoke(_text);
    }

    public void Clear()
    {
        if (_text.Length == 0) return;
        SetDrawn(ref _text, "");
        Changed.Invoke(_text);
    }

    /// <summary>Ends the edit as Enter does: hands the text on, then clears the field if it should.</summary>
    public void Submit()
    {
        Runtime.AssertMainThread();
        var submitted = _text;
        Runtime.Trace.Record("submit", ("object", Object.Path), ("length", submitted.Length));
        if (ClearOnSubmit) SetDrawn(ref _text, "");
        EditEnded.Invoke(submitted);
    }

    private string Clip(string value)
    {
        if (value.Length <= MaxLength) return value;
        var cut = MaxLength;
        if (cut > 0 && char.IsHighSurrogate(value[cut - 1])) cut--;
        return value[..cut];
    }
}
