/*
 * Checks the Debian package of the shared release in three ways: its contents as dpkg-deb lists
 * them, the verdicts of lintian and the two metadata validators, and a real apt-get install that
 * is played as an unprivileged user and then purged. The tests start outside programs through
 * Tool.Run and judge them by exit code and printed text. The two attributes at the end probe the
 * machine when they are constructed, so a missing tool or right gives a skip with its reason
 * instead of a failure. The install test changes the machine itself and relies on InstalledPackage
 * to hold the lock and clean up.
 */
using System.Text.RegularExpressions;
using ThreeTapes.Package.Tests.Fixtures;
using ThreeTapes.Testing.Screen;

namespace ThreeTapes.Package.Tests;

/// <summary>The .deb that ./package --deb builds: what it holds, what Debian's checkers say, and the game
/// installed, played and removed as a player's system does it.</summary>
[Collection(WindowCollection.Name)]
public sealed class DebianPackageTests(Xvfb screen)
{
    /// <summary>
    /// The first use of Shared runs the whole build; a build that throws is remembered by the Lazy,
    /// so later tests get the same exception without building again.
    /// </summary>
    private readonly Release _release = Release.Shared;

    /// <summary>
    /// Null exactly when Release found dpkg-deb or strip missing. Both attributes below check those
    /// two tools, so a test carrying either one does not reach the throw.
    /// </summary>
    private string Deb => _release.Deb ?? throw new InvalidOperationException(_release.DebSkipReason);

    /// <summary>Warnings lintian gives that are kept on purpose (docs/releases.md, "The Debian package", says why).</summary>
    private static readonly string[] KeptWarnings = ["duplicate-font-file", "package-section-games-but-has-usr-bin"];

    [DebFact]
    public void TheDebHoldsTheGameWhereTheSystemExpectsItOwnedByRootAndDatedAlike()
    {
        var listing = Tool.Run("dpkg-deb", ["--contents", Deb], "/", TimeSpan.FromMinutes(1));
        Assert.True(listing.ExitCode == 0, listing.ToString());
        // Groups are 1 mode, 2 owner, 3 date and time, 4 path without its "./", 6 link target. A
        // line ending "./usr/bin/three-tapes -> ../lib/three-tapes/three-tapes" gives
        // "usr/bin/three-tapes" and "../lib/three-tapes/three-tapes".
        var entries = listing.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => Regex.Match(l, @"^(\S+) (\S+)\s+\d+ (\S+ \S+) \./(\S*)( -> (\S+))?$")).ToList();
        // Comes before the group checks, because a failed match has only empty groups.
        Assert.All(entries, e => Assert.True(e.Success, e.Value));
        Assert.All(entries, e => Assert.Equal("root/root", e.Groups[2].Value));
        Assert.Single(entries.Select(e => e.Groups[3].Value).Distinct()); // one date: the changelog's
        // Folders are listed with a closing slash, so "usr/bin/" becomes the key "usr/bin" and the
        // package root the empty key. A path listed twice makes ToDictionary throw.
        var paths = entries.ToDictionary(e => e.Groups[4].Value.TrimEnd('/'), e => e);
        foreach (var file in new[] { "usr/lib/three-tapes/three-tapes", "usr/lib/three-tapes/lib/ThreeTapes",
                     "usr/lib/three-tapes/lib/content/settings.json", "usr/share/applications/three-tapes.desktop",
                     "usr/share/icons/hicolor/256x256/apps/three-tapes.png", "usr/share/metainfo/com.example.ThreeTapes.metainfo.xml",
                     "usr/share/doc/three-tapes/copyright", "usr/share/doc/three-tapes/changelog.gz", "usr/share/man/man6/three-tapes.6.gz" })
            Assert.True(paths.ContainsKey(file), $"the .deb lacks {file}");
        Assert.Equal("-rwxr-xr-x", paths["usr/lib/three-tapes/lib/ThreeTapes"].Groups[1].Value);
        Assert.Equal("-rw-r--r--", paths["usr/lib/three-tapes/lib/libraylib.so"].Groups[1].Value);
        // Read from usr/bin, the relative target leads to usr/lib/three-tapes/three-tapes, one of
        // the files required above.
        Assert.Equal("../lib/three-tapes/three-tapes", paths["usr/bin/three-tapes"].Groups[6].Value);
        Assert.False(paths.ContainsKey("usr/lib/three-tapes/lib/content/clips/test"), "test clips shipped");

        var control = Tool.Run("dpkg-deb", ["--field", Deb, "Package", "Version", "Architecture", "Depends"], "/", TimeSpan.FromSeconds(30)).Output;
        Assert.Contains($"Version: {_release.Version}", control);
        Assert.Contains("Architecture: amd64", control);
        // libVLC with the plugins that read the clips, and an ICU of Debian 12 and 13 or Ubuntu 22.04 and 24.04.
        var depends = control[control.IndexOf("Depends: ", StringComparison.Ordinal)..].Trim();
        // Every ICU name must appear, since each one serves a different system release.
        foreach (var needed in new[] { "libvlc5", "vlc-plugin-base", "libicu72", "libicu76", "libicu70", "libicu74" })
            Assert.Contains(needed, depends);

        // The argument after the script, "sh", becomes $0 and the package path $1, so the path is
        // never parsed as shell text. tar writes the one file to its output and nothing is
        // unpacked on disk.
        var copyright = Tool.Run("sh", ["-c", "dpkg-deb --fsys-tarfile \"$1\" | tar -xOf - ./usr/share/doc/three-tapes/copyright", "sh", Deb],
            "/", TimeSpan.FromMinutes(1)).Output;
        Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/", copyright);
        foreach (var licence in new[] { "License: Expat", "License: Zlib", "License: LGPL-2.1+", "License: bitstream-vera", "License: LicenseRef-proprietary" })
            Assert.Contains(licence, copyright);
    }

    [DebFact("lintian", "appstreamcli", "desktop-file-validate")]
    public void LintianFindsNoErrorAndTheMenuEntryAndTheSoftwareCentresFileValidate()
    {
        // Without this option lintian cuts off a tag that repeats often, and the list would be
        // incomplete.
        var lint = Tool.Run("lintian", ["--no-tag-display-limit", Deb], "/", TimeSpan.FromMinutes(5));
        // Keeps only error and warning lines about this package: "W: three-tapes:
        // duplicate-font-file ..." gives "W" and "duplicate-font-file".
        var tags = lint.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => Regex.Match(l, @"^([EW]): three-tapes: (\S+)")).Where(m => m.Success).ToList();
        Assert.True(lint.ExitCode == 0 && tags.All(t => t.Groups[1].Value == "W"), lint.ToString());
        // Works one way: a warning outside KeptWarnings fails the test, while a kept one that no
        // longer appears does not.
        Assert.Empty(tags.Select(t => t.Groups[2].Value).Except(KeptWarnings));

        var unpacked = Directory.CreateTempSubdirectory("three-tapes-deb-").FullName;
        try
        {
            // Extracting needs neither root nor an installation; it only gives the validators real
            // files to read.
            Assert.Equal(0, Tool.Run("dpkg-deb", ["--extract", Deb, unpacked], "/", TimeSpan.FromMinutes(1)).ExitCode);
            var metainfo = Tool.Run("appstreamcli", ["validate", "--no-net", "--explain",
                Path.Combine(unpacked, "usr/share/metainfo/com.example.ThreeTapes.metainfo.xml")], "/", TimeSpan.FromMinutes(1));
            Assert.True(metainfo.ExitCode == 0, metainfo.ToString());
            var entry = Tool.Run("desktop-file-validate", [Path.Combine(unpacked, "usr/share/applications/three-tapes.desktop")], "/", TimeSpan.FromSeconds(30));
            // The validator can print a warning and still exit with 0, so its output must be empty
            // too.
            Assert.True(entry.ExitCode == 0 && entry.Output.Length == 0, entry.ToString());
        }
        finally { Directory.Delete(unpacked, recursive: true); }
    }

    [InstallFact]
    public void InstalledWithAptItPlaysForAPlayerIsInTheMenuAndPurgingItLeavesNothingBehind()
    {
        // Disposal runs in reverse order: the player's home goes first, then the package. After
        // the explicit purge below, the machine's Dispose finds nothing to remove and only clears
        // its marker, folder and lock.
        using var machine = InstalledPackage.Install(Deb);
        using var player = Player.Create();
        {
            var version = player.Run(screen.Display, ["--version"]);
            Assert.True(version.ExitCode == 0, version.ToString());
            Assert.Equal($"Three Tapes {_release.Version}", version.Output.Trim());

            // The empty display shows that a headless run needs no screen.
            var headless = player.Run("", ["--headless", "--ads", "none", "--script", player.Script("episode1", PlayerScripts.Episode1)]);
            Assert.True(headless.ExitCode == 0, headless.ToString());
            Assert.Contains("apple", File.ReadAllText(Path.Combine(player.DataFolder, "logs", "three-tapes.log")));

            var window = player.Run(screen.Display, ["--ads", "none", "--script", player.Script("first-clip", PlayerScripts.FirstClip)]);
            Assert.True(window.ExitCode == 0, window.ToString());
            // FirstClip's last step writes this screenshot; the size floor turns down a missing or
            // nearly empty image.
            Assert.True(new FileInfo(Path.Combine(player.DataFolder, "screenshots", "ep1-01-question.png")) is { Exists: true, Length: > 10_000 });

            // The menu entry: the system's, naming a command on the player's PATH and an installed icon.
            var entry = File.ReadAllLines("/usr/share/applications/three-tapes.desktop");
            Assert.Contains("Exec=three-tapes", entry);
            Assert.Contains("Icon=three-tapes", entry);
            Assert.True(File.Exists("/usr/share/icons/hicolor/256x256/apps/three-tapes.png"));
            // With the system's entry in place both options must succeed yet change nothing:
            // adding reports "already", removing points to the package manager.
            var menu = player.Run("", ["--install-desktop-entry"]);
            Assert.True(menu.ExitCode == 0 && menu.Output.Contains("already"), menu.ToString());
            Assert.False(Directory.Exists(Path.Combine(player.Home, ".local/share/applications")), "a second, per-user entry was added");
            var unmenu = player.Run("", ["--remove-desktop-entry"]);
            Assert.True(unmenu.ExitCode == 0 && unmenu.Output.Contains("package manager"), unmenu.ToString());
            Assert.True(File.Exists("/usr/share/applications/three-tapes.desktop"));

            // Taken before the purge, because dpkg can no longer list the files of a purged
            // package.
            var files = machine.Files();
            Assert.Contains("/usr/bin/three-tapes", files);
            machine.Purge();
            // && binds tighter than ||, so any remaining file counts, but a folder only if no
            // other package owns it: /usr/bin passes.
            var left = files.Where(f => File.Exists(f) || Directory.Exists(f) && !IsShared(f)).ToList();
            Assert.True(left.Count == 0, $"left after the purge: {string.Join(", ", left)}");
            Assert.False(Directory.Exists("/usr/lib/three-tapes"), "/usr/lib/three-tapes is left");
            // The player's own files stay, as with any package.
            Assert.True(File.Exists(Path.Combine(player.DataFolder, "logs", "three-tapes.log")));
        }
    }

    /// <summary>A folder other packages also own (/usr/share/applications and the like), which a purge keeps.</summary>
    private static bool IsShared(string folder) =>
        Tool.Run("dpkg-query", ["--search", folder], "/", TimeSpan.FromSeconds(30)).ExitCode == 0;
}

/// <summary>Needs the .deb built (dpkg-deb and strip) and the tools named.</summary>
public sealed class DebFactAttribute : FactAttribute
{
    /// <summary>
    /// The first missing tool is named in the skip reason. With none missing, Skip stays null and
    /// the test runs.
    /// </summary>
    public DebFactAttribute(params string[] tools)
    {
        if (new[] { "dpkg-deb", "strip" }.Concat(tools).FirstOrDefault(t => !Release.OnPath(t)) is { } missing)
            Skip = $"{missing} is not installed (tools/install-deps.sh --with-packaging installs it)";
    }
}

/// <summary>Installing a package changes the machine: root only, with apt, a non-root account to play as, and a virtual screen.</summary>
public sealed class InstallFactAttribute : FactAttribute
{
    public InstallFactAttribute()
    {
        // The first obstacle found gives the reason. The package check comes last as it runs
        // dpkg-query; an installed package with the marker present is a test's leftover and may be
        // replaced.
        if (Environment.UserName != "root") Skip = "installing the .deb with apt-get needs root";
        else if (new[] { "dpkg-deb", "strip", "apt-get", "setpriv" }.FirstOrDefault(t => !Release.OnPath(t)) is { } missing)
            Skip = $"{missing} is not installed";
        else if (Xvfb.SkipReason is { } reason) Skip = reason;
        else if (InstalledPackage.IsOnMachine() && !File.Exists(InstalledPackage.Marker))
            Skip = "three-tapes is installed on this machine, not by a test: the test would replace it";
    }
}
