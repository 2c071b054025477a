using System.Runtime.InteropServices;

namespace Portemina.Runtime;

/// <summary>
/// Replaces a file so that a reader sees the old content or the new one, never an empty or partial file, and a
/// power cut after the call keeps the new one: write a temporary file of this writer's own, flush it to the disk,
/// rename it over the target, then flush the folder that holds the name.
/// </summary>
public static partial class DurableFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> as <paramref name="path"/>; throws IOException or UnauthorizedAccessException.
    /// <paramref name="unixMode"/> is the file's mode from its creation on (a secret is never readable by others,
    /// not even for a moment); by default the system's usual one.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null) => Replace(path, bytes, unixMode, onlyFiles: false);

    /// <summary>
    /// As <see cref="Replace(string, ReadOnlySpan{byte}, UnixFileMode?)"/>, for a path the player names: what is there
    /// must be a regular file or nothing, checked before the write and again just before the rename, so a device, a
    /// folder or a symbolic link is never replaced (IOException with the reason).
    /// </summary>
    public static void ReplaceFile(string path, ReadOnlySpan<byte> bytes) => Replace(path, bytes, null, onlyFiles: true);

    static void Replace(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode, bool onlyFiles)
    {
        if (onlyFiles) RefuseUnlessFile(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // two writers of one file never share a temporary file
        var tmp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (unixMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (onlyFiles) RefuseUnlessFile(path);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        FlushFolder(dir);
    }

    static void RefuseUnlessFile(string path)
    {
        if (FileKind.NotAFile(path) is { } what) throw new IOException($"{path} is {what}, not a file: it is left as it is");
    }

    /// <summary>Temporary files of writers that died mid-write: older than any write takes.</summary>
    public static void RemoveAbandonedTemporaries(string path, TimeSpan olderThan)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return;
        var cutoff = DateTime.UtcNow - olderThan;
        foreach (var tmp in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*tmp"))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(tmp) < cutoff) File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Makes a rename inside the folder survive a power cut (Unix; Windows journals the name itself). A file
    /// system that cannot flush a folder (some network and FUSE ones) keeps the rename as it is; only an
    /// input/output error, which means the disk may not hold it, fails the write.
    /// </summary>
    static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try
        {
            if (fsync(fd) != 0 && Marshal.GetLastPInvokeError() == EIO)
                throw new IOException($"the folder {dir} could not be flushed to the disk (input/output error)");
        }
        finally { _ = close(fd); } // a read-only descriptor: nothing is lost if it fails
    }

    const int EIO = 5;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
