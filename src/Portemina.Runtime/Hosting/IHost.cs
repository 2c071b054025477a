namespace Portemina.Runtime;

/// <summary>What a game needs from the machine it runs on.</summary>
public interface IHost
{
    /// <summary>The device language as a locale name, e.g. "ja_JP", "ko", "en_US".</summary>
    string DeviceLanguage { get; }
    /// <summary>The local clock.</summary>
    DateTime Now { get; }
    string PersistentDataPath { get; }
    string TemporaryCachePath { get; }
    string StreamingAssetsPath { get; }
    IAudioDevice Audio { get; }
    /// <summary>Saves the next drawn frame as a PNG file.</summary>
    void CaptureScreenshot(string path);
    void OpenUrl(string url);
    void Log(string line);
    /// <summary>A debug line (the game's own traces): kept where the host keeps its log, not shown to the player.</summary>
    void LogDebug(string line) => Log(line);
    void SetClipboard(string text);
    /// <summary>Shows a notification through the desktop's notifier where there is one.</summary>
    void Notify(string title, string body);
    /// <summary>Screen size in pixels (the headless host reports the reference screen).</summary>
    (int width, int height) ScreenSize { get; }
}

/// <summary>Shortcuts to the running world's host log, at debug level.</summary>
public static class Debug
{
    public static void Log(object? message) => GameWorld.Current.Host.LogDebug(message?.ToString() ?? "Null");
    public static void LogError(object? message) => GameWorld.Current.Host.LogDebug("Error: " + (message?.ToString() ?? "Null"));
    public static void LogWarning(object? message) => GameWorld.Current.Host.LogDebug("Warning: " + (message?.ToString() ?? "Null"));
}
