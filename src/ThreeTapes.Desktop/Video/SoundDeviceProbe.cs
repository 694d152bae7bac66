namespace ThreeTapes.Desktop.Video;

/// <summary>
/// Tells whether this machine has somewhere to send sound, before libVLC is started: without a device
/// libVLC retries its audio outputs on every clip, fills the console with ALSA errors and plays
/// nothing anyway, so then we give it the silent output from the start.
/// </summary>
internal static class SoundDeviceProbe
{
    /// <summary>Set to "off" to play silently even where a device exists (e.g. on a shared build machine).</summary>
    public const string AudioVariable = "THREE_TAPES_AUDIO";

    public static bool HasSoundDevice()
    {
        if (string.Equals(Environment.GetEnvironmentVariable(AudioVariable), "off", StringComparison.OrdinalIgnoreCase))
            return false;
        if (!OperatingSystem.IsLinux()) return true; // Windows and macOS always offer a default output
        return HasSoundServer() || HasAlsaPlaybackDevice();
    }

    private static bool HasSoundServer()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtimeDir)) return false;
        return File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"));
    }

    private static bool HasAlsaPlaybackDevice()
    {
        try
        {
            // Playback devices are named pcmC<card>D<device>p.
            return Directory.Exists("/dev/snd") &&
                   Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
