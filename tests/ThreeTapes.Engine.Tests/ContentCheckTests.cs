/*
 * Runs the content checker over small content folders written for one test and compares its exit
 * code and printed lines. Check is the common path: it adds a settings file if there is none, runs
 * ContentCheck with the test assembly's components, and splits the output. The last line is the
 * summary, so tests look at lines[..^1] for findings. Problems give exit code 1, while warnings
 * alone leave it at 0. Clip facts come from a stub probe where a test supplies one, and otherwise
 * the probe is null.
 */
using ThreeTapes.Engine.Tools;
using ThreeTapes.Engine.Video;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Engine.Tests;

public class ContentCheckTests
{
    private const string Good = SceneFileErrorTests.Good;

    /// <summary>
    /// Returns the exit code with the non-empty output lines. It can be called again on the same
    /// content after more files are added, as the last test does.
    /// </summary>
    private static (int Exit, string[] Lines) Check(TestContent content, IClipProbe? clips = null)
    {
        // Written only when the test has not brought its own settings. Links:Page is the key that
        // the misspelt "Links:Pgae" row needs as its near match.
        if (!File.Exists(Path.Combine(content.Root, "settings.json"))) content.File_("settings.json", """{ "Links": { "Page": "https://example.com" } }""");
        var output = new StringWriter();
        var exit = ContentCheck.Run(content.Root, [typeof(Probe).Assembly], clips, output);
        return (exit, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [MemberData(nameof(SceneFileErrorTests.Broken), MemberType = typeof(SceneFileErrorTests))]
    public void EveryBrokenSceneOfTheLoadErrorTableIsFoundWithOneLine(string problem, string file, string path, string badName)
    {
        // The good scene at index 0 shows that a sound neighbour adds no line, so the single
        // finding must come from 01-broken.
        using var content = new TestContent().Scene(0, "good", Good).RawScene(1, "broken", file);
        var (exit, lines) = Check(content);
        Assert.Equal(1, exit);
        var line = Assert.Single(lines[..^1]);
        Assert.Contains("scenes/01-broken.scene.json", line);
        // An empty path in the table means the error has no object to point at, so the path check
        // is skipped. In the same way an empty badName falls back to looking for the word "name".
        if (path.Length > 0) Assert.Contains($"'{path}'", line);
        Assert.Contains(badName.Length > 0 ? badName : "name", line);
        Assert.EndsWith("1 problem.", lines[^1]);
        // The problem text merely labels the row in the test results; this asserts that the label
        // is there.
        Assert.False(string.IsNullOrEmpty(problem));
    }

    /// <summary>
    /// Each row holds one slip in a different kind of name: component type, letter case, property,
    /// object key, event, method, target path, reference path or settings key. Case counts as a
    /// slip, so "probe" is refused and answered with 'Probe'.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Root", "components": [ { "type": "Probee" } ] }""", "'Probe'")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "probe" } ] }""", "'Probe'")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "Probe", "Taag": "x" } ] }""", "'Tag'")]
    [InlineData("""{ "name": "Root", "componets": [] }""", "'components'")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "Probe" }, { "type": "Button", "on": { "Clik": { "target": "Root", "call": "Probe.Hit" } } } ] }""", "'Click'")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "Probe" }, { "type": "Button", "on": { "Click": { "target": "Root", "call": "Probe.Hti" } } } ] }""", "'Hit'")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "Probe" }, { "type": "Button", "on": { "Click": { "target": "Rot", "call": "Probe.Hit" } } } ] }""", "'Root'")]
    [InlineData("""{ "name": "Root", "children": [ { "name": "Panel" } ], "components": [ { "type": "Probe", "Other": { "ref": "Root/Panell" } } ] }""", "'Root/Panel'")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "TextLabel", "Text": { "setting": "Links:Pgae" } } ] }""", "'Links:Page'")]
    public void ANearNameIsSuggested(string objects, string suggestion)
    {
        using var content = new TestContent().Scene(0, "typo", objects);
        var (exit, lines) = Check(content);
        Assert.Equal(1, exit);
        // Single also guards against follow-on errors: one misspelling must give one line, ending
        // in the suggestion.
        Assert.EndsWith($"did you mean {suggestion}?", Assert.Single(lines[..^1]));
    }

    /// <summary>Self-voicing names a control by its label, placeholder, SpokenText or SpokenLabel: one with none of
    /// them is a warning (not a problem) naming where it is, on a panel that is hidden as well.</summary>
    [Fact]
    public void AControlWithNoNameToSpeakIsAWarning()
    {
        // Traced through the tree: Labelled is named by its child label, Icon by SpokenText, Down
        // by the label its SpokenLabel refers to, and Field by its placeholder. Under the inactive
        // Panel, Hidden has a label and passes, while Bare and BareField have nothing and give the
        // two warnings.
        using var content = new TestContent().Scene(0, "voiced", """
            { "name": "Root", "children": [
              { "name": "Labelled", "components": [ { "type": "Button" } ],
                "children": [ { "name": "Label", "components": [ { "type": "TextLabel", "Text": "Play" } ] } ] },
              { "name": "Icon", "components": [ { "type": "Button", "SpokenText": "Pause" } ] },
              { "name": "Value", "components": [ { "type": "TextLabel", "Text": "Volume: 80%" } ] },
              { "name": "Down", "components": [ { "type": "Button", "SpokenLabel": { "ref": "Root/Value" }, "SpokenRole": "Slider" } ] },
              { "name": "Field", "components": [ { "type": "TextField", "Placeholder": "yes or no" } ] },
              { "name": "Panel", "active": false, "children": [
                { "name": "Bare", "components": [ { "type": "Button" } ] },
                { "name": "BareField", "components": [ { "type": "TextField" } ] },
                { "name": "Hidden", "components": [ { "type": "Button" } ],
                  "children": [ { "name": "Label", "components": [ { "type": "TextLabel", "Text": "Back" } ] } ] } ] } ] }
            """);
        var (exit, lines) = Check(content);
        Assert.Equal(0, exit);
        Assert.Equal(["warning: scenes/00-voiced.scene.json: at 'Root/Panel/Bare': the Button has no name to speak: give it a label, a SpokenText or a SpokenLabel.",
                      "warning: scenes/00-voiced.scene.json: at 'Root/Panel/BareField': the TextField has no name to speak: give it a Placeholder, a SpokenText or a SpokenLabel."],
                     lines[..^1]);
    }

    /// <summary>
    /// Answers by file name without the folder. The dictionary throws for a name it does not hold,
    /// so a test must list the clips for which the probe will be asked.
    /// </summary>
    private sealed class StubProbe(Dictionary<string, (ClipFacts?, string?)> answers) : IClipProbe
    {
        public (ClipFacts? Facts, string? Problem) Probe(string clipPath) => answers[Path.GetFileName(clipPath)];
    }

    [Fact]
    public void ClipsCaptionsAndPicturesAreLookedAt()
    {
        // Each object but Good and Picture carries a fault: an unreadable clip, a clip without
        // duration whose captions also lack the WEBVTT line, a misspelt file name, a caption line
        // of 400 characters against a limit of 300, and a GIF signature in a .png file.
        using var content = new TestContent().Scene(0, "media", """
            { "name": "Root", "children": [
              { "name": "Good", "components": [ { "type": "VideoPlayer", "ClipFile": "good.webm" } ] },
              { "name": "Broken", "components": [ { "type": "VideoPlayer", "ClipFile": "broken.webm" } ] },
              { "name": "Still", "components": [ { "type": "VideoPlayer", "ClipFile": "still.webm" } ] },
              { "name": "Missing", "components": [ { "type": "VideoPlayer", "ClipFile": "god.webm" } ] },
              { "name": "Long", "components": [ { "type": "VideoPlayer", "ClipFile": "long.webm" } ] },
              { "name": "Picture", "components": [ { "type": "Image", "Texture": "images/a.png" } ] },
              { "name": "NotAPicture", "components": [ { "type": "Image", "Texture": "images/b.png" } ] } ] }
            """)
            .File_("clips/good.webm", "x").File_("clips/good.vtt", "WEBVTT\n\n00:00.000 --> 00:01.000\nHello\n")
            .File_("clips/broken.webm", "x").File_("clips/still.webm", "x").File_("clips/still.vtt", "1\n00:00:00,000 --> 00:00:01,000\nnot webvtt\n")
            .File_("clips/long.webm", "x").File_("clips/long.vtt", "WEBVTT\n\n00:00.000 --> 00:01.000\n" + new string('a', 400) + "\n")
            .File_("images/b.png", "GIF89a");
        // A real clip where the probe is asked; broken.webm stays a text file, which the game's own reading refuses.
        foreach (var clip in (string[])["good.webm", "still.webm", "long.webm"])
            File.Copy(Path.Combine(Repository.Content, "clips", "test", "bars.webm"), Path.Combine(content.Root, "clips", clip), overwrite: true);
        // The first 24 bytes of a PNG: the signature, a chunk length of 13, IHDR, then width
        // 0,0,1,0 = 256 and height 0,0,0,200 = 200. This is enough for the check to accept the
        // picture.
        File.WriteAllBytes(Path.Combine(content.Root, "images", "a.png"),
            [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 0, 200]);
        // The files copied above hold a real clip of about 3 s, so the zero length reported for
        // still.webm can come only from this stub. broken.webm and god.webm have no answer here
        // because they are refused before the probe is needed.
        var probe = new StubProbe(new()
        {
            ["good.webm"] = (new ClipFacts(3.5, 1280, 720), null),
            ["still.webm"] = (new ClipFacts(0, 1280, 720), null),
            ["long.webm"] = (new ClipFacts(2, 1280, 720), null),
        });
        var (exit, lines) = Check(content, probe);
        Assert.Equal(1, exit);
        // The order is part of the expectation: clip findings follow the clip's file name (broken,
        // god, long, still), not the scene, and the picture comes last. Still has two findings,
        // which makes six. The missing god.webm is counted among the 5 clips, although four exist
        // on disk.
        Assert.Equal(
        [
            "scenes/00-media.scene.json: at 'Root/Broken': clip 'broken.webm' cannot be played: it is a text file, not a WebM clip",
            "scenes/00-media.scene.json: at 'Root/Missing': clip 'god.webm' not found under clips/; did you mean 'good.webm'?",
            "scenes/00-media.scene.json: at 'Root/Long': clip 'long.webm': its captions long.vtt go beyond the game's limits; the game will have cut 1 line(s) longer than 300 characters",
            "scenes/00-media.scene.json: at 'Root/Still': clip 'still.webm' has no duration",
            "scenes/00-media.scene.json: at 'Root/Still': clip 'still.webm': its captions still.vtt cannot be used: not a WebVTT file (the first line must be \"WEBVTT\")",
            "scenes/00-media.scene.json: at 'Root/NotAPicture': picture 'images/b.png' is not a PNG or JPEG picture",
            "check: 1 scenes, 0 templates, 0 assets, 5 clips, 2 images, 3 caption files: 6 problems.",
        ], lines);
    }

    [Fact]
    public void CleanContentExitsZeroAndABrokenTemplateOrAssetIsFound()
    {
        using var content = new TestContent().Scene(0, "good", Good);
        // The same folder must pass first, so the failure below is due to the two files added
        // after it.
        Assert.Equal(0, Check(content).Exit);
        content.File_("modal/x.template.json", """{ "name": "T", "components": [ { "type": "Probe", "Speed": "fast" } ] }""");
        content.File_("modal/y.asset.json", """{ "type": "TestCatalogue", "Titel": "x" }""");
        var (exit, lines) = Check(content);
        Assert.Equal(1, exit);
        Assert.Contains(lines, l => l.StartsWith("modal/x.template.json: at 'T'") && l.Contains("Speed"));
        Assert.Contains(lines, l => l.StartsWith("modal/y.asset.json") && l.Contains("Titel"));
    }
}
