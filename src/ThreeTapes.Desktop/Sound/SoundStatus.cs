namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// Whether the clips are heard, as the process last saw it, and the one line each change is worth: the sound goes
/// (the server cannot be reached, went away or stopped answering) and the sound comes back. Repeats of the same
/// state say nothing, so a dead server costs one line however many clips play meanwhile.
/// </summary>
internal static class SoundStatus
{
    public const string LostPrefix = "Sound lost: ";
    public const string NonePrefix = "No sound: ";
    public const string BackLine = "Sound is back: the sound server answers again.";

    private static readonly object _gate = new();
    private static bool? _heard;

    /// <summary>The sound is heard (a stream of a clip plays); the line to log, if this is news.</summary>
    public static string? Heard()
    {
        lock (_gate)
        {
            var was = _heard;
            _heard = true;
            return was == false ? BackLine : null;
        }
    }

    /// <summary>A sound server answered (its connection is ready): until it is found otherwise the sound is heard, so
    /// that losing it later reads as lost rather than as never there. Says nothing.</summary>
    public static void Answered()
    {
        lock (_gate) _heard ??= true;
    }

    /// <summary>The sound cannot be heard, because <paramref name="why"/>; the line to log, if this is news.</summary>
    public static string? NotHeard(string why)
    {
        lock (_gate)
        {
            var was = _heard;
            _heard = false;
            return was switch
            {
                false => null,
                null => $"{NonePrefix}{why}; the game plays on without sound, and its clips are heard once a sound server answers.",
                true => $"{LostPrefix}{why}; the game plays on without sound, and its clips are heard again once the sound server answers.",
            };
        }
    }
}
