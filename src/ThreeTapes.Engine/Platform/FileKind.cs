using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ThreeTapes.Engine.Platform;

/// <summary><see cref="FileType.Unknown"/>: the kernel would not say (a folder on the way that may not be entered);
/// opening the file gives the real reason.</summary>
public enum FileType { Missing, Regular, Folder, Fifo, CharacterDevice, BlockDevice, Socket, Other, Unknown }

/// <summary>
/// What kind of thing stands at a path, and how big it says it is, without opening it: opening a FIFO blocks
/// until a writer comes (and ignores SIGTERM while it waits), and a device such as /dev/zero never ends. .NET
/// tells neither, so this asks the kernel (statx, whose record is the same on every Linux architecture).
/// </summary>
public readonly record struct FileKind(FileType Type, long Size)
{
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[256];
            try
            {
                if (statx(AtCurrentFolder, path, 0, StatxType | StatxSize, buffer) != 0)
                    return new FileKind(Marshal.GetLastPInvokeError() is NoEntry or NotAFolder ? FileType.Missing : FileType.Unknown, 0);
                var mode = BitConverter.ToUInt16(buffer, 28);
                var size = BitConverter.ToInt64(buffer, 40);
                return new FileKind(TypeOf(mode), size);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (Directory.Exists(path)) return new FileKind(FileType.Folder, 0);
        return File.Exists(path) ? new FileKind(FileType.Regular, new FileInfo(path).Length) : new FileKind(FileType.Missing, 0);
    }

    /// <summary>What an open file is (fstat): the answer about the very file that will be read, which a path
    /// looked at before opening it cannot give (a FIFO may be put in its place in between).</summary>
    public static FileKind Of(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[256];
            try
            {
                if (statx((int)handle.DangerousGetHandle(), "", EmptyPath, StatxType | StatxSize, buffer) != 0)
                    return new FileKind(FileType.Unknown, 0);
                return new FileKind(TypeOf(BitConverter.ToUInt16(buffer, 28)), BitConverter.ToInt64(buffer, 40));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return new FileKind(FileType.Regular, RandomAccess.GetLength(handle));
    }

    /// <summary>Why the game will not read what stands here ("it is a FIFO (named pipe), not a regular file"),
    /// or null for a regular file, nothing at all, or a kind the kernel would not tell.</summary>
    public string? WhyNotRegular => Type switch
    {
        FileType.Regular or FileType.Missing or FileType.Unknown => null,
        FileType.Folder => "it is a folder, not a file",
        _ => $"it is {Describe()}, not a regular file",
    };

    /// <summary>A few words for a line: "a FIFO (named pipe)", "a folder".</summary>
    private string Describe() => Type switch
    {
        FileType.Folder => "a folder",
        FileType.Fifo => "a FIFO (named pipe)",
        FileType.CharacterDevice => "a character device",
        FileType.BlockDevice => "a block device",
        FileType.Socket => "a socket",
        _ => "not a regular file",
    };

    private static FileType TypeOf(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileType.Regular,
        0x4000 => FileType.Folder,
        0x1000 => FileType.Fifo,
        0x2000 => FileType.CharacterDevice,
        0x6000 => FileType.BlockDevice,
        0xC000 => FileType.Socket,
        _ => FileType.Other,
    };

    private const int AtCurrentFolder = -100, EmptyPath = 0x1000; // AT_FDCWD, AT_EMPTY_PATH
    private const int NoEntry = 2, NotAFolder = 20; // ENOENT, ENOTDIR
    private const uint StatxType = 0x1, StatxSize = 0x200;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
