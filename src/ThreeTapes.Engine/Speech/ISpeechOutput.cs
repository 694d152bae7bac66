namespace ThreeTapes.Engine.Speech;

/// <summary>Whether the desktop's speech service answers: not known until the first word is sent.</summary>
public enum SpeechAvailability { Unknown, Available, NotAvailable }

/// <summary>
/// Where self-voicing sends what it says: the desktop's speech service in a window, nothing in a headless run,
/// a recording fake in the tests. Called on the main thread; neither call may wait for the service.
/// </summary>
public interface ISpeechOutput : IDisposable
{
    SpeechAvailability Availability { get; }

    /// <summary>Raised, on any thread, when <see cref="Availability"/> changes.</summary>
    event Action? AvailabilityChanged;

    /// <summary>Says the text after whatever is being said.</summary>
    void Say(string text);

    /// <summary>Stops what is being said and everything still waiting to be said.</summary>
    void Interrupt();
}

/// <summary>No speech service: what self-voicing says goes only to the log.</summary>
public sealed class NoSpeechOutput : ISpeechOutput
{
    public SpeechAvailability Availability => SpeechAvailability.NotAvailable;

    public event Action? AvailabilityChanged { add { } remove { } }

    public void Say(string text) { }

    public void Interrupt() { }

    public void Dispose() { }
}
