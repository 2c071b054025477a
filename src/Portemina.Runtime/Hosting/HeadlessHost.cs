namespace Portemina.Runtime;

/// <summary>
/// A host without a window or sound device. Tests and benchmarks inject the clock and the language; the log
/// is kept in memory (and can be echoed).
/// </summary>
public sealed class HeadlessHost : IHost
{
    readonly List<string> _log = new();
    double _realSeconds;

    public HeadlessHost(string dataPath, string language = "ja_JP", Func<DateTime>? clock = null)
    {
        PersistentDataPath = dataPath;
        DeviceLanguage = language;
        Clock = clock ?? (() => DateTime.Now);
        Audio = new SilentAudioDevice(() => _realSeconds);
    }

    public string DeviceLanguage { get; set; }
    public Func<DateTime> Clock { get; set; }
    public DateTime Now => Clock();
    public string PersistentDataPath { get; }
    public string TemporaryCachePath => Path.Combine(PersistentDataPath, "cache");
    public string StreamingAssetsPath { get; set; } = Path.Combine(ResourceStore.FindAssetRoot(), "StreamingAssets");
    public IAudioDevice Audio { get; }
    public (int width, int height) ScreenSize { get; set; } = (1242, 2688);
    /// <summary>When false, screenshots are never written (to test code that waits for them).</summary>
    public bool WritesScreenshots { get; set; } = true;
    public Action<string>? Echo { get; set; }
    /// <summary>The log so far, as a copy: lines may be written from other threads (the online service is looked for off the frame thread).</summary>
    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return _log.ToArray(); }
    }
    public List<string> OpenedUrls { get; } = new();
    public List<(string title, string body)> Notifications { get; } = new();
    public string? Clipboard { get; private set; }

    internal void AdvanceRealTime(double seconds) => _realSeconds += seconds;

    public void CaptureScreenshot(string path)
    {
        if (WritesScreenshots) WriteBlankScreenshot(path);
    }

    /// <summary>A screenshot of a host that draws nothing: a 1 × 1 white PNG, so code that waits for the file sees one at once.</summary>
    public static void WriteBlankScreenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, TinyPng);
    }

    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Log(string line) { lock (_log) _log.Add(line); Echo?.Invoke(line); }
    public void SetClipboard(string text) => Clipboard = text;
    public void Notify(string title, string body) => Notifications.Add((title, body));

    static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==");
}
