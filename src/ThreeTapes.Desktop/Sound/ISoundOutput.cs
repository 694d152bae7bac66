namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// Where one clip's sound is heard, fed from the clip's <see cref="SoundSchedule"/>: the output asks the schedule for
/// sound whenever it has room, placed by how long a sample written now takes to be heard. It is made for a clip
/// (<see cref="ISoundOutputs"/>), starts corked and plays only while uncorked; <see cref="ClipSound"/> corks,
/// uncorks and flushes it as the clip's runs start, pause and stop, and watches whether it is heard. PulseAudio's
/// stream (<see cref="PulseStream"/>) is the one the game has.
///
/// Every member may be called from the clip's worker, libVLC's decoder thread or the clip's watch, always with
/// the clip's sound lock held.
/// </summary>
internal interface ISoundOutput : IDisposable
{
    /// <summary>Plays on: from what it had queued, then whatever the schedule has.</summary>
    void Uncork();

    /// <summary>Stands still, keeping what it has queued (the clip is paused).</summary>
    void Cork();

    /// <summary>Stands still and forgets what it has queued: the run it belonged to is over.</summary>
    void CorkAndFlush();

    /// <summary>New sound was handed to the schedule: written at once where the output asked for more than there was.</summary>
    void Offer();

    /// <summary>Gone for good (its server died): a new one must be made.</summary>
    bool IsDead { get; }

    /// <summary>Asked for this long ago and still not ready: the far end does not answer.</summary>
    bool IsUnanswered(TimeSpan after);

    /// <summary>Ready, playing and asked for nothing this long: the far end stands still.</summary>
    bool IsStalled(TimeSpan after);

    /// <summary>Playing, and asked for sound lately: it is heard.</summary>
    bool IsAnswering { get; }

    /// <summary>The game's own process stood still while this played: its silence meanwhile says nothing of the far
    /// end, and what the far end did meanwhile (it played on past all it had) may leave the output out of step with
    /// it. One that cannot go on from there says it is dead from now on (<see cref="IsDead"/>), and a new one is made.</summary>
    void Held();
}

/// <summary>What an output for a clip is made from: the clip's name (what a sound server shows for it), its schedule,
/// the window's picture delay and the player's gain (both read as the output writes), and the sample format.</summary>
internal sealed record SoundFeed(string Name, SoundSchedule Schedule, Func<long> PictureDelay, Func<float> Gain, int Rate, int Channels);

/// <summary>
/// Where a clip's outputs come from. The clip asks when it is opened, at each run's start and at every watch: the
/// output it has is kept while it still plays where the sound now goes, and replaced (the old one disposed here)
/// when it went with its server. Never waits: an output not yet to be had is asked for again next time.
/// </summary>
internal interface ISoundOutputs
{
    /// <summary>With the clip's sound lock held: the output to play on now (the one given, kept; a new one, corked; or
    /// none yet), and the line that says the sound went or could not be had (<see cref="SoundStatus"/>), if any.</summary>
    ISoundOutput? Keep(ISoundOutput? current, SoundFeed feed, out string? line);
}
