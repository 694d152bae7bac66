using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Reliability.Tests.Support;

/// <summary>Where the repository, its content and the built app are, seen from the test's build folder.</summary>
public static class Repo
{
    public static string Root => Repository.Root;

    public static string Content => Repository.Content;

    /// <summary>The app's main assembly, copied next to the tests by the project reference.</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "ThreeTapes.dll");

    /// <summary>A throw-away copy of content/ to break on purpose. Clips are linked, not copied, to stay cheap.</summary>
    public static string CopyContent()
    {
        var target = Directory.CreateTempSubdirectory("threetapes-content-").FullName;
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Content, file);
            var destination = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            if (relative.StartsWith("clips", StringComparison.Ordinal)) File.CreateSymbolicLink(destination, file);
            else File.Copy(file, destination);
        }
        return target;
    }
}
