using System.Diagnostics;
using System.Xml.Linq;

namespace ThreeTapes.Package.Tests.Fixtures;

/// <summary>
/// The release as a player gets it: ./package runs once per test run into a folder of its own, and its
/// archive is unpacked into an empty folder whose path holds a space (as a player's folders may).
/// Every test class shares the one build.
/// </summary>
public sealed class Release
{
    private static readonly Lazy<Release> _shared = new(() => new Release(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static Release Shared => _shared.Value;

    private Release()
    {
        Repository = Testing.Hosting.Repository.Root;
        Version = (string?)XDocument.Load(Path.Combine(Repository, "Directory.Build.props")).Descendants("Version").SingleOrDefault()
            ?? throw new InvalidOperationException("Directory.Build.props names no Version.");
        RemoveStaleReleases();
        var work = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        // The unpacked release is some 100 MB: gone with the test run (the test host may be stopped before
        // this ends, so a later run also clears what earlier ones left).
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(work);
        var dist = Path.Combine(work, "dist");
        // The .deb comes from the same build where its tools are (Debian, Ubuntu); elsewhere only the archive.
        DebSkipReason = new[] { "dpkg-deb", "strip" }.FirstOrDefault(t => !OnPath(t)) is { } missing
            ? $"{missing} is not installed, so ./package --deb cannot run here" : null;
        string[] debOption = DebSkipReason is null ? ["--deb"] : [];
        Build = Tool.Run("bash", [Path.Combine(Repository, "package"), "--out", dist, .. debOption], Repository, TimeSpan.FromMinutes(5), CleanBuildEnvironment);
        if (Build.ExitCode != 0) throw new InvalidOperationException($"./package failed:\n{Build}");
        Deb = DebSkipReason is null ? Path.Combine(dist, $"three-tapes_{Version}_amd64.deb") : null;
        Archive = Path.Combine(dist, $"three-tapes-{Version}-linux-x64.tar.gz");
        var unpacked = Path.Combine(work, "un packed");
        Directory.CreateDirectory(unpacked);
        var untar = Tool.Run("tar", ["-xzf", Archive, "-C", unpacked], work, TimeSpan.FromMinutes(1));
        if (untar.ExitCode != 0) throw new InvalidOperationException($"the archive did not unpack:\n{untar}");
        var listing = Tool.Run("tar", ["-tzf", Archive], work, TimeSpan.FromMinutes(1));
        ArchiveTopFolders = listing.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('/')[0]).Distinct().ToList();
        File.Delete(Archive); // unpacked, it is not needed again
        Root = Path.Combine(unpacked, $"three-tapes-{Version}");
        Launcher = Path.Combine(Root, "three-tapes");
        Tools = MakeToolFolder(Path.Combine(work, "bin"));
    }

    public string Repository { get; }
    public string Version { get; }
    public ToolResult Build { get; }
    public string Archive { get; }
    /// <summary>The Debian package built from the same release, or null (see <see cref="DebSkipReason"/>).</summary>
    public string? Deb { get; }
    public string? DebSkipReason { get; }
    /// <summary>What the archive unpacks into: one folder, so that it never spills into the player's folder.</summary>
    public IReadOnlyList<string> ArchiveTopFolders { get; }
    /// <summary>The unpacked release folder, three-tapes-VERSION.</summary>
    public string Root { get; }
    public string Launcher { get; }
    /// <summary>A PATH of plain system tools and nothing else: no dotnet.</summary>
    public string Tools { get; }

    /// <summary>Every file and folder of the unpacked release, to show that a run left it as it was.</summary>
    public IReadOnlyList<string> Listing() =>
        Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(Root, p)).Order(StringComparer.Ordinal).ToList();

    /// <summary>The launcher under env -i with PATH, HOME and DISPLAY only, started from the release folder itself.</summary>
    public ToolResult Run(string home, string display, IEnumerable<string> args, TimeSpan timeout, string? launcher = null) =>
        RunWith([$"PATH={Tools}", $"HOME={home}", $"DISPLAY={display}"], args, timeout, launcher: launcher);

    /// <summary>The launcher under env -i with exactly <paramref name="environment"/> (NAME=value items), after
    /// <paramref name="wrapper"/> (a command that ends by running its arguments), if any.</summary>
    public ToolResult RunWith(IEnumerable<string> environment, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyList<string>? wrapper = null, string? launcher = null)
    {
        string[] command = ["env", "-i", .. environment, launcher ?? Launcher, .. args];
        if (wrapper is { Count: > 0 }) command = [.. wrapper, .. command];
        return Tool.Run(command[0], command[1..], Root, timeout);
    }

    private const string FolderPrefix = "three-tapes-release-";

    /// <summary>Release folders of earlier runs, old enough that no run still uses them.</summary>
    private static void RemoveStaleReleases()
    {
        foreach (var dir in new DirectoryInfo(Path.GetTempPath()).EnumerateDirectories(FolderPrefix + "*"))
            if (dir.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-3)) TryDelete(dir.FullName);
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The test host inherits the variables of the build that started it; ./package must start a build of its own.</summary>
    public static void CleanBuildEnvironment(ProcessStartInfo start)
    {
        foreach (var name in start.Environment.Keys.ToList())
            if (name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
                || name is "DOTNET_HOST_PATH" or "MSBuildExtensionsPath" or "MSBuildSDKsPath")
                start.Environment.Remove(name);
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, tool)));

    private static string MakeToolFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var tool in new[] { "sh", "dirname", "readlink", "sed", "head", "tr", "cp", "mkdir", "mv", "rm", "ldconfig" })
        {
            var found = new[] { "/usr/bin", "/bin", "/usr/sbin", "/sbin" }.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            if (found is not null) File.CreateSymbolicLink(Path.Combine(folder, tool), found);
        }
        return folder;
    }
}
