using Portemina.Game.Hub;
using Portemina.Game.Platform;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Hub;

/// <summary>
/// Home-hub games in one data folder with a clock the test sets; a restart starts a new game on the same folder,
/// as the next launch of the program would.
/// </summary>
public sealed class HubGame : IDisposable
{
    public HubGame(DateTime? clock = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "portemina-hub-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Clock = clock ?? new DateTime(2026, 3, 10, 12, 0, 0);
    }

    public string DataPath { get; }
    public DateTime Clock { get; set; }
    public HeadlessGame Game { get; private set; } = null!;
    public GameWorld World => Game.World;
    public ProgressStore Store => Game.Store;

    /// <summary>Starts a game on the folder (saving the running one first), by default at the home hub.</summary>
    public HeadlessGame Start(string scene = "MainScene", string language = "ja_JP", Action<ProgressStore>? seed = null,
        GameServices? services = null, BotMode bot = BotMode.None)
    {
        Game?.World.Quit();
        if (seed != null)
        {
            var store = new ProgressStore(Path.Combine(DataPath, "progress.json"), _ => { });
            seed(store);
            store.Save();
        }
        Game = GameBoot.StartHeadless(DataPath, new GameOptions { StartScene = scene, Settings = TestSettings.Defaults(), Services = services, Bot = bot }, language, () => Clock);
        Game.Step();
        return Game;
    }

    public T Do<T>(Func<T> f) { using var _ = World.MakeCurrent(); return f(); }
    public void Do(Action f) { using var _ = World.MakeCurrent(); f(); }

    public HomeSceneManager Home => Do(() => World.Find("MainSceneManager")!.GetComponent<HomeSceneManager>()!);
    public ShopSceneManager Shop => Do(() => World.Find("MainSceneManager")!.GetComponent<ShopSceneManager>()!);
    public int Coins => Do(() => HubLinks.Coins);

    /// <summary>The names and values of the events written to the desktop's event file.</summary>
    public List<(string name, string? value)> Events() =>
        FileAttributionService.ReadAll(Path.Combine(DataPath, FileAttributionService.FileName), l => Assert.Fail(l))
            .Select(e => (e.Name, e.Value)).ToList();

    /// <summary>How many sounds start while <paramref name="act"/> runs (the silent device numbers its voices in order).</summary>
    public int SoundsDuring(Action act)
    {
        var probe = Do(() => World.Resources.LoadClip("Sounds/tap"))!;
        int before = World.Audio.Device.Play(probe, 0, false);
        Do(act);
        int after = World.Audio.Device.Play(probe, 0, false);
        return after - before - 1;
    }

    public void Dispose()
    {
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}

/// <summary>An attribution sink that remembers what reached it.</summary>
public sealed class RecordingAttribution : IAttributionService
{
    public List<string> Connects { get; } = new();
    public List<(string name, string? value)> Sent { get; } = new();
    public void Connect(string apiKey) => Connects.Add(apiKey);
    public void Send(string eventName, string? value = null) => Sent.Add((eventName, value));
}
