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
    void SetClipboard(string text);
    /// <summary>Shows a notification through the desktop's notifier where there is one.</summary>
    void Notify(string title, string body);
    /// <summary>Screen size in pixels (the headless host reports the reference screen).</summary>
    (int width, int height) ScreenSize { get; }
}

/// <summary>Shortcuts to the running world's host log.</summary>
public static class Debug
{
    public static void Log(object? message) => GameWorld.Current.Log(message?.ToString() ?? "Null");
    public static void LogError(object? message) => GameWorld.Current.Log("Error: " + (message?.ToString() ?? "Null"));
    public static void LogWarning(object? message) => GameWorld.Current.Log("Warning: " + (message?.ToString() ?? "Null"));
}
