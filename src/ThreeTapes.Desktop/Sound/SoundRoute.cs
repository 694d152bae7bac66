using System.Runtime.InteropServices;
using ThreeTapes.Desktop.Video;

namespace ThreeTapes.Desktop.Sound;

/// <summary>Which way the clips' sound goes, chosen once before libVLC starts.</summary>
internal enum SoundWay
{
    /// <summary>The game's own stream to the sound server (<see cref="ClipSound"/>); libVLC itself never touches a sound device.</summary>
    Own,
    /// <summary>libVLC's own output (no libpulse, or asked for): less closely timed, at the same volume.</summary>
    LibVlc,
    /// <summary>No sound at all.</summary>
    None,
}

internal static class SoundRoute
{
    /// <summary>"off" plays silently even where a device exists (e.g. on a shared build machine); "libvlc" leaves the
    /// sound to libVLC's own output.</summary>
    public const string Variable = "THREE_TAPES_AUDIO";

    private static readonly Lazy<(SoundWay Way, string? Why)> _chosen = new(Choose);

    public static SoundWay Way => _chosen.Value.Way;

    /// <summary>Whether the game's own output can be had at all (tests give it a server of their own).</summary>
    public static bool CanOwn => OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libpulse.so.0", out _) && VlcClock.IsAvailable;

    /// <summary>The output libVLC plays through where the sound is its own: PulseAudio's where libpulse is installed,
    /// ALSA's otherwise (on Linux; elsewhere libVLC's own choice).</summary>
    public static string? LibVlcOutput => _libVlcOutput.Value;

    private static readonly Lazy<string?> _libVlcOutput = new(() => OperatingSystem.IsLinux()
        ? NativeLibrary.TryLoad("libpulse.so.0", out _) ? "pulse" : "alsa"
        : null);

    /// <summary>Why the game's own output is not used, where it is not.</summary>
    public static string? Why => _chosen.Value.Why;

    private static (SoundWay, string?) Choose()
    {
        var asked = Environment.GetEnvironmentVariable(Variable);
        if (string.Equals(asked, "off", StringComparison.OrdinalIgnoreCase)) return (SoundWay.None, $"{Variable} is off");
        if (string.Equals(asked, "libvlc", StringComparison.OrdinalIgnoreCase)) return (SoundWay.LibVlc, $"{Variable} asks for libVLC's output");
        if (!OperatingSystem.IsLinux()) return (SoundWay.LibVlc, "the game's own sound output is built for Linux");
        if (!NativeLibrary.TryLoad("libpulse.so.0", out _))
            return SoundDeviceProbe.HasAlsaPlaybackDevice() ? (SoundWay.LibVlc, "libpulse is not installed") : (SoundWay.None, "no sound device found");
        if (!VlcClock.IsAvailable) return (SoundWay.LibVlc, "libVLC's clock cannot be read");
        return (SoundWay.Own, null);
    }
}
