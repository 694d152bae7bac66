using System.Globalization;

namespace ThreeTapes.Testing.Sound;

/// <summary>Pieces of scripts that play episode 1's clips as a player does, for the sound runs of the tests and the bench.</summary>
public static class EpisodeOneScript
{
    public const string Clip1 = "Episode/Tape1Scene1";
    public const string Clip2 = "Episode/Tape1Scene2";

    /// <summary>From the title to episode 1, whose first clip starts with its scene.</summary>
    public const string ToEpisode = """
        expect-scene 0
        click Title/Play
        expect-scene 1
        press MainMenu.LoadEpisode1
        expect-scene 2

        """;

    /// <summary>Clip 1 to its end, and the answer that starts clip 2 (prepared meanwhile).</summary>
    public const string BothClips = """
        wait-end Episode/Tape1Scene1
        expect-shown Episode/inputText
        type yes
        key Enter
        expect-playing Episode/Tape1Scene2

        """;

    /// <summary>Clip 2 to its end, then quit.</summary>
    public const string ToTheEnd = """
        wait-end Episode/Tape1Scene2
        wait 0.3
        quit

        """;

    /// <summary>Interstitials at every move between scenes, once the ads are loaded (every request filled, within
    /// half a second), each closed after a second.</summary>
    public static readonly string[] InterstitialArguments =
    [
        "--ads", "normal", "--set", "AdSimulation:FirstInterstitialAfterSeconds=0",
        "--set", "AdSimulation:InterstitialPacingSeconds=0", "--set", "AdSimulation:CloseCountdownSeconds=1",
        "--set", "AdSimulation:FillChance=1", "--set", "AdSimulation:Units:0eb53f16947ccf25:FillChance=1",
        "--set", "AdSimulation:Units:SecondNetwork:FillChance=1",
        "--set", "AdSimulation:LatencyMinSeconds=0.1", "--set", "AdSimulation:LatencyMaxSeconds=0.5",
        "--set", "AdSimulation:Units:SecondNetwork:LatencyMinSeconds=0.1", "--set", "AdSimulation:Units:SecondNetwork:LatencyMaxSeconds=0.5",
    ];

    /// <summary>With <see cref="InterstitialArguments"/>, after <see cref="ToEpisode"/>: leaving the episode shows an
    /// interstitial, going back in shows the next, and the episode's first clip starts (its second run) when it is closed.</summary>
    public const string AfterAnInterstitial = """
        wait 2
        key Escape
        click Pause/PausePanel/EpisodeMenu
        expect-scene 1
        click-label Close
        wait 1
        press MainMenu.LoadEpisode1
        expect-scene 2
        click-label Close

        """;

    /// <summary>The settings panel opened from an open pause panel (or the title's menu panel), used and closed.</summary>
    public static string Settings(string steps) => $"""
        click Pause/PausePanel/Settings
        expect-shown Player/SettingsPanel
        {steps}
        click Player/SettingsPanel/Card/Back
        expect-hidden Player/SettingsPanel

        """;

    public static string VolumeDown(int steps) =>
        string.Join('\n', Enumerable.Repeat("click Player/SettingsPanel/Card/VolumeRow/VolumeDown", steps));

    public const string Mute = "click Player/SettingsPanel/Card/Mute";

    /// <summary>The settings used from the title's menu panel, before anything plays.</summary>
    public static string OnTheTitle(string steps) =>
        "expect-scene 0\nkey Escape\nexpect-shown Pause/PausePanel\n" + Settings(steps) + "click Pause/PausePanel/Back\nexpect-hidden Pause/PausePanel\n";

    /// <summary>The pause panel over a clip some seconds in, <paramref name="whilePaused"/> done, and the clip resumed.</summary>
    public static string PausedAt(string clip, double seconds, string whilePaused = "wait 1\n") => $"""
        expect-playing {clip}
        wait {seconds.ToString(CultureInfo.InvariantCulture)}
        key Escape
        expect-shown Pause/PausePanel
        {whilePaused}click Pause/PausePanel/Resume
        expect-hidden Pause/PausePanel

        """;
}
