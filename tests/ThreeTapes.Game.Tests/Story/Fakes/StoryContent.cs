/*
 * Builds a temporary content folder in which one scene lacks its ad manager object, so a game can
 * start with none awake. It walks the shipped content, rewrites the matching scene, links the
 * large media and copies the rest. The caller owns the returned folder and hands it to Remove
 * after disposing the host that reads it.
 */
using System.Text.Json.Nodes;

namespace ThreeTapes.Game.Tests.Story.Fakes;

/// <summary>Throw-away copies of the shipped content with a change to its scenes.</summary>
public static class StoryContent
{
    /// <summary>The scene of a build index without its "Ads" object. Clips, fonts and pictures are linked, not copied.</summary>
    public static string WithoutAdManager(int buildIndex)
    {
        // Index 4 gives "scenes", the platform's separator, then "04-". Path.Combine supplies the
        // same separator that GetRelativePath returns, so the prefix test below works on each
        // platform.
        var scenePrefix = Path.Combine("scenes", $"{buildIndex:00}-");
        var root = Directory.CreateTempSubdirectory("story-without-ads-").FullName;
        foreach (var file in Directory.EnumerateFiles(RepositoryContent.Root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(RepositoryContent.Root, file);
            var target = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (relative.StartsWith(scenePrefix, StringComparison.Ordinal))
                File.WriteAllText(target, WithoutObject(File.ReadAllText(file), "Ads"));
            else if (relative.StartsWith("clips", StringComparison.Ordinal) || relative.StartsWith("fonts", StringComparison.Ordinal)
                     || relative.StartsWith("images", StringComparison.Ordinal))
                File.CreateSymbolicLink(target, file);
            else File.Copy(file, target);
        }
        return root;
    }

    public static void Remove(string root)
    {
        // A folder that is already gone or still in use raises an IOException, which must not fail
        // a finished test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static string WithoutObject(string sceneJson, string name)
    {
        var scene = JsonNode.Parse(sceneJson)!.AsObject();
        var objects = scene["objects"]!.AsArray();
        // ToList takes a snapshot first, because removing from the array while enumerating it
        // would throw. The name match is case-sensitive.
        foreach (var node in objects.Where(o => o!["name"]!.GetValue<string>() == name).ToList()) objects.Remove(node);
        return scene.ToJsonString();
    }
}
