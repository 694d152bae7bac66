namespace ThreeTapes.Engine.Player;

public enum CaptionSize { Normal, Large }

/// <summary>The window as the player left it: its size when not full screen, and whether it was maximised.</summary>
public readonly record struct WindowPlacement(int Width, int Height, bool Maximized);

/// <summary>What the caption text stands on: a translucent band (the default), a solid one, or nothing (the
/// letters then get a dark outline).</summary>
public enum CaptionBackground { Translucent, Solid, None }

/// <summary>
/// The player's own choices: how loud, whether captions show and how big, full screen, self-voicing. They belong to the
/// person at the keyboard, not to the story: nothing here says how far anyone got. Every change is applied
/// at once by whoever listens to <see cref="Changed"/> (the video backend, the window, the caption labels)
/// and is recorded as a <c>player-setting</c> trace record.
/// </summary>
public sealed class PlayerSettings
{
    public const int VolumeStep = 10;

    private int _volume = 80;
    private bool _muted;
    private bool _fullScreen;
    private bool _captions = true;
    private CaptionSize _captionSize = CaptionSize.Normal;
    private CaptionBackground _captionBackground = CaptionBackground.Translucent;
    private bool _selfVoicing;

    /// <summary>Raised on the main thread with the name of the setting that changed.</summary>
    public event Action<string>? Changed;

    /// <summary>0 to 100 per cent, in steps of <see cref="VolumeStep"/>.</summary>
    public int Volume
    {
        get => _volume;
        set => Set(ref _volume, ClampVolume(value), nameof(Volume));
    }

    public bool Muted
    {
        get => _muted;
        set => Set(ref _muted, value, nameof(Muted));
    }

    public bool FullScreen
    {
        get => _fullScreen;
        set => Set(ref _fullScreen, value, nameof(FullScreen));
    }

    public bool Captions
    {
        get => _captions;
        set => Set(ref _captions, value, nameof(Captions));
    }

    /// <summary>The focused control and new text are spoken through the desktop's speech service (off by default).</summary>
    public bool SelfVoicing
    {
        get => _selfVoicing;
        set => Set(ref _selfVoicing, value, nameof(SelfVoicing));
    }

    public CaptionSize CaptionSize
    {
        get => _captionSize;
        set => Set(ref _captionSize, Enum.IsDefined(value) ? value : CaptionSize.Normal, nameof(CaptionSize));
    }

    /// <summary>The window's size and state when the game last closed (null before the first window); kept with the
    /// settings but not one of the choices above: <see cref="WindowChanged"/> says when it changes.</summary>
    public WindowPlacement? Window
    {
        get => _window;
        set
        {
            if (_window == value) return;
            _window = value;
            WindowChanged?.Invoke();
        }
    }

    private WindowPlacement? _window;

    public event Action? WindowChanged;

    public CaptionBackground CaptionBackground
    {
        get => _captionBackground;
        set => Set(ref _captionBackground, Enum.IsDefined(value) ? value : CaptionBackground.Translucent, nameof(CaptionBackground));
    }

    /// <summary>What the speakers get: nothing while muted.</summary>
    public int EffectiveVolume => _muted ? 0 : _volume;

    public void VolumeUp() => Volume += VolumeStep;
    public void VolumeDown() => Volume -= VolumeStep;

    /// <summary>Every setting with its value as stored and traced, in a fixed order.</summary>
    public IEnumerable<(string Name, object Value)> All()
    {
        yield return (nameof(Volume), _volume);
        yield return (nameof(Muted), _muted);
        yield return (nameof(FullScreen), _fullScreen);
        yield return (nameof(Captions), _captions);
        yield return (nameof(CaptionSize), _captionSize.ToString());
        yield return (nameof(CaptionBackground), _captionBackground.ToString());
        yield return (nameof(SelfVoicing), _selfVoicing);
    }

    public object ValueOf(string name) => All().First(s => s.Name == name).Value;

    /// <summary>Takes every value from <paramref name="other"/> without raising <see cref="Changed"/> (loading).</summary>
    public void CopyFrom(PlayerSettings other)
    {
        _volume = other._volume;
        _muted = other._muted;
        _fullScreen = other._fullScreen;
        _captions = other._captions;
        _captionSize = other._captionSize;
        _window = other._window;
        _captionBackground = other._captionBackground;
        _selfVoicing = other._selfVoicing;
    }

    /// <summary>Rounds to the nearest step inside 0-100, so a hand-edited 47 becomes 50.</summary>
    public static int ClampVolume(int value) =>
        Math.Clamp((int)Math.Round(value / (double)VolumeStep, MidpointRounding.AwayFromZero) * VolumeStep, 0, 100);

    private void Set<T>(ref T field, T value, string name)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed?.Invoke(name);
    }
}
