namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// The player's volume as every clip hears it: the one place that holds it. The backend sets it from the player's
/// settings (the stored value at start and every change after); each clip's output reads it whenever it makes
/// sound, so a clip prepared long ago plays at today's volume from its first sample.
///
/// One mapping, the same on every output: the setting is the amplitude, linear (80 % plays every sample at 0.8 of
/// its level, about -1.9 dB; 0 % and mute are exact silence). libVLC's own outputs take a volume that they cube on
/// the way to the samples, so they are given the cube root (<see cref="LibVlcVolume"/>) and land on the same gain.
/// </summary>
public sealed class SoundVolume
{
    private volatile int _percent = 100;

    /// <summary>0 to 100; mute is 0. Set on the main thread, read from any.</summary>
    public int Percent
    {
        get => _percent;
        set => _percent = Math.Clamp(value, 0, 100);
    }

    /// <summary>The factor every sample is multiplied by, 0 to 1.</summary>
    public float Gain => GainOf(_percent);

    public static float GainOf(int percent) => Math.Clamp(percent, 0, 100) / 100f;

    /// <summary>What libVLC's volume must be for its output to play at <see cref="GainOf"/> (its software volume and its
    /// PulseAudio output both apply the cube of the volume they are given).</summary>
    public static int LibVlcVolume(int percent) => (int)Math.Round(100 * Math.Cbrt(GainOf(percent)));
}
