/*
 * Replaces the audio device and the host with versions whose effects tests can read back.
 * RecordingDevice makes no sound but keeps the clip and volume of the voices in use and the order
 * of starts. RecordingHost hands out the device it was given, collects log lines, and answers the
 * rest from a HeadlessHost, with fixed values or by doing nothing.
 */
namespace Portemina.Runtime.Tests;

/// <summary>Remembers the volume each voice was last given.</summary>
public sealed class RecordingDevice : IAudioDevice
{
    public readonly Dictionary<int, (string clip, float volume)> voices = new();
    /// <summary>Every clip started, in order.</summary>
    public readonly List<string> played = new();
    int _next;
    /// <summary>
    /// Voice numbers count up from 1 and are not used again after Stop, so an old number cannot
    /// reach a newer voice.
    /// </summary>
    public int Play(AudioClip clip, float volume, bool loop) { voices[++_next] = (clip.path, volume); played.Add(clip.path); return _next; }
    public void Stop(int voice) => voices.Remove(voice);
    /// <summary>
    /// A voice that was stopped or never started is left alone; writing without this check would
    /// bring it back as playing.
    /// </summary>
    public void SetVolume(int voice, float volume) { if (voices.TryGetValue(voice, out var v)) voices[voice] = (v.clip, volume); }
    /// <summary>
    /// A voice counts as playing until Stop is called, as no clip ends by itself here, looped or
    /// not.
    /// </summary>
    public bool IsPlaying(int voice) => voices.ContainsKey(voice);
}

public sealed class RecordingHost(string dir, IAudioDevice audio) : IHost
{
    readonly HeadlessHost _inner = new(dir);
    public string DeviceLanguage => _inner.DeviceLanguage;
    public DateTime Now => _inner.Now;
    public string PersistentDataPath => dir;
    public string TemporaryCachePath => _inner.TemporaryCachePath;
    public string StreamingAssetsPath => _inner.StreamingAssetsPath;
    public IAudioDevice Audio => audio;
    public void CaptureScreenshot(string path) { }
    public void OpenUrl(string url) { }
    /// <summary>Every debug line, in order.</summary>
    public readonly List<string> log = new();
    public void Log(string line) => log.Add(line);
    public void SetClipboard(string text) { }
    public void Notify(string title, string body) { }
    public (int width, int height) ScreenSize => (1242, 2688);
}
