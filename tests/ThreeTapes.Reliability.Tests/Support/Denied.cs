using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ThreeTapes.Reliability.Tests.Support;

/// <summary>
/// Files and folders the game may not read or write, made for real. As a plain user, taking the owner's bits away
/// is enough. Tests usually run as root, which reads past any mode: there the path is given to "nobody" with no
/// rights for others, and the game runs as root without CAP_DAC_OVERRIDE and CAP_DAC_READ_SEARCH (through
/// setpriv), so the kernel refuses it exactly as it refuses a user who does not own the file.
/// </summary>
public static class Denied
{
    private const int Nobody = 65534;

    public static bool IsRoot => Environment.UserName == "root" || geteuid() == 0;

    /// <summary>Starts the game without the right to read and write past file permissions: as root, under setpriv
    /// without those two capabilities; as anyone else, as it is.</summary>
    public static void WithoutOverride(ProcessStartInfo start)
    {
        if (!IsRoot) return;
        string[] setpriv = ["--bounding-set=-dac_override,-dac_read_search", "--inh-caps=-dac_override,-dac_read_search", start.FileName];
        for (var i = 0; i < setpriv.Length; i++) start.ArgumentList.Insert(i, setpriv[i]);
        start.FileName = "setpriv";
    }

    private const UnixFileMode Rwx = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode ReadAndEnterForAll = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
        | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>A file the game cannot read (mode 600, not its own).</summary>
    public static void Unreadable(string path) => Take(path, UnixFileMode.UserRead | UnixFileMode.UserWrite, UnixFileMode.None);

    /// <summary>A folder the game can neither list nor enter (mode 700, not its own).</summary>
    public static void UnreadableFolder(string path) => Take(path, Rwx, UnixFileMode.None);

    /// <summary>A folder the game can read but not write in (mode 755, not its own).</summary>
    public static void Unwritable(string path) => Take(path, Rwx | ReadAndEnterForAll, ReadAndEnterForAll);

    /// <summary>Gives the path back (before a test removes its folder).</summary>
    public static void Restore(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (IsRoot) chown(path, 0, 0);
        File.SetUnixFileMode(path, Rwx);
    }

    private static void Take(string path, UnixFileMode asRoot, UnixFileMode asOwner)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("file modes are a Unix matter");
        if (!IsRoot)
        {
            File.SetUnixFileMode(path, asOwner);
            return;
        }
        if (chown(path, Nobody, Nobody) != 0) throw new IOException($"chown {path} failed (errno {Marshal.GetLastWin32Error()})");
        File.SetUnixFileMode(path, asRoot);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int chown(string path, int owner, int group);

    [DllImport("libc")]
    private static extern uint geteuid();
}
