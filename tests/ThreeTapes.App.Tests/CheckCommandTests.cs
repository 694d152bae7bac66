using ThreeTapes.App.Tests.Fixtures;
using ThreeTapes.CommandLine;
using ThreeTapes.Testing.Processes;

namespace ThreeTapes.App.Tests;

/// <summary><c>ThreeTapes check</c> over real content, with libVLC opening the clips.</summary>
public sealed class CheckCommandTests : IDisposable
{
    private readonly TempFolder _folder = new("three-tapes-check");
    private string Dir => _folder.Path;
    private static string Repo => TestContent.RepositoryRoot;

    private static (int Exit, string Output) Check(params string[] args)
    {
        var output = new StringWriter();
        var exit = EditorCommandLine.Run(["check", .. args], output);
        return (exit, output.ToString());
    }

    [Fact]
    public void TheShippedContentIsClean()
    {
        var (exit, output) = Check("--content", Path.Combine(Repo, "content"));
        Assert.True(exit == 0, output);
        var scenes = Directory.GetFiles(Path.Combine(Repo, "content", "scenes"), "*.scene.json").Length;
        Assert.Matches($@"^check: {scenes} scenes, \d+ templates, \d+ assets, \d+ clips, \d+ images, \d+ caption files: no problems\.\s*$", output);
    }

    [Fact]
    public void TheBenchContentAsTheBenchAssemblesItIsClean()
    {
        // The bench plays its scenes with the game's clips and fonts beside them.
        CopyTree(Path.Combine(Repo, "bench", "content"), Dir);
        CopyTree(Path.Combine(Repo, "content", "clips"), Path.Combine(Dir, "clips"));
        CopyTree(Path.Combine(Repo, "content", "fonts"), Path.Combine(Dir, "fonts"));
        var bench = Path.Combine(AppContext.BaseDirectory, "ThreeTapes.Bench.Scenes.dll");
        var (exit, output) = Check("--content", Dir, "--assembly", bench);
        Assert.True(exit == 0, output);
    }

    [Fact]
    public void TheAuthoringGuidesExampleSceneIsClean()
    {
        var readme = File.ReadAllText(Path.Combine(Repo, "docs", "authoring.md"));
        var from = readme.IndexOf("```json\n", readme.IndexOf("A small complete scene", StringComparison.Ordinal), StringComparison.Ordinal) + "```json\n".Length;
        var scene = readme[from..readme.IndexOf("\n```", from, StringComparison.Ordinal)];
        foreach (var folder in new[] { "ads", "images" }) CopyTree(Path.Combine(Repo, "content", folder), Path.Combine(Dir, folder));
        CopyTree(Path.Combine(Repo, "content", "clips", "ep1"), Path.Combine(Dir, "clips", "ep1"));
        File.WriteAllText(Path.Combine(Dir, "settings.json"), """{ "Links": { "DeveloperPage": "https://example.com/dev" } }""");
        Directory.CreateDirectory(Path.Combine(Dir, "scenes"));
        File.WriteAllText(Path.Combine(Dir, "scenes", "00-example.scene.json"), scene);
        var (exit, output) = Check("--content", Dir);
        Assert.True(exit == 0, output);
        Assert.Contains("1 scenes, 1 templates, 0 assets, 1 clips, 1 images", output);
    }

    [Fact]
    public void ABrokenClipAndATypoExitOneFromTheProcess()
    {
        CopyTree(Path.Combine(Repo, "content", "clips", "test"), Path.Combine(Dir, "clips", "test"));
        File.WriteAllText(Path.Combine(Dir, "settings.json"), "{}");
        Directory.CreateDirectory(Path.Combine(Dir, "scenes"));
        File.WriteAllText(Path.Combine(Dir, "scenes", "00-broken.scene.json"), """
            { "objects": [ { "name": "Clips", "children": [
              { "name": "Good", "components": [ { "type": "VideoPlayer", "ClipFile": "test/bars.webm" } ] },
              { "name": "Corrupt", "components": [ { "type": "VideoPlayer", "ClipFile": "test/corrupt.webm" } ] } ] } ] }
            """);
        File.WriteAllText(Path.Combine(Dir, "scenes", "01-typo.scene.json"),
            """{ "objects": [ { "name": "Ads", "components": [ { "type": "AdsManager" } ] } ] }""");
        var result = AppProcess.Run(["check", "--content", Dir]);
        Assert.Equal(1, result.ExitCode);
        Assert.Equal(
        [
            "scenes/01-typo.scene.json: at 'Ads': unknown component type 'AdsManager'; did you mean 'AdsManger'?",
            "scenes/00-broken.scene.json: at 'Clips/Corrupt': clip 'test/corrupt.webm' cannot be played: it is not a WebM clip (it does not begin with an EBML header)",
            "check: 2 scenes, 0 templates, 0 assets, 2 clips, 0 images, 0 caption files: 2 problems.",
        ], result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => _folder.Dispose();
}
