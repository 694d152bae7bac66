using System.Runtime.InteropServices;

namespace ThreeTapes.Engine.Platform;

/// <summary>A path with every link in it followed (realpath): where a write would really land. Comparing the
/// text of two paths says nothing when a folder on the way is a link to somewhere else.</summary>
public static class RealPath
{
    /// <summary>The resolved path of an existing file or folder, or null when it does not exist.</summary>
    public static string? Of(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return Path.GetFullPath(path);
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { free(resolved); }
    }

    /// <summary>Whether <paramref name="path"/> (which may not exist yet) lands inside <paramref name="folder"/>
    /// once links are followed: its nearest existing folder is resolved, and what lies below it is created anew.</summary>
    public static bool IsInside(string path, string folder)
    {
        var root = Of(folder);
        if (root is null) return false;
        var existing = Path.GetFullPath(path);
        while (FileKind.Of(existing).Type is FileType.Missing or FileType.Unknown)
        {
            var parent = Path.GetDirectoryName(existing);
            if (parent is null) return false;
            existing = parent;
        }
        var real = Of(existing);
        if (real is null) return false;
        var rootWithSlash = root.EndsWith('/') ? root : root + "/";
        return real == root || real.StartsWith(rootWithSlash, StringComparison.Ordinal);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr pointer);
}
