namespace Portemina.Desktop;

/// <summary>
/// The log: every line to &lt;data-dir&gt;/portemina.log. Lines a player or packager needs (what the game runs on,
/// what is missing, what failed) go to standard error too; debug lines (the game's own, the frame and sound
/// diagnostics) only with --verbose.
/// </summary>
public sealed class DesktopLog : IDisposable
{
    const long KeepBytes = 4 * 1024 * 1024;
    readonly object _lock = new();
    readonly bool _verbose;
    StreamWriter? _file;

    public DesktopLog(string? file, bool verbose = false)
    {
        _verbose = verbose;
        if (file == null) return;
        try
        {
            // a log that has grown large is kept once as .old, so the folder never fills up
            if (File.Exists(file) && new FileInfo(file).Length > KeepBytes) File.Move(file, file + ".old", overwrite: true);
            _file = new StreamWriter(new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[portemina] cannot write the log file {file}: {e.Message}");
        }
    }

    /// <summary>A line for the player or packager: the file and standard error.</summary>
    public void Write(string line) => Add(line, toStandardError: true);

    /// <summary>A debug line: the file, and standard error only when verbose.</summary>
    public void Debug(string line) => Add(line, _verbose);

    void Add(string line, bool toStandardError)
    {
        var stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
        lock (_lock)
        {
            if (toStandardError) Console.Error.WriteLine(stamped);
            try { _file?.WriteLine(stamped); }
            catch (IOException) { _file = null; }
        }
    }

    public void Dispose()
    {
        lock (_lock) { _file?.Dispose(); _file = null; }
    }
}
