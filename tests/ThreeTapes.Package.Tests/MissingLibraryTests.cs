using ThreeTapes.Package.Tests.Fixtures;

namespace ThreeTapes.Package.Tests;

/// <summary>
/// A machine without libVLC, without its plugins or without ICU, and with another system's /etc/os-release: the
/// system's own files are hidden inside a private mount namespace, so nothing outside the test changes.
/// </summary>
public sealed class MissingLibraryTests
{
    private readonly Release _release = Release.Shared;

    public static TheoryData<string, string, string> Systems => new()
    {
        { "ID=debian", "libvlc", "sudo apt install libvlc5 vlc-plugin-base" },
        { "ID=ubuntu\nID_LIKE=debian", "libvlc", "sudo apt install libvlc5 vlc-plugin-base" },
        { "ID=linuxmint\nID_LIKE=\"ubuntu debian\"", "plugins", "sudo apt install libvlc5 vlc-plugin-base" },
        { "ID=fedora", "libvlc", "sudo dnf install vlc" },
        { "ID=arch", "plugins", "sudo pacman -S vlc" },
        { "ID=gentoo", "libvlc", "libvlc5 and vlc-plugin-base on Debian and Ubuntu, vlc on Fedora (dnf) and Arch (pacman)" },
        { "ID=debian", "icu", "sudo apt install libicuNN" },
        { "ID=fedora", "icu", "sudo dnf install libicu" },
    };

    [NamespaceTheory]
    [MemberData(nameof(Systems))]
    public void TheLauncherNamesThePackagesOfTheSystemAndDoesNotStartTheGame(string osRelease, string hidden, string advice)
    {
        var work = Directory.CreateTempSubdirectory("three-tapes-nolib-").FullName;
        try
        {
            var fakeRelease = Path.Combine(work, "os-release");
            File.WriteAllText(fakeRelease, osRelease + "\n");
            var libvlc = SystemLibrary("libvlc.so.5");
            var hide = hidden switch
            {
                "libvlc" => $"mount --bind /dev/null '{libvlc}'",
                "plugins" => $"mount -t tmpfs none '{Path.Combine(Path.GetDirectoryName(libvlc)!, "vlc", "plugins")}'",
                _ => $"mount --bind /dev/null '{SystemLibrary("libicuuc.so.")}'",
            };
            // A headless run needs no video: only ICU is checked for it.
            string[] args = hidden == "icu" ? ["--headless"] : [];
            var result = Tool.Run("unshare", ["--mount", "--propagation", "private", "sh", "-c",
                $"release=$1 tools=$2 home=$3 launcher=$4; shift 4; mount --bind \"$release\" /etc/os-release && {hide} && exec env -i PATH=\"$tools\" HOME=\"$home\" DISPLAY= \"$launcher\" \"$@\"",
                "sh", fakeRelease, _release.Tools, work, _release.Launcher, .. args], work, TimeSpan.FromSeconds(30));

            Assert.True(result.ExitCode == 2, result.ToString());
            Assert.StartsWith("Three Tapes could not start: ", result.Errors);
            Assert.Contains(hidden switch { "libvlc" => "libVLC 3 (libvlc.so.5)", "plugins" => "not its base plugins", _ => "ICU (libicuuc)" }, result.Errors);
            Assert.Contains(advice, result.Errors);
            Assert.False(Directory.Exists(Path.Combine(work, ".local")), "the game started anyway");
        }
        finally { Directory.Delete(work, recursive: true); }
    }

    /// <summary>The real file (links followed) of the first x86-64 library in the loader's cache whose name starts so.</summary>
    private static string SystemLibrary(string prefix)
    {
        var cache = Tool.Run("/sbin/ldconfig", ["-p"], "/", TimeSpan.FromSeconds(10)).Output;
        var line = cache.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith(prefix, StringComparison.Ordinal) && l.Contains("x86-64"))
            ?? throw new InvalidOperationException($"{prefix}* is not installed here (tools/install-deps.sh installs libVLC).");
        var file = new FileInfo(line[(line.IndexOf("=> ", StringComparison.Ordinal) + 3)..].Trim());
        return file.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? file.FullName;
    }
}

/// <summary>Needs root for a private mount namespace (CI runs as root); skipped with the reason elsewhere.</summary>
public sealed class NamespaceTheoryAttribute : TheoryAttribute
{
    public NamespaceTheoryAttribute()
    {
        if (Environment.UserName != "root") Skip = "hiding libVLC needs a private mount namespace, which needs root";
        else if (!File.Exists("/usr/bin/unshare")) Skip = "unshare (util-linux) is not installed";
    }
}
