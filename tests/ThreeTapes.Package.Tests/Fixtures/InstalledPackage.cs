using System.Diagnostics;

namespace ThreeTapes.Package.Tests.Fixtures;

/// <summary>
/// The .deb installed on this machine through apt-get, as a player's system installs it; purged again when
/// disposed, whatever happened in between. Test runs of other checkouts on the same machine would install
/// the same package name, so one machine-wide lock is held from the install to the purge.
/// </summary>
public sealed class InstalledPackage : IDisposable
{
    public const string Name = "three-tapes";
    /// <summary>Present while a test has the package installed: a later run knows a package it finds is a test's.</summary>
    public const string Marker = "/tmp/three-tapes-deb-test.installed";
    private const string LockFile = "/tmp/three-tapes-deb-test.lock";

    private readonly FileStream _lock;
    private readonly string _folder;

    private InstalledPackage(FileStream held, string folder)
    {
        _lock = held;
        _folder = folder;
    }

    public static InstalledPackage Install(string deb)
    {
        var held = TakeLock(TimeSpan.FromMinutes(10));
        // apt reads the file as its own unprivileged user: a folder and file anyone may read.
        var folder = Directory.CreateTempSubdirectory("three-tapes-apt-").FullName;
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        var copy = Path.Combine(folder, Path.GetFileName(deb));
        File.Copy(deb, copy);
        var package = new InstalledPackage(held, folder);
        try
        {
            File.WriteAllText(Marker, $"{Environment.ProcessId}\n");
            var result = Apt(["install", "-y", "--no-install-recommends", copy]);
            if (result.ExitCode != 0) throw new InvalidOperationException($"apt-get install failed:\n{result}");
            return package;
        }
        catch
        {
            package.Dispose();
            throw;
        }
    }

    /// <summary>True when the system has the package installed (or half-installed).</summary>
    public static bool IsOnMachine() =>
        Tool.Run("dpkg-query", ["-W", "-f=${db:Status-Status}", Name], "/", TimeSpan.FromSeconds(30)) is { ExitCode: 0 } r
        && r.Output.Trim() is not ("" or "not-installed" or "config-files");

    /// <summary>Every path the package put on the system, as dpkg lists them.</summary>
    public IReadOnlyList<string> Files()
    {
        var listed = Tool.Run("dpkg-query", ["-L", Name], "/", TimeSpan.FromSeconds(30));
        if (listed.ExitCode != 0) throw new InvalidOperationException(listed.ToString());
        return listed.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(p => p != "/.").ToList();
    }

    public void Purge()
    {
        var result = Apt(["remove", "--purge", "-y", Name]);
        if (result.ExitCode != 0) throw new InvalidOperationException($"apt-get remove --purge failed:\n{result}");
        if (IsOnMachine()) throw new InvalidOperationException($"{Name} is still installed after the purge");
    }

    public void Dispose()
    {
        try
        {
            if (IsOnMachine()) Apt(["remove", "--purge", "-y", Name]);
            if (!IsOnMachine()) File.Delete(Marker);
            Directory.Delete(_folder, recursive: true);
        }
        finally { _lock.Dispose(); }
    }

    private static ToolResult Apt(string[] args) =>
        Tool.Run("apt-get", ["-q", "-o", "DPkg::Lock::Timeout=600", .. args], "/", TimeSpan.FromMinutes(12),
            start => start.Environment["DEBIAN_FRONTEND"] = "noninteractive");

    private static FileStream TakeLock(TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (waited.Elapsed < timeout) { Thread.Sleep(500); }
        }
    }
}
