using LibVLCSharp.Shared;

namespace ThreeTapes.Desktop.Sound;

/// <summary>
/// libVLC's own output: the fallback where the game's own cannot be had (<see cref="SoundWay.LibVlc"/>). It stands where
/// a clip's <see cref="ISoundOutput"/> would, but is not one: libVLC feeds it and times it on its own clock, so no
/// <see cref="SoundSchedule"/> sees its sound and no watch asks whether it is heard. All the game does with it is
/// make it before a play, tell it the player's volume, and turn it down for a skip. Worker thread only, like every
/// call into libVLC.
/// </summary>
internal static class LibVlcOutput
{
    /// <summary>
    /// libVLC 3 workaround: a stop destroys the player's own output, and a play makes a new one only with the run's
    /// first sound, at full volume, so a volume told before it is lost and the opening is heard too loud (or a muted
    /// clip heard at all). Choosing the output makes it at once, and the volume told next is the one it starts with.
    /// Goes with libVLC 4, whose volume belongs to the player.
    /// </summary>
    public static void Make(MediaPlayer player)
    {
        if (SoundRoute.Way == SoundWay.LibVlc && SoundRoute.LibVlcOutput is { } output) player.SetAudioOutput(output);
    }

    /// <summary>The player's volume, at the same gain as the game's own output (<see cref="SoundVolume.LibVlcVolume"/>).</summary>
    public static void ApplyVolume(MediaPlayer player, SoundVolume volume)
    {
        var percent = volume.Percent;
        player.Mute = percent == 0;
        player.Volume = SoundVolume.LibVlcVolume(percent);
    }
}
