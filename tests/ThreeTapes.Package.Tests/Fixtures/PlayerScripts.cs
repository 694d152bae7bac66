using ThreeTapes.Testing.Story;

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
    public static readonly string Episode1 =
        Walkthrough.ScriptToMenu + Walkthrough.ScriptFromMenu(Walkthrough.Episode1) + Walkthrough.Script(Walkthrough.Episode1);
}
