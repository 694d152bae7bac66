using Raylib_cs;
using ThreeTapes.Desktop.Input;
using ThreeTapes.Desktop.Window;
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Desktop.Tests.Input;

/// <summary>The pump with a scripted keyboard and mouse, against real widgets of a headless runtime.</summary>
public sealed class InputPumpTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("pump").FullName;
    private readonly HeadlessHost _host;
    private readonly FakeDevice _device = new();
    private readonly InputPump _pump;
    private readonly TextField _field;
    private readonly Button _button;
    private readonly List<string> _submitted = new();
    private int _presses;
    private int _fullscreenToggles;

    public InputPumpTests()
    {
        _host = HeadlessHost.Create(_content);
        var world = _host.Runtime.World;
        var canvas = world.Create("Canvas");
        var ok = world.Create("Ok", canvas);
        ok.Rect = new RectF(100, 100, 200, 80);
        _button = ok.Add<Button>();
        _button.Click.AddListener(() => _presses++);
        var answer = world.Create("Answer", canvas);
        answer.Rect = new RectF(100, 300, 400, 60);
        _field = answer.Add<TextField>();
        _field.EditEnded.AddListener(_submitted.Add);
        _pump = new InputPump(_device);
        _pump.FullscreenToggled += () => _fullscreenToggles++;
    }

    private void Frame(Letterbox? box = null)
    {
        _pump.Poll(_host.Runtime.Input, box ?? Letterbox.For(1280, 720));
        _device.EndFrame();
        _host.Step();
    }

    private void ClickAt(float x, float y, Letterbox? box = null)
    {
        _device.Pointer = (x, y);
        _device.PointerPressed = true;
        Frame(box);
        _device.PointerReleased = true;
        Frame(box);
    }

    [Fact]
    public void TheHoverGoesWhenThePointerLeavesTheWindowAndComesBackWithIt()
    {
        _device.Pointer = (200, 140);
        Frame();
        Assert.Same(_button, _host.Runtime.Input.Hovered);
        _device.PointerInside = false;
        Frame();
        Assert.Null(_host.Runtime.Input.Hovered);
        _device.PointerInside = true;
        Frame();
        Assert.Same(_button, _host.Runtime.Input.Hovered);
    }

    [Fact]
    public void ABurstReadInSeveralPiecesBeforeAFrameReachesTheFieldWholeAndInOrder()
    {
        ClickAt(300, 330);
        var burst = string.Concat(Enumerable.Range(0, 200).Select(i => (char)('a' + i % 26)));
        // The window reads its events between the slices of a frame's wait: each read is one poll here.
        foreach (var piece in burst.Chunk(16))
        {
            _device.Type(new string(piece));
            _pump.Poll(_host.Runtime.Input, Letterbox.For(1280, 720));
            _device.EndFrame();
        }
        _host.Step();
        Assert.Equal(burst, _field.Text);
    }

    [Fact]
    public void ASpaceTypedIntoTheFocusedFieldIsTextNotAButtonPress()
    {
        ClickAt(300, 330); // the field
        Assert.Same(_field, _host.Runtime.Input.Focused);
        _device.Type("a b");
        _device.Pressed.Add(KeyboardKey.Space);
        Frame();
        Assert.Equal("a b", _field.Text);
        Assert.Equal(0, _presses);
    }

    [Fact]
    public void SpacePressesTheFocusedButtonOnceAndTypesNothing()
    {
        ClickAt(200, 140);
        Assert.Equal(1, _presses);
        _device.Type(" ");
        _device.Pressed.Add(KeyboardKey.Space);
        Frame();
        Assert.Equal(2, _presses);
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void TextTypedInTheSameFrameAsEnterIsSubmittedWhole()
    {
        ClickAt(300, 330);
        _device.Type("yes");
        _device.Pressed.Add(KeyboardKey.KpEnter);
        Frame();
        Assert.Equal(["yes"], _submitted);
    }

    [Fact]
    public void ClicksArePlacedThroughTheLetterbox()
    {
        var box = Letterbox.For(1000, 1000); // scale 0.78125, picture starts 218 px down
        ClickAt(200 * 0.78125f, 218 + 140 * 0.78125f, box);
        Assert.Equal(1, _presses);
        ClickAt(200 * 0.78125f, 140 * 0.78125f, box); // same x, but on the bar above: reaches nothing
        Assert.Equal(1, _presses);
    }

    [Fact]
    public void AltEnterTogglesFullScreenInsteadOfPressingEnter()
    {
        ClickAt(200, 140);
        _device.Down.Add(KeyboardKey.LeftAlt);
        _device.Pressed.Add(KeyboardKey.Enter);
        Frame();
        Assert.Equal(1, _fullscreenToggles);
        Assert.Equal(1, _presses);
        _device.Down.Clear();
        _device.Pressed.Add(KeyboardKey.F11);
        Frame();
        Assert.Equal(2, _fullscreenToggles);
    }

    [Fact]
    public void HeldBackspaceRepeats()
    {
        ClickAt(300, 330);
        _device.Type("abcd");
        Frame();
        _device.Pressed.Add(KeyboardKey.Backspace);
        _device.Down.Add(KeyboardKey.Backspace);
        Frame();
        _device.Repeated.Add(KeyboardKey.Backspace);
        Frame();
        _device.Repeated.Add(KeyboardKey.Backspace);
        Frame();
        Assert.Equal("a", _field.Text);
    }

    [Fact]
    public void ShiftTabMovesTheFocusBack()
    {
        ClickAt(200, 140);
        _device.Pressed.Add(KeyboardKey.Tab);
        Frame();
        Assert.Same(_field, _host.Runtime.Input.Focused);
        _device.Down.Add(KeyboardKey.LeftShift);
        _device.Pressed.Add(KeyboardKey.Tab);
        Frame();
        Assert.Same(_button, _host.Runtime.Input.Focused);
    }

    [Fact]
    public void AGamepadMovesTheFocusPressesAndSendsEscapeAndMenu()
    {
        var keys = _host.Runtime.World.Create("Keys").Add<KeyRecorder>();
        _host.Step();
        _host.Runtime.Input.Focus(_button);
        _device.HasGamepad = true;

        _device.PadDown.Add(GamepadButton.LeftFaceDown); // D-pad down: the field below
        Frame();
        Assert.Same(_field, _host.Runtime.Input.Focused);
        _device.PadDown.Clear();
        Frame();
        _device.Axes[GamepadAxis.LeftY] = -0.9f; // stick up: back to the button
        Frame();
        Assert.Same(_button, _host.Runtime.Input.Focused);
        _device.Axes[GamepadAxis.LeftY] = 0.2f; // inside the dead zone: nothing
        Frame();
        Assert.Same(_button, _host.Runtime.Input.Focused);

        _device.PadPressed.Add(GamepadButton.RightFaceDown); // A
        Frame();
        Assert.Equal(1, _presses);
        _device.PadPressed.Add(GamepadButton.RightFaceRight); // B
        Frame();
        _device.PadPressed.Add(GamepadButton.MiddleRight); // Start
        Frame();
        Assert.Equal([Key.Escape, Key.Menu], keys.Heard);
    }

    [Fact]
    public void AHeldStickRepeatsAfterADelayNotEveryFrame()
    {
        var sent = new List<Key>();
        _host.Runtime.Trace.Recorded += (kind, fields) =>
        {
            if (kind == "input" && fields["what"] is string what && what.StartsWith("key ")) sent.Add(Enum.Parse<Key>(what[4..]));
        };
        _device.HasGamepad = true;
        _device.Axes[GamepadAxis.LeftX] = 1f;
        for (var t = 0.0; t < 1.0; t += 1.0 / 60)
        {
            _device.Seconds = t;
            Frame();
        }
        // Once at once, then after 0.4 s every 0.12 s: 1 + 5 within the second.
        Assert.Equal(6, sent.Count(k => k == Key.Right));
    }


    /// <summary>A full-screen clip playing over the widgets, whose end (played out or skipped) brings the field
    /// up with the focus, the way a typed question comes after a story clip.</summary>
    private VideoPlayer PlayClipThatAsks()
    {
        var world = _host.Runtime.World;
        _field.Object.Hide();
        _button.Object.Hide();
        var clip = world.Create("Clip", _host.Find("Canvas"));
        clip.Rect = new RectF(0, 0, 1280, 720);
        var player = clip.Add<VideoPlayer>();
        player.ClipFile = "clips/story.webm";
        player.Finished += _ => _field.Object.Show();
        _host.Step();
        player.Play();
        _host.Step();
        Assert.True(player.IsPlaying);
        return player;
    }

    /// <summary>Space held for that long at 60 frames a second, with the system's key repeat (after 0.25 s, 30 a
    /// second) typing spaces and repeating the key all along, then let go.</summary>
    private void HoldSpace(double seconds)
    {
        _device.Pressed.Add(KeyboardKey.Space);
        _device.Down.Add(KeyboardKey.Space);
        _device.Type(" ");
        Frame();
        for (var t = 1.0 / 60; t < seconds; t += 1.0 / 60)
        {
            if (t > 0.25 && (int)(t * 30) != (int)((t - 1.0 / 60) * 30))
            {
                _device.Repeated.Add(KeyboardKey.Space);
                _device.Type(" ");
            }
            Frame();
        }
        _device.Down.Remove(KeyboardKey.Space);
        _device.Released.Add(KeyboardKey.Space);
        Frame();
    }

    [Theory]
    [InlineData(0.8)]
    [InlineData(1.0)]
    [InlineData(2.0)]
    public void ASpaceHeldToSkipTypesNothingIntoTheFieldThatAppearsAndTheNextWordGoesAsTyped(double seconds)
    {
        var clip = PlayClipThatAsks();
        HoldSpace(seconds + 0.05); // a frame or three past the skip itself
        Assert.False(clip.IsPlaying);
        Assert.True(_field.IsVisible);
        Assert.Same(_field, _host.Runtime.Input.Focused);
        Assert.Equal("", _field.Text);
        _device.Type("yes");
        _device.Pressed.Add(KeyboardKey.Y);
        _device.Pressed.Add(KeyboardKey.Enter);
        Frame();
        Assert.Equal(["yes"], _submitted);
    }

    /// <summary>V turns self-voicing on and off, but a V typed where a field takes the letters is a letter.</summary>
    [Fact]
    public void V_is_a_letter_while_a_field_takes_typing_and_the_self_voicing_key_where_none_does()
    {
        var player = _host.Runtime.Player;
        _host.Runtime.Input.Focus(_button); // typing still reaches the one field on screen
        _device.Type("v");
        _device.Pressed.Add(KeyboardKey.V);
        Frame();
        Assert.Equal("v", _field.Text);
        Assert.False(player.SelfVoicing);

        _field.Object.Hide();
        _host.Step();
        _device.Type("v");
        _device.Pressed.Add(KeyboardKey.V);
        Frame();
        Assert.True(player.SelfVoicing);
        _device.Type("V");
        _device.Pressed.Add(KeyboardKey.V);
        Frame();
        Assert.False(player.SelfVoicing);
    }

    [Fact]
    public void RepeatsOfAKeyHeldDownBeforeTheFieldHadTheFocusGoNowhereUntilItIsLetGo()
    {
        _host.Runtime.Input.Focus(_button);
        _device.Pressed.Add(KeyboardKey.Backspace);
        _device.Down.Add(KeyboardKey.Backspace);
        Frame();
        _field.Text = "abc";
        _host.Runtime.Input.Focus(_field);
        for (var i = 0; i < 5; i++)
        {
            _device.Repeated.Add(KeyboardKey.Backspace);
            Frame();
        }
        Assert.Equal("abc", _field.Text);
        _device.Down.Add(KeyboardKey.X); // a letter held down since before the field had the focus, repeating
        _host.Runtime.Input.Focus(_button);
        _device.Pressed.Add(KeyboardKey.X);
        Frame();
        _host.Runtime.Input.Focus(_field);
        for (var i = 0; i < 5; i++)
        {
            _device.Type("x");
            Frame();
        }
        Assert.Equal("abc", _field.Text);
        _device.Down.Clear();
        _device.Pressed.Add(KeyboardKey.Backspace); // pressed afresh in the field: it edits
        Frame();
        Assert.Equal("ab", _field.Text);
    }

    [Fact]
    public void AKeyOrClickPressedAndReleasedInsideOnePollIsAPress()
    {
        // Enter on the focused button, Space on it, and a click on it: each down and up before the pump looks.
        _host.Runtime.Input.Focus(_button);
        _device.Pressed.Add(KeyboardKey.Enter);
        _device.Released.Add(KeyboardKey.Enter);
        Frame();
        _device.Pressed.Add(KeyboardKey.Space);
        _device.Released.Add(KeyboardKey.Space);
        Frame();
        _device.Pointer = (200, 140);
        _device.PointerTapped = true;
        Frame();
        Assert.Equal(3, _presses);
    }

    [Fact]
    public void NoFocusRingOverAClipThatStartsPlayingUntilAKeyOrItsEnd()
    {
        _device.Pressed.Add(KeyboardKey.Tab);
        Frame();
        Assert.True(_host.Runtime.Input.ShowsFocus);
        var clip = PlayClipThatAsks();
        Frame();
        Assert.False(_host.Runtime.Input.ShowsFocus);
        _device.Pressed.Add(KeyboardKey.Tab); // the player looks for the focus: it shows
        Frame();
        Assert.True(_host.Runtime.Input.ShowsFocus);
        clip.Stop();
        Frame();
        clip.Play(); // played again: hidden again
        Frame();
        Assert.False(_host.Runtime.Input.ShowsFocus);
        _host.Video.Finish("story.webm"); // played out: the question's focus shows again
        Frame();
        Assert.True(_host.Runtime.Input.ShowsFocus);
    }

    [Fact]
    public void HoldingTheLeftButtonOnAPlayingClipSkipsItAndTheReleasePressesNothing()
    {
        var clip = PlayClipThatAsks();
        _device.Pointer = (640, 360);
        _device.PointerPressed = true;
        Frame();
        for (var i = 0; i < 60; i++) Frame();
        Assert.False(clip.IsPlaying);
        Assert.True(_field.IsVisible);
        _device.PointerReleased = true;
        Frame();
        Assert.Equal(0, _presses);
        Assert.Empty(_submitted);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_content, true);
    }

    private sealed class FakeDevice : IInputDevice
    {
        private readonly Queue<int> _typed = new();
        public HashSet<KeyboardKey> Pressed { get; } = new();
        public HashSet<KeyboardKey> Repeated { get; } = new();
        public HashSet<KeyboardKey> Down { get; } = new();
        public HashSet<KeyboardKey> Released { get; } = new();
        public (float X, float Y) Pointer { get; set; }
        public bool PointerTapped { get; set; }
        public bool AnyKeyPressed => Pressed.Count > 0;
        public bool WasReleased(KeyboardKey key) => Released.Contains(key);
        public bool PointerPressed { get; set; }
        public bool PointerReleased { get; set; }
        public bool PointerInside { get; set; } = true;

        public void Type(string text)
        {
            foreach (var rune in text.EnumerateRunes()) _typed.Enqueue(rune.Value);
        }

        public int NextTypedCharacter() => _typed.TryDequeue(out var c) ? c : 0;
        public bool WasPressed(KeyboardKey key) => Pressed.Contains(key);
        public bool WasPressedOrRepeated(KeyboardKey key) => Pressed.Contains(key) || Repeated.Contains(key);
        public bool IsDown(KeyboardKey key) => Down.Contains(key);

        public bool HasGamepad { get; set; }
        public HashSet<GamepadButton> PadPressed { get; } = new();
        public HashSet<GamepadButton> PadDown { get; } = new();
        public Dictionary<GamepadAxis, float> Axes { get; } = new();
        public double Seconds { get; set; }
        public bool GamepadPressed(GamepadButton button) => PadPressed.Contains(button);
        public bool GamepadDown(GamepadButton button) => PadDown.Contains(button) || PadPressed.Contains(button);
        public float GamepadAxis(GamepadAxis axis) => Axes.GetValueOrDefault(axis);

        /// <summary>Presses last one frame, like raylib's; held keys stay down.</summary>
        public void EndFrame()
        {
            Pressed.Clear();
            Repeated.Clear();
            PointerPressed = false;
            PointerReleased = false;
            PointerTapped = false;
            Released.Clear();
            PadPressed.Clear();
        }
    }

    /// <summary>Hears the keys that no widget takes.</summary>
    private sealed class KeyRecorder : Component, IKeyHandler
    {
        public List<Key> Heard { get; } = new();

        public bool HandleKey(Key key)
        {
            Heard.Add(key);
            return true;
        }
    }
}
