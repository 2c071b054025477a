using Portemina.Desktop;
using Portemina.Game.Platform;
using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Fuzz;

/// <summary>
/// The game's other data files, each given the input: the record keys (read, then a fresh registration written and
/// read back), the reminders, the window's place and the events. A file is read or set aside, never a reason to stop.
/// </summary>
sealed class FilesTarget : IFuzzTarget
{
    static readonly OwnRecord Fresh = new(5, "cd34", "fresh-key");

    public string Name => "files";

    public void Run(byte[] input)
    {
        var dir = Scratch.Fresh();
        var keys = Path.Combine(dir, "record-key.json");
        File.WriteAllBytes(keys, input);
        var file = new RecordKeyFile(keys);
        file.For("svc");
        file.Unclaimed(4);
        file.Write("svc", Fresh);
        if (new RecordKeyFile(keys).For("svc") != Fresh) throw new FuzzFinding("a registration written over this file does not read back");

        File.WriteAllBytes(Path.Combine(dir, "reminders.json"), input);
        _ = new FileNotificationScheduler(new QuietHost(dir)).Pending;

        File.WriteAllBytes(Path.Combine(dir, WindowPlacement.FileName), input);
        WindowPlacement.Load(dir, _ => { });

        var events = Path.Combine(dir, FileAttributionService.FileName);
        File.WriteAllBytes(events, input);
        FileAttributionService.ReadAll(events, _ => { });
    }

    /// <summary>A host that keeps nothing of what it is told: the fuzzer runs millions of inputs in one process.</summary>
    sealed class QuietHost(string folder) : IHost
    {
        public string DeviceLanguage => "ja_JP";
        public DateTime Now => new(2026, 12, 23, 9, 30, 0);
        public string PersistentDataPath => folder;
        public string TemporaryCachePath => Path.Combine(folder, "cache");
        public string StreamingAssetsPath => folder;
        public IAudioDevice Audio { get; } = new SilentAudioDevice(() => 0);
        public (int width, int height) ScreenSize => (1242, 2688);
        public void CaptureScreenshot(string path) { }
        public void OpenUrl(string url) { }
        public void Log(string line) { }
        public void SetClipboard(string text) { }
        public void Notify(string title, string body) { }
    }
}
