/*
 * Plays short sequences of moves on the shipped scenes and compares the recorded speech with a
 * table of expected utterances. Cases gives each screen a scene number and its moves; the theory
 * boots that scene with self-voicing on, performs the moves in order and takes the recorded speech
 * after each one. At the end it checks that nothing was said at a forbidden time and that the log
 * agrees. A separate test covers switching the voice on and off and the label for a missing
 * service. Changing a visible text or the reading order in a scene means changing the table.
 */
using ThreeTapes.Engine.Speech;
using ThreeTapes.Engine.UI;
using ThreeTapes.Game.Tests.Story.Fakes;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Game.Tests.Story;

/// <summary>Self-voicing over the shipped scenes: each screen and move gives exactly these utterances, in this
/// order ("[stop]" where what was still being said is cut short), and nothing is said while a clip plays.</summary>
[Collection(GameStatics.Name)]
public class SelfVoicingTests
{
    private const string Stop = RecordingSpeech.Stop;

    private const string Buttons = "Episode/buttons";

    /// <summary>
    /// Shared by the cases that reach this question. The rows add "Pause, button" themselves, as it
    /// is heard after the question.
    /// </summary>
    private static readonly string[] TypedQuestion =
        ["Do you press play? Type yes or no.", "yes or no, text field", "Type your answer and press Enter"];

    private static readonly string[] ButtonQuestion =
        ["The voice hid a key where time stands still. Where do you look?", "Under the rug, button", "In the stopped clock, button"];

    /// <summary>One move and what it is heard as.</summary>
    private sealed record Move(string Doing, Action<StoryHost> Act, params string[] Heard);

    /// <summary>
    /// Switches the voice on as part of booting, so the first move of a case hears the screen from
    /// its start.
    /// </summary>
    private static StoryHost VoicedAt(int scene) =>
        StoryHost.Boot(scene, s => s.Runtime.Player.SelfVoicing = true);

    /// <summary>
    /// Works only from the opening of scene 2, and only in this order: the answer can be typed once
    /// the first clip has ended, and the second clip starts with the right answer. Nothing is taken
    /// from the recording on the way, so the row using it expects the words of both questions.
    /// </summary>
    private static void ToButtonQuestion(StoryHost s)
    {
        s.Host.FinishClip("Episode/Tape1Scene1");
        s.Host.Submit("yes");
        s.Host.FinishClip("Episode/Tape1Scene2");
    }

    /// <summary>
    /// A property that reads Cases when asked. As a field initialised here it would run before
    /// Cases, which is declared below, and find null.
    /// </summary>
    public static TheoryData<string> Screens => new(Cases.Keys);

    /// <summary>
    /// The theory is given only the key, and the row with its delegates is looked up here. Moves
    /// build on each other: after "ye" is typed, submitting "s" completes "yes". What is due during
    /// a clip waits for its end, so booting scene 2 gives just a stop, and "Self-voicing on" is
    /// heard with the first question. Turning the volume says only the new value, while focusing
    /// the same control adds "slider".
    /// </summary>
    private static readonly Dictionary<string, (int Scene, Move[] Moves)> Cases = new()
    {
        ["title"] = (0,
        [
            new("boot", _ => { }, "Self-voicing on", "Three Tapes", "Play, button", "More from the developer, button", "Settings, button", "Quit, button"),
            new("tab", s => s.Host.Press(Key.Tab), Stop, "More from the developer, button"),
            new("shift+tab", s => s.Host.Press(Key.TabBack), Stop, "Play, button"),
        ]),
        ["episode menu"] = (1,
        [
            new("boot", _ => { },
                "Self-voicing on", "Quit, button", "Choose a tape",
                "Tape 1: The Attic", "Three dusty tapes and an old VCR that still hums.", "Play Tape 1: The Attic, button",
                "Tape 2: The Kitchen", "Something small and shy is scratching in the pantry.", "Play Tape 2: The Kitchen, button",
                "Tape 3: The Basement", "One bulb, two doors, and whoever made the tapes.", "Play Tape 3: The Basement, button",
                "Settings, button", "More from the developer, button", "Watch a video, button"),
            new("right", s => s.Host.Press(Key.Right), Stop, "Play Tape 2: The Kitchen, button"),
        ]),
        ["typed question"] = (2,
        [
            new("boot: the clip starts", _ => { }, Stop),
            new("the clip ends", s => s.Host.FinishClip("Episode/Tape1Scene1"), ["Self-voicing on", .. TypedQuestion, "Pause, button"]),
            new("typing says nothing", s => s.Host.Type("ye")),
            new("F2 says the field again", s => s.Host.Press(Key.F2), Stop, "yes or no, text field, ye"),
            new("the answer starts the next clip", s => s.Host.Submit("s"), Stop),
        ]),
        ["button question"] = (2,
        [
            new("to the question", ToButtonQuestion, [Stop, "Self-voicing on", .. TypedQuestion, "Pause, button", Stop, .. ButtonQuestion, "Pause, button"]),
            new("right", s => s.Host.Press(Key.Right), Stop, "In the stopped clock, button"),
        ]),
        ["failure clip, then the question again"] = (2,
        [
            new("to the question", ToButtonQuestion, [Stop, "Self-voicing on", .. TypedQuestion, "Pause, button", Stop, .. ButtonQuestion, "Pause, button"]),
            new("a wrong answer plays its clip", s => s.Host.Click($"{Buttons}/WrongAnswer"), Stop),
            new("the clip runs", s => s.Host.RunFor(1)),
            new("its end asks again", s => s.Host.FinishClip("Episode/Tape1Scene2Failed2"), [.. ButtonQuestion, "Pause, button"]),
        ]),
        ["pause"] = (2,
        [
            new("boot: the clip starts", _ => { }, Stop),
            new("escape holds the clip and opens the panel", s => s.Host.Press(Key.Escape),
                Stop, "Self-voicing on", "Paused", "Resume, button", "Settings, button", "Choose a tape, button", "Quit, button"),
            new("down", s => s.Host.Press(Key.Down), Stop, "Settings, button"),
            new("escape: the clip plays on", s => s.Host.Press(Key.Escape), Stop),
        ]),
        ["settings"] = (0,
        [
            new("boot", _ => { }, "Self-voicing on", "Three Tapes", "Play, button", "More from the developer, button", "Settings, button", "Quit, button"),
            new("settings opens", s => s.Host.Click("Title/TitleSettings"),
                Stop, "Settings", "Volume: 80%, slider", "Sound: On, button", "Full screen: Off, button", "Captions: On, button",
                "Caption size: Normal, button", "Caption background: Translucent, button", "Self-voicing: On, button", "Back, button"),
            new("right turns the volume up", s => s.Host.Press(Key.Right), Stop, "Volume: 90%"),
            new("tab to the other volume button", s => s.Host.Press(Key.Tab), Stop, "Volume: 90%, slider"),
            new("tab to the sound", s => s.Host.Press(Key.Tab), Stop, "Sound: On, button"),
            new("enter mutes", s => s.Host.Press(Key.Enter), Stop, "Sound: Off"),
            new("escape closes: the focus is back on Settings", s => s.Host.Press(Key.Escape), Stop, "Settings, button"),
        ]),
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachScreenAndMoveIsHeardExactlySoAndNothingWhileAClipPlays(string screen)
    {
        var (scene, moves) = Cases[screen];
        using var s = VoicedAt(scene);
        // Gathers the speech of all moves for the comparison with the log, because each Take
        // empties the recording.
        var heard = new List<string>();
        foreach (var move in moves)
        {
            move.Act(s);
            // Runs one frame before listening, also after the boot rows, whose action does
            // nothing.
            s.Host.Step();
            var said = s.Speech.Take();
            heard.AddRange(said);
            // Compared by hand so that a failure names the screen and the move and prints both
            // lists. A move that expects nothing passes only on silence.
            Assert.True(move.Heard.SequenceEqual(said),
                $"{screen}, {move.Doing}: heard [{string.Join(" | ", said)}], expected [{string.Join(" | ", move.Heard)}]");
        }
        // Looked at once, after the last move, so it covers the whole run. The stops are left out
        // of the log comparison below, being cuts and not words.
        Assert.Empty(s.Speech.SaidWhileForbidden);
        // The log has every word said, in order.
        Assert.Equal(heard.Where(h => h != Stop), s.Host.LogCapture.Lines.Where(l => l.Source == SelfVoicing.LogSource).Select(l => l.Text));
    }

    [Fact]
    public void OffByDefaultVTurnsItOnAndOffAndTheSettingsRowSaysWhenThereIsNoService()
    {
        using var s = StoryHost.Boot(0);
        // Moves the focus to the second button, which would be spoken if the voice were on.
        s.Host.Press(Key.Tab);
        Assert.Empty(s.Speech.Take()); // off: not a word, and the service is never asked

        s.Host.Press(Key.V);
        s.Host.Step();
        Assert.True(s.Runtime.Player.SelfVoicing);
        // Switching on reads the whole screen from the top, although Tab has moved the focus past
        // Play. Unlike a boot with the voice already on, it begins with a stop.
        Assert.Equal([Stop, "Self-voicing on", "Three Tapes", "Play, button", "More from the developer, button", "Settings, button", "Quit, button"],
                     s.Speech.Take());

        s.Host.Click("Title/TitleSettings");
        var row = s.Host.Get<TextLabel>("Player/SettingsPanel/Card/SelfVoicing/Label");
        Assert.Equal("Self-voicing: On", row.Text);
        // The service goes away while the panel is open. The label follows after a frame, but the
        // player's choice stays On.
        s.Speech.Availability = SpeechAvailability.NotAvailable;
        s.Host.Step();
        Assert.Equal("Self-voicing: On (not available)", row.Text);

        // Throws away what opening the settings said, so that the next Take holds only the result
        // of the click.
        s.Speech.Take();
        s.Host.Click("Player/SettingsPanel/Card/SelfVoicing");
        Assert.False(s.Runtime.Player.SelfVoicing);
        Assert.Equal("Self-voicing: Off (not available)", row.Text);
        // Switching off is itself announced, after cutting short whatever was being said.
        Assert.Equal([Stop, "Self-voicing off"], s.Speech.Take());
        s.Host.Press(Key.Tab);
        // V still flips the setting with the settings panel open and the service marked as not
        // available.
        s.Host.Press(Key.V);
        Assert.True(s.Runtime.Player.SelfVoicing);
    }
}
