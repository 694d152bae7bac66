using ThreeTapes.Engine.Player;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Engine.Speech;

/// <summary>
/// Says what is on screen for a player who cannot see it, as a screen reader would: what appears (a panel's
/// heading, a question's prompt and then its choices, a notification card) in the order the scene lists it, a
/// label whose text changes (an ad's "Close in N"), and the focused control with its kind whenever the focus
/// moves ("Play, button"); what the player does (a move of the focus, a press that changes the screen) cuts short
/// whatever was still being said. A focused control whose name changes
/// says its new name ("Volume: 90%"). Nothing is said while a clip plays: the narration is the clip's, and the
/// screen is read again at its end or when it is paused. Every utterance is written to the log too.
/// Names and kinds come from the widgets (<see cref="Widget.AccessibleName"/>, <see cref="Widget.Role"/>), so a
/// new scene is voiced without code. V turns it on and off; F2 says the focused control again, with a text
/// field's content.
/// </summary>
public sealed class SelfVoicing : IDisposable
{
    public const string LogSource = "speech";

    private readonly GameRuntime _runtime;
    private readonly ISpeechOutput _output;
    // What each widget on screen was last said (or would have been) as: a widget comes new when it is missing here.
    private readonly Dictionary<Widget, string> _said = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _waiting = [];
    private Widget? _focus;
    private long _playerActions;
    // The widgets the last thing said read out.
    private readonly HashSet<Widget> _lastRead = new(ReferenceEqualityComparer.Instance);
    private bool _clipWasPlaying;

    internal SelfVoicing(GameRuntime runtime, ISpeechOutput output)
    {
        _runtime = runtime;
        _output = output;
        runtime.Player.Changed += OnSettingChanged;
        output.AvailabilityChanged += OnAvailabilityChanged;
        if (IsOn) TurnedOn();
    }

    public bool IsOn => _runtime.Player.SelfVoicing;

    /// <summary>Whether the speech service answers (unknown until the mode first speaks).</summary>
    public SpeechAvailability Availability => _output.Availability;

    /// <summary>Raised on the main thread when <see cref="Availability"/> changes.</summary>
    public event Action? AvailabilityChanged;

    /// <summary>V turns the mode on and off; F2, while it is on, says the focused control again.</summary>
    internal bool HandleKey(Key key)
    {
        switch (key)
        {
            case Key.V:
                _runtime.Player.SelfVoicing = !_runtime.Player.SelfVoicing;
                return true;
            case Key.F2 when IsOn:
                SayAgain();
                return true;
            default:
                return false;
        }
    }

    /// <summary>The focused control once more, a text field with what it holds; with nothing focused, the whole
    /// screen again.</summary>
    public void SayAgain()
    {
        _output.Interrupt();
        _waiting.Clear();
        if (_runtime.Input.Focused is { } focused) _waiting.Add(Utterance(focused, asked: true));
        else _said.Clear();
    }

    /// <summary>Run at the end of each frame, once the scene, the panels and the focus are as they will be drawn.</summary>
    internal void Update()
    {
        if (!IsOn) return;
        var playing = ClipPlaying();
        // A clip starting cuts short what was still being said, so speech never covers the narration.
        if (playing && !_clipWasPlaying) _output.Interrupt();
        // At its end (or a pause) what is on screen is read again from the top: the narration spoke over it (a
        // question left up under its failure clip is asked again).
        if (!playing && _clipWasPlaying) _said.Clear();
        _clipWasPlaying = playing;

        var readable = Readable();
        var shown = new HashSet<Widget>(readable, ReferenceEqualityComparer.Instance);
        foreach (var gone in _said.Keys.Where(w => !shown.Contains(w)).ToList()) _said.Remove(gone);
        var input = _runtime.Input;
        var byPlayer = input.PlayerActions != _playerActions;
        _playerActions = input.PlayerActions;
        if (playing) return;

        var focus = input.Focused is { IsVisible: true } focused ? focused : null;
        var focusMoved = !ReferenceEquals(focus, _focus);
        _focus = focus;

        var content = new List<string>();
        var saidNow = new HashSet<Widget>(ReferenceEqualityComparer.Instance);
        string? renamed = null;
        foreach (var widget in readable)
        {
            // Behind a panel that takes the input: said when it comes back within reach, if it is new then.
            if (!input.IsInScope(widget)) continue;
            var name = widget.AccessibleName;
            if (!_said.TryGetValue(widget, out var before))
            {
                var utterance = Utterance(widget, asked: false);
                // Two controls named alike side by side (the volume row's two buttons) are said once.
                if (content.Count == 0 || content[^1] != utterance) content.Add(utterance);
                saidNow.Add(widget);
            }
            else if (before != name)
            {
                if (ReferenceEquals(widget, focus)) renamed = name;
                else if (!widget.TakesFocus && name.Length > 0) content.Add(name);
            }
            _said[widget] = name;
        }

        var batch = new List<string>(_waiting);
        _waiting.Clear();
        // What the player did makes what was still being said stale: a move of the focus, or a screen changed.
        var interrupt = byPlayer && (focusMoved && focus is not null || renamed is not null || content.Count > 0);
        if (focusMoved && focus is not null)
        {
            // A focus that went by itself to a control just read out (a panel's first) is not said twice.
            var justRead = saidNow.Contains(focus) || (!byPlayer && _lastRead.Contains(focus));
            if (!justRead) batch.Add(Utterance(focus, asked: false));
        }
        else if (renamed is not null) batch.Add(renamed);
        batch.AddRange(content);
        if (batch.Count == 0) return;
        if (interrupt) _output.Interrupt();
        _lastRead.Clear();
        _lastRead.UnionWith(saidNow);
        foreach (var text in batch) Say(text);
    }

    /// <summary>What is said of a widget: its name and kind, and for a text field what it holds ("empty" when
    /// asked for and there is nothing).</summary>
    public static string Utterance(Widget widget, bool asked)
    {
        var name = widget.AccessibleName;
        var kind = KindOf(widget.Role);
        var text = kind is null ? name : name.Length == 0 ? kind : $"{name}, {kind}";
        if (widget is TextField field && (field.Text.Length > 0 || asked))
            text += field.Text.Length > 0 ? $", {field.Text}" : ", empty";
        return text;
    }

    private static string? KindOf(AccessibleRole role) => role switch
    {
        AccessibleRole.Button => "button",
        AccessibleRole.TextField => "text field",
        AccessibleRole.Slider => "slider",
        _ => null,
    };

    /// <summary>The widgets there is something to say of, in the order the scene lists them (as a page is read):
    /// shown, not under a screen cover, with a kind, and a name or the focus. Labels that name a control (a
    /// button's own, a slider's value) are said with it, never alone.</summary>
    private List<Widget> Readable()
    {
        var visible = _runtime.Input.VisibleWidgets().ToList();
        var naming = new HashSet<Widget>(visible.Select(w => w.SpokenLabel).OfType<Widget>(), ReferenceEqualityComparer.Instance);
        var readable = new List<Widget>();
        foreach (var widget in visible)
        {
            if (widget.Role == AccessibleRole.None) continue;
            if (widget is TextLabel && (naming.Contains(widget) || InsideControl(widget))) continue;
            if (widget.AccessibleName.Length == 0 && !widget.TakesFocus) continue;
            if (ScreenCovers.CoverOver(_runtime.World, widget) is not null) continue;
            readable.Add(widget);
        }
        return readable;
    }

    private static bool InsideControl(Widget label)
    {
        for (var obj = label.Object; obj is not null; obj = obj.Parent)
            if (obj.Components.Any(c => c is Button or TextField)) return true;
        return false;
    }

    private bool ClipPlaying() =>
        !_runtime.Time.IsPaused && _runtime.World.All<VideoPlayer>().Any(p => p.IsPlaying && p.IsVisible);

    private void Say(string text)
    {
        _runtime.Log.Info(text, LogSource);
        _output.Say(text);
    }

    private void OnSettingChanged(string name)
    {
        if (name != nameof(PlayerSettings.SelfVoicing)) return;
        if (IsOn)
        {
            TurnedOn();
            return;
        }
        _output.Interrupt();
        _waiting.Clear();
        if (!ClipPlaying()) Say("Self-voicing off");
    }

    private void TurnedOn()
    {
        // Everything on screen is new to someone who just turned it on: the next frame reads it all.
        _said.Clear();
        _lastRead.Clear();
        _focus = null;
        _clipWasPlaying = false;
        _waiting.Add("Self-voicing on");
    }

    private void OnAvailabilityChanged() =>
        _runtime.Dispatcher.Post(() => AvailabilityChanged?.Invoke(), "speech service");

    public void Dispose()
    {
        _runtime.Player.Changed -= OnSettingChanged;
        _output.AvailabilityChanged -= OnAvailabilityChanged;
        _output.Dispose();
    }
}
