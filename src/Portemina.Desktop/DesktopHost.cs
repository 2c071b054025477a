/*
 * Answers the game's requests to the machine, mostly by passing them on. Log lines go to
 * DesktopLog; screenshot paths wait in a queue that CaptureScreenshot fills and
 * TryTakeScreenshotRequest empties, both under one lock. Links, clipboard text and notifications
 * are handed to outside programs, which ToolPath finds on PATH, except for links on Windows. A
 * program that cannot be started leads to a log line instead of an exception, so the game goes on.
 */
using System.Diagnostics;
using Portemina.Runtime;

namespace Portemina.Desktop;

/// <summary>
/// The machine as the game sees it on the desktop: language, clock, folders, sound, screenshots, web links,
/// clipboard and notifications. The window (when there is one) takes the queued screenshots.
/// </summary>
public sealed class DesktopHost : IHost
{
    readonly DesktopLog _log;
    readonly Queue<string> _screenshots = new();

    public DesktopHost(string dataPath, string deviceLanguage, DesktopLog log, IAudioDevice audio, bool headless)
    {
        PersistentDataPath = dataPath;
        DeviceLanguage = deviceLanguage;
        _log = log;
        Audio = audio;
        Headless = headless;
    }

    public string DeviceLanguage { get; }
    public DateTime Now => DateTime.Now;
    public string PersistentDataPath { get; }
    public string TemporaryCachePath => Path.Combine(PersistentDataPath, "cache");
    public string StreamingAssetsPath { get; } = Path.Combine(ResourceStore.FindAssetRoot(), "StreamingAssets");
    public IAudioDevice Audio { get; }
    public bool Headless { get; }
    /// <summary>The drawable size of the window; the reference screen when there is no window.</summary>
    public Func<(int width, int height)> ScreenSizeSource { get; set; } = () => (1242, 2688);
    /// <summary>
    /// Asks the source on each read, so a changed size is seen at once; until a source is set it
    /// gives 1242 by 2688.
    /// </summary>
    public (int width, int height) ScreenSize => ScreenSizeSource();
    /// <summary>Copies text to the clipboard of the window when no clipboard tool is installed.</summary>
    public Action<string>? WindowClipboard { get; set; }

    public void Log(string line) => _log.Write(line);
    public void LogDebug(string line) => _log.Debug(line);

    public void CaptureScreenshot(string path)
    {
        if (Headless)
        {
            Log($"Screenshot {path} not written: there is no window in headless mode");
            return;
        }
        lock (_screenshots) _screenshots.Enqueue(path);
    }

    /// <summary>The screenshots asked for since the last drawn frame.</summary>
    public bool TryTakeScreenshotRequest(out string path)
    {
        // Gives one path per call, oldest first, so a caller repeats it until it returns false;
        // path is null then and must not be used.
        lock (_screenshots) return _screenshots.TryDequeue(out path!);
    }

    /// <summary>Opens an http, https or mailto link with the desktop's default opener; anything else is refused.</summary>
    public void OpenUrl(string url)
    {
        if (!IsOpenableUrl(url, out var uri))
        {
            Log($"Refused to open '{url}': only http, https and mailto links are opened");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
                psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }; // the registered handler, no command shell
            else
            {
                var opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
                if (ToolPath(opener) is not { } exe) { Log($"No {opener} on this machine; link not opened: {uri.AbsoluteUri}"); return; }
                psi = new ProcessStartInfo(exe) { UseShellExecute = false };
                // ArgumentList passes the link as one argument, so characters such as '&' need no
                // quoting.
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            // Does not wait for the program; disposing p frees only the handle and leaves the
            // program running.
            using var p = Process.Start(psi);
            LogDebug($"Opened link {uri.AbsoluteUri}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log($"Could not open link {uri.AbsoluteUri}: {e.Message}");
        }
    }

    public static bool IsOpenableUrl(string url, out Uri uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri!)) return false;
        // Looks for control characters in the text as given, because Uri may escape or trim them
        // while parsing.
        return uri.Scheme is "http" or "https" or "mailto" && !url.Any(char.IsControl);
    }

    /// <summary>
    /// Tries the tools in order and stops at the first that takes the text; WAYLAND_DISPLAY only
    /// decides whether wl-copy comes first or last. A missing tool is skipped, a failing one is
    /// logged and the next is tried, and WindowClipboard comes after them all.
    /// </summary>
    public void SetClipboard(string text)
    {
        (string tool, string[] args)[] tools = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
            ? new[] { ("wl-copy", Array.Empty<string>()), ("xclip", new[] { "-selection", "clipboard" }), ("xsel", new[] { "--clipboard", "--input" }) }
            : new[] { ("xclip", new[] { "-selection", "clipboard" }), ("xsel", new[] { "--clipboard", "--input" }), ("wl-copy", Array.Empty<string>()) };
        foreach (var (tool, args) in tools)
        {
            if (ToolPath(tool) is not { } exe) continue;
            try
            {
                var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardInput = true };
                foreach (var a in args) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.StandardInput.Write(text);
                // Closing the pipe marks the end of the text; the tool reads until then.
                p.StandardInput.Close();
                LogDebug($"Copied {text.Length} characters to the clipboard");
                return;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                Log($"Clipboard tool {tool} failed: {e.Message}");
            }
        }
        if (WindowClipboard != null) { WindowClipboard(text); LogDebug($"Copied {text.Length} characters to the clipboard"); return; }
        Log($"No clipboard on this machine; text not copied ({text.Length} characters)");
    }

    /// <summary>
    /// Logs first, so the text is in the debug log even where nothing can be shown, as on Windows.
    /// </summary>
    public void Notify(string title, string body)
    {
        LogDebug($"Notification: {title}: {body}");
        if (OperatingSystem.IsWindows() || ToolPath("notify-send") is not { } exe) return;
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            psi.ArgumentList.Add("--app-name=Portemina");
            psi.ArgumentList.Add("--"); // a title starting with '-' is text, not an option
            psi.ArgumentList.Add(title);
            psi.ArgumentList.Add(body);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log($"notify-send failed: {e.Message}");
        }
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    static string? ToolPath(string name)
    {
        // An unset PATH counts as empty and gives null. Earlier folders win, and the name is
        // matched as written, with no extension added. Only the file's existence is checked; one
        // that cannot be run shows up as a Win32Exception when the caller starts it.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
