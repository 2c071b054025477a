namespace Portemina.Desktop;

/// <summary>
/// One game writes a data folder at a time. The first game takes the folder's lock (an operating-system lock on
/// the file "portemina.lock", released by the system when the game ends, however it ends); a game started while
/// it is held plays on a profile of its own inside it, "profiles/2", "profiles/3", …, which it uses as its whole
/// data folder: its own store, log, record key and shares. So two windows on one machine keep both players' progress.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "portemina.lock";
    const int MostProfiles = 64;
    readonly FileStream _held;

    DataFolderLock(string folder, string? sharedFolder, int profile, FileStream held)
    {
        Folder = folder;
        SharedFolder = sharedFolder;
        Profile = profile;
        _held = held;
    }

    /// <summary>The folder this game uses as its data folder.</summary>
    public string Folder { get; }
    /// <summary>The data folder another game holds, when this one plays on a profile inside it.</summary>
    public string? SharedFolder { get; }
    /// <summary>1 for the data folder itself, N for "profiles/N".</summary>
    public int Profile { get; }

    /// <summary>Takes <paramref name="dataDir"/>, or the first free profile in it; throws IOException or UnauthorizedAccessException when the folder cannot be used.</summary>
    public static DataFolderLock Take(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var taken = TryTake(dataDir, null, 1);
        for (int n = 2; taken == null && n <= MostProfiles; n++)
        {
            var profile = ProfileFolder(dataDir, n);
            Directory.CreateDirectory(profile);
            taken = TryTake(profile, dataDir, n);
        }
        return taken ?? throw new IOException($"{MostProfiles} games are already playing on it");
    }

    public static string ProfileFolder(string dataDir, int number) => Path.Combine(dataDir, "profiles", number.ToString(System.Globalization.CultureInfo.InvariantCulture));

    static DataFolderLock? TryTake(string folder, string? sharedFolder, int profile)
    {
        try
        {
            // FileShare.None is an exclusive lock of the whole file (flock on Unix, a share mode on Windows)
            return new DataFolderLock(folder, sharedFolder, profile,
                new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            return null;
        }
    }

    // Windows: a sharing or lock violation; Unix: flock's EWOULDBLOCK (11 on Linux, 35 on macOS and the BSDs)
    static bool HeldByAnother(IOException e) => OperatingSystem.IsWindows()
        ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => _held.Dispose();
}
