using System.Text;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Engine.UI;

/// <summary>Keys the game tells apart. <see cref="TabBack"/> is Shift+Tab; <see cref="Menu"/> is a gamepad's Start;
/// <see cref="V"/> turns self-voicing on and off (the window sends it only while no text field would take the
/// letter); <see cref="F2"/> has the focused control said again.</summary>
public enum Key { Enter, Escape, Backspace, Tab, Space, F10, F11, Up, Down, Left, Right, TabBack, Menu, V, F2 }

/// <summary>Components that want keys the widgets do not use (Escape for a pause panel, F10 for a tool panel).
/// The topmost visible handler inside the input scope gets the key first.</summary>
public interface IKeyHandler
{
    bool HandleKey(Key key);
}

/// <summary>
/// Routes a person's pointer and keyboard (or a script's, through the same queue) to the widgets:
/// the topmost visible widget under the pointer takes a click, typed text goes to the focused field,
/// Tab and Shift+Tab cycle through the focusable widgets, the arrows move focus to the nearest one in their
/// direction, Enter or Space presses the focused button. When a panel or dialog appears, focus goes to its
/// first widget in reading order, and comes back to where it was when the dialog closes.
/// While an object that captures input is shown (a dialog, an ad), nothing outside it is reachable.
/// </summary>
public sealed class UiInput
{
    private abstract record InputEvent;
    private sealed record PointerMove(float X, float Y) : InputEvent;
    private sealed record PointerDown(float X, float Y) : InputEvent;
    private sealed record PointerUp(float X, float Y) : InputEvent;
    private sealed record KeyPress(Key Key) : InputEvent;
    private sealed record TextTyped(string Text) : InputEvent;
    private sealed record KeyDown(Key Key) : InputEvent;
    private sealed record KeyUp(Key Key) : InputEvent;
    private sealed record PointerLeft : InputEvent;

    private readonly GameRuntime _runtime;
    private readonly Queue<InputEvent> _queue = new();
    private Widget? _pressed;
    private readonly AutoFocus _autoFocus = new();
    private readonly HoldToSkip _hold;

    internal UiInput(GameRuntime runtime)
    {
        _runtime = runtime;
        _hold = new HoldToSkip(runtime);
    }

    public Widget? Focused { get; private set; }

    /// <summary>Presses, keys and typing handled so far: a focus that moved while this stood still moved by itself
    /// (a panel that appeared), not at the player's asking.</summary>
    public long PlayerActions { get; private set; }
    public Widget? Hovered { get; private set; }
    public Widget? Pressed => _pressed;
    public float PointerX { get; private set; } = -1;
    public float PointerY { get; private set; } = -1;

    /// <summary>The focus ring shows only once the keyboard or a gamepad is in use; a press of the pointer
    /// hides it again (a mouse player has the pointer to show where they are).</summary>
    public bool ShowsFocus
    {
        get => _keyboardInUse && !_ringHeldForClip;
        private set
        {
            _keyboardInUse = value;
            if (value) _ringHeldForClip = false;
        }
    }

    private bool _keyboardInUse;

    // Set when a clip starts playing, so the ring does not sit on the pause button over the whole clip; it goes with
    // the clip, or with the next key.
    private bool _ringHeldForClip;

    /// <summary>How far a held skip has come, 0 to 1, while Space (or a gamepad's A, or the left button on the
    /// picture) is held over a playing clip.</summary>
    public double? HoldProgress => _hold.Progress;

    /// <summary>The last key or button pressed was a gamepad's: hints name its buttons. Set by the window's input.</summary>
    public bool GamepadInUse { get; set; }

    /// <summary>The hint that a hold skips the clip, shown at the first clip of the run for a few seconds, or null.</summary>
    public string? SkipHint => _hold.HintShowing ? (GamepadInUse ? "Hold A to skip" : "Hold Space to skip") : null;

    /// <summary>The clip a hold would skip now (the topmost playing within reach): the ring and the hint go where it says.</summary>
    public VideoPlayer? SkippableClip => _hold.PlayingClip();

    private VideoPlayer? _lastPlaying;

    // ---- feeding (main thread; from the desktop's polling or from a script) ----

    public void MovePointer(float x, float y) => Enqueue(new PointerMove(x, y));
    public void PressPointer(float x, float y) => Enqueue(new PointerDown(x, y));
    public void ReleasePointer(float x, float y) => Enqueue(new PointerUp(x, y));

    public void Click(float x, float y)
    {
        MovePointer(x, y);
        PressPointer(x, y);
        ReleasePointer(x, y);
    }

    public void PressKey(Key key) => Enqueue(new KeyPress(key));

    /// <summary>A key that can be held goes down (Space, or Enter for a gamepad's A): over a playing clip it
    /// starts a held skip and its press waits for the release; anywhere else it is pressed at once.</summary>
    public void HoldKey(Key key) => Enqueue(new KeyDown(key));

    /// <summary>The held key comes up: before the skip completed it is an ordinary press (a tap).</summary>
    public void ReleaseKey(Key key) => Enqueue(new KeyUp(key));

    /// <summary>The pointer left the window: nothing is under it any more.</summary>
    public void LeavePointer() => Enqueue(new PointerLeft());
    public void Type(string text) => Enqueue(new TextTyped(text ?? ""));

    /// <summary>The space bar means two things: a character while a text field has focus, and "press" for a
    /// focused button. Focused buttons are pressed on <see cref="Key.Space"/>, so a space typed into a field
    /// must reach it as text, never as the key.</summary>
    public bool SpaceGoesAsText => Focused is TextField;

    /// <summary>Typed letters go to a text field: the focused one, or the one field on screen.</summary>
    public bool TextGoesToField => Focused is TextField || LoneField() is not null;

    /// <summary>One press of the space bar, as text or as the key by <see cref="SpaceGoesAsText"/>.</summary>
    public void PressSpace()
    {
        if (SpaceGoesAsText) Type(" ");
        else PressKey(Key.Space);
    }

    private void Enqueue(InputEvent e)
    {
        _runtime.AssertMainThread();
        _queue.Enqueue(e);
        // Presses, keys and text (not pointer moves): the start of what the player waits for.
        if (e is not PointerMove && _runtime.Trace.IsOn) _runtime.Trace.Record("input", ("what", Describe(e)));
    }

    private static string Describe(InputEvent e) => e switch
    {
        PointerDown => "press",
        PointerUp => "release",
        KeyPress k => "key " + k.Key,
        KeyDown k => "hold " + k.Key,
        KeyUp k => "release " + k.Key,
        PointerLeft => "pointer left",
        TextTyped => "text",
        _ => "pointer",
    };

    /// <summary>Applies every queued event; run by the runtime at the input point of the frame.</summary>
    internal void Process()
    {
        var budget = _queue.Count; // events queued by handlers wait for the next frame
        // A panel that appeared since the last frame takes the focus before this frame's keys reach it.
        _autoFocus.Update(this);
        while (budget-- > 0 && _queue.TryDequeue(out var e))
        {
            if (e is not (PointerMove or PointerLeft)) PlayerActions++;
            switch (e)
            {
                case PointerMove m: Move(m.X, m.Y); break;
                case PointerDown d: Down(d.X, d.Y); break;
                case PointerUp u: Up(u.X, u.Y); break;
                case KeyPress k: ShowsFocus = true; HandleKey(k.Key); break;
                case KeyDown k:
                    if (_hold.Begin(k.Key)) break;
                    ShowsFocus = true;
                    HandleKey(k.Key);
                    break;
                case KeyUp k:
                    if (_hold.End(k.Key)) HandleKey(k.Key);
                    break;
                case PointerLeft:
                    Hovered = null;
                    PointerX = PointerY = -1;
                    break;
                case TextTyped t: HandleText(t.Text); break;
            }
        }
        var keyHold = _hold.ByKey && _hold.Progress is not null;
        _hold.Update();
        // A held key that just skipped: the player is on the keyboard, and the question that comes shows its focus.
        if (keyHold && _hold.Progress is null) ShowsFocus = true;
        // No focus ring over a clip that starts playing: the pause button would wear it all along. It comes back
        // when no clip plays any more (the question's answers), or with the next key.
        var playing = _hold.PlayingClip();
        if (playing is null) _ringHeldForClip = false;
        else if (!ReferenceEquals(playing, _lastPlaying)) _ringHeldForClip = true;
        _lastPlaying = playing;
        // Before an unreachable focus is dropped: a dialog that just opened remembers what had it.
        _autoFocus.Update(this);
        DropUnreachableFocus();
        if (Focused is null) FocusLoneField();
    }

    /// <summary>A focus outside the input scope goes at once; one under a screen cover goes when the cover is
    /// still over it a frame later: what is anchored to the bottom rises above a cover in the frame it comes.</summary>
    private void DropUnreachableFocus()
    {
        if (Focused is null) return;
        if (!IsInScope(Focused)) Focused = null;
        else if (IsReachable(Focused)) _focusCovered = false;
        else if (_focusCovered) Focused = null;
        else _focusCovered = true;
    }

    private bool _focusCovered;

    /// <summary>Focusable widgets shown inside the input scope, covered or not.</summary>
    internal List<Widget> FocusablesInScope() => VisibleWidgets().Where(w => w.TakesFocus && IsInScope(w)).ToList();

    /// <summary>Focusable widgets the player can reach now, in drawing order.</summary>
    public List<Widget> ReachableFocusables() => VisibleWidgets().Where(w => w.TakesFocus && IsReachable(w)).ToList();

    // ---- queries used by drawing and scripts ----

    /// <summary>Visible widgets in drawing order (bottom first).</summary>
    public IEnumerable<Widget> VisibleWidgets() => _runtime.World.DrawOrder().OfType<Widget>().Where(w => w.IsVisible);

    /// <summary>The root of the topmost shown object that captures input, or null when all is reachable.</summary>
    public SceneObject? InputScope()
    {
        SceneObject? scope = null;
        foreach (var obj in _runtime.World.ObjectsInDrawOrder())
            if (obj.CapturesInput && obj.IsActive) scope = obj;
        return scope;
    }

    /// <summary>Visible, inside the input scope, and not under a screen cover (the banner): a player can
    /// neither see nor press what a cover hides, so focus never goes there.</summary>
    public bool IsReachable(Widget widget) => IsInScope(widget) && ScreenCovers.CoverOver(_runtime.World, widget) is null;

    /// <summary>Visible and inside the input scope (no dialog, panel or ad that captures input is over it).</summary>
    public bool IsInScope(Widget widget)
    {
        if (!widget.IsVisible) return false;
        var scope = InputScope();
        return scope is null || IsUnder(widget.Object, scope);
    }

    public Widget? WidgetAt(float x, float y)
    {
        var scope = InputScope();
        Widget? top = null;
        foreach (var widget in VisibleWidgets())
        {
            if (!widget.TakesPointer || !widget.Bounds.Contains(x, y)) continue;
            if (scope is not null && !IsUnder(widget.Object, scope)) continue;
            top = widget;
        }
        return top;
    }

    /// <summary>Asks for <paramref name="widget"/> to take the focus when it next appears with its screen or
    /// panel, in place of the first widget in reading order (a menu's next step).</summary>
    public void PreferFocus(Widget widget) => _autoFocus.Prefer(widget);

    public void Focus(Widget? widget)
    {
        _runtime.AssertMainThread();
        Focused = widget is { TakesFocus: true } ? widget : null;
    }

    // ---- handling ----

    private void Move(float x, float y)
    {
        PointerX = x;
        PointerY = y;
        Hovered = WidgetAt(x, y);
    }

    private void Down(float x, float y)
    {
        Move(x, y);
        ShowsFocus = false;
        _pressed = Hovered;
        _hold.BeginPointer(x, y, Hovered);
        if (_pressed is TextField field) Focused = field;
        else if (_pressed is Button button) Focused = button;
    }

    private void Up(float x, float y)
    {
        Move(x, y);
        var pressed = _pressed;
        _pressed = null;
        _hold.EndPointer();
        if (pressed is Button button && ReferenceEquals(Hovered, button) && IsReachable(button)) button.Press();
    }

    private void HandleKey(Key key)
    {
        if (Focused is not null && !IsReachable(Focused)) Focused = null;
        if (_runtime.Voicing.HandleKey(key)) return;
        switch (key)
        {
            case Key.Tab:
                MoveFocus(+1);
                return;
            case Key.TabBack:
                MoveFocus(-1);
                return;
            case Key.Up or Key.Down or Key.Left or Key.Right when MoveFocusToward(key):
                return;
            case Key.Enter when Focused is TextField field:
                field.Submit();
                return;
            case Key.Backspace when Focused is TextField field:
                field.Backspace();
                return;
            case Key.Enter or Key.Space when Focused is Button button:
                button.Press();
                return;
        }
        var scope = InputScope();
        var handlers = _runtime.World.DrawOrder()
            .Where(c => c.IsRunning && c is IKeyHandler && (scope is null || IsUnder(c.Object, scope)))
            .Reverse().Cast<IKeyHandler>().ToList();
        foreach (var handler in handlers)
        {
            var taken = false;
            _runtime.Guard(() => taken = handler.HandleKey(key), handler as Component, "key handler");
            if (taken) return;
        }
    }

    private void HandleText(string text)
    {
        // Typing while a button has focus still reaches the one text field on screen.
        if (Focused is not TextField && LoneField() is { } lone) Focused = lone;
        if (Focused is not TextField field) return;
        var clean = StripControls(text);
        if (clean.Length > 0) field.Append(clean);
    }

    private void MoveFocus(int step)
    {
        var candidates = FocusNavigation.InReadingOrder(ReachableFocusables());
        if (candidates.Count == 0) { Focused = null; return; }
        var index = Focused is null ? (step > 0 ? -1 : 0) : candidates.IndexOf(Focused);
        Focused = candidates[((index + step) % candidates.Count + candidates.Count) % candidates.Count];
    }

    /// <summary>An arrow key: first offered to the focused widget and the objects above it (a volume row takes
    /// Left and Right), then it moves the focus. False when nothing on screen takes focus.</summary>
    private bool MoveFocusToward(Key key)
    {
        if (Focused is not null)
            for (var obj = Focused.Object; obj is not null; obj = obj.Parent)
                foreach (var handler in obj.Components.OfType<IFocusedKeyHandler>().Where(c => ((Component)c).IsRunning).ToList())
                {
                    var taken = false;
                    _runtime.Guard(() => taken = handler.HandleFocusedKey(key), handler as Component, "key handler");
                    if (taken) return true;
                }
        var candidates = ReachableFocusables();
        if (candidates.Count == 0) return false;
        if (Focused is null)
        {
            Focused = FocusNavigation.InReadingOrder(candidates)[0];
            return true;
        }
        if (FocusNavigation.Toward(Focused, candidates, FocusNavigation.DirectionOf(key)!.Value) is { } next) Focused = next;
        return true;
    }

    /// <summary>When a text field appears and nothing has focus, typing should just work.</summary>
    private void FocusLoneField() => Focused = LoneField();

    private TextField? LoneField()
    {
        TextField? only = null;
        foreach (var widget in VisibleWidgets())
        {
            if (widget is not TextField field || !IsReachable(field)) continue;
            if (only is not null) return null;
            only = field;
        }
        return only;
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (ReferenceEquals(o, root)) return true;
        return false;
    }

    /// <summary>Drops control characters (keys like Enter arrive as keys) but keeps every printable
    /// character, surrogate pairs and combining marks included; broken surrogates are dropped too.</summary>
    internal static string StripControls(string text)
    {
        var builder = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { builder.Append(c).Append(text[i + 1]); i++; }
                continue;
            }
            if (char.IsLowSurrogate(c) || char.IsControl(c)) continue;
            builder.Append(c);
        }
        return builder.ToString();
    }
}
