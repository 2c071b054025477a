namespace Portemina.Desktop;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataFolders
{
    /// <summary>
    /// The per-user data folder: $XDG_DATA_HOME/portemina (else ~/.local/share/portemina) on Linux and other
    /// Unix systems, %APPDATA%\Portemina on Windows, ~/Library/Application Support/Portemina on macOS.
    /// </summary>
    public static string DefaultDataDir(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Portemina");
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Portemina");
        var xdg = env("XDG_DATA_HOME");
        // the XDG rules ignore a relative XDG_DATA_HOME
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "portemina");
        return Path.Combine(home, ".local", "share", "portemina");
    }

    /// <summary>The device language as a locale name: LC_ALL, LC_MESSAGES, LANG (first non-empty), else the system's.</summary>
    public static string DeviceLanguage(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (env(name) is { Length: > 0 } v) return v;
        var culture = System.Globalization.CultureInfo.CurrentUICulture.Name;
        return culture.Length > 0 ? culture.Replace('-', '_') : "en_US";
    }
}
