namespace ThreeTapes.Package.Tests.Fixtures;

/// <summary>The player's paths that the release's tests walk, as scripts.</summary>
public static class PlayerScripts
{
    /// <summary>The start of the demo's own path: the title, the episode menu and the first clip of episode 1 to its question.</summary>
    public const string FirstClip = """
        expect-scene 0
        wait 1
        screenshot title.png
        click Title/Play
        expect-scene 1
        press MainMenu.LoadEpisode1
        expect-scene 2
        expect-playing Episode/Tape1Scene1
        wait-end Episode/Tape1Scene1
        expect-shown Episode/inputText
        screenshot ep1-01-question.png
        """;

    /// <summary>Episode 1 answered right throughout, to its closing clip and back to the episode menu.</summary>
    public const string Episode1 = """
        expect-scene 0
        click Title/Play
        expect-scene 1
        press MainMenu.LoadEpisode1
        expect-scene 2
        wait-end Episode/Tape1Scene1
        type yes
        key Enter
        expect-playing Episode/Tape1Scene2
        wait-end Episode/Tape1Scene2
        press Episode1Manager.Tape1Scene2RightAnswer
        expect-playing Episode/Tape1Scene3
        wait-end Episode/Tape1Scene3
        type apple
        key Enter
        expect-log apple
        expect-playing Episode/Tape1End
        # The closing clip hands back to the episode menu.
        wait-end Episode/Tape1End
        expect-scene 1
        """;
}
