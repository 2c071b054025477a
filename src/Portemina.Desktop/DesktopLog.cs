namespace Portemina.Desktop;

/// <summary>The debug log: every line to standard error and to &lt;data-dir&gt;/portemina.log.</summary>
public sealed class DesktopLog : IDisposable
{
    const long KeepBytes = 4 * 1024 * 1024;
    readonly object _lock = new();
    StreamWriter? _file;

    public DesktopLog(string? file)
    {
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

    public void Write(string line)
    {
        var stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
        lock (_lock)
        {
            Console.Error.WriteLine(stamped);
            try { _file?.WriteLine(stamped); }
            catch (IOException) { _file = null; }
        }
    }

    public void Dispose()
    {
        lock (_lock) { _file?.Dispose(); _file = null; }
    }
}
