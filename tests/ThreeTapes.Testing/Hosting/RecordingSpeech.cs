using ThreeTapes.Engine.Speech;

namespace ThreeTapes.Testing.Hosting;

/// <summary>A speech service that keeps what it was told: each text said, and "[stop]" for each interrupt. A
/// text said while <see cref="Forbidden"/> answers true is kept in <see cref="SaidWhileForbidden"/> as well.</summary>
public sealed class RecordingSpeech : ISpeechOutput
{
    public const string Stop = "[stop]";

    private SpeechAvailability _availability = SpeechAvailability.Available;

    public List<string> Heard { get; } = [];
    public List<string> SaidWhileForbidden { get; } = [];

    /// <summary>When nothing may be said (a clip playing, say).</summary>
    public Func<bool>? Forbidden { get; set; }

    public SpeechAvailability Availability
    {
        get => _availability;
        set
        {
            if (_availability == value) return;
            _availability = value;
            AvailabilityChanged?.Invoke();
        }
    }

    public event Action? AvailabilityChanged;

    public void Say(string text)
    {
        Heard.Add(text);
        if (Forbidden?.Invoke() == true) SaidWhileForbidden.Add(text);
    }

    public void Interrupt() => Heard.Add(Stop);

    /// <summary>What was heard since the last call, interrupts included.</summary>
    public List<string> Take()
    {
        var taken = Heard.ToList();
        Heard.Clear();
        return taken;
    }

    public void Dispose() { }
}
