using System.Runtime.InteropServices;

namespace Portemina.Runtime;

/// <summary>
/// Whether a path the player names is a plain file: the game reads and writes only those, never a device that has no
/// end (/dev/zero), a pipe that may never answer, a folder, or, to write, a symbolic link.
/// </summary>
public static partial class FileKind
{
    /// <summary>
    /// What is at <paramref name="path"/> when it is neither a regular file nor nothing: "a symbolic link", "a
    /// folder" or "a device, pipe or socket"; null for a regular file or a path where nothing is yet.
    /// </summary>
    public static string? NotAFile(string path)
    {
        if (new FileInfo(path).LinkTarget != null) return "a symbolic link";
        return NotAFileToRead(path);
    }

    /// <summary>
    /// What is at <paramref name="path"/>, a symbolic link followed, when it is neither a regular file nor nothing: "a
    /// folder" or "a device, pipe or socket" (which may never end, or never answer); null for a regular file or nothing.
    /// </summary>
    public static string? NotAFileToRead(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!File.Exists(path) || !OperatingSystem.IsLinux()) return null;
        // a device, pipe or socket looks like a plain file to .NET: its type is in the mode the system keeps
        var buffer = new byte[256];
        if (statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0) return null;
        int type = BitConverter.ToUInt16(buffer, StatxModeOffset) & S_IFMT;
        return type switch { S_IFREG => null, S_IFDIR => "a folder", _ => "a device, pipe or socket" };
    }

    const int AT_FDCWD = -100, STATX_TYPE = 1, StatxModeOffset = 28;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, int mask, byte[] buffer);
}
