namespace ThreeTapes.Desktop.Video;

/// <summary>Whether this machine has a sound card libVLC could play on by itself (its ALSA output), where the game
/// cannot use a sound server. A set variable or a socket file is no device: only a server that answers is.</summary>
internal static class SoundDeviceProbe
{
    public static bool HasAlsaPlaybackDevice()
    {
        try
        {
            // Playback devices are named pcmC<card>D<device>p.
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
