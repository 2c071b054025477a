using Portemina.Game.Platform;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Story;

/// <summary>Records the analytics events a game sends.</summary>
sealed class RecordedEvents : IAttributionService
{
    /// <summary>
    /// Names are kept in the order sent, repeats included, so tests can check the first event as
    /// well as the presence of one. The event's value is dropped.
    /// </summary>
    public readonly List<string> Names = new();
    public void Connect(string apiKey) { }
    public void Send(string eventName, string? value = null) => Names.Add(eventName);
}

sealed class NoShare : IShareSheet
{
    public string? LastNotice => null;
    public void Share(string text, string? link, string? imageFile) { }
}

/// <summary>A headless game for the story screens: a fresh data folder with chosen stored values, and its events recorded.</summary>
sealed class StoryGame : IDisposable
{
    public StoryGame(string startScene, object? store = null, BotMode bot = BotMode.None, string language = "ja_JP")
    {
        DataPath = Path.Combine(Path.GetTempPath(), "portemina-story-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        if (store != null) File.WriteAllText(Path.Combine(DataPath, "progress.json"), StoreFile(store));
        var host = new HeadlessHost(DataPath, language);
        var settings = TestSettings.Defaults();
        var services = new GameServices
        {
            Settings = settings, Attribution = Events, Share = new NoShare(),
            Ads = new HouseAdService(host, settings), Notifications = new FileNotificationScheduler(host),
        };
        Game = new HeadlessGame(GameBoot.Start(host, new GameOptions { StartScene = startScene, Seed = 3, Bot = bot, Settings = settings, Services = services }), host);
    }

    public string DataPath { get; }
    public HeadlessGame Game { get; }
    /// <summary>
    /// Being an initializer, this runs before the constructor body, which hands the list to the
    /// services.
    /// </summary>
    public RecordedEvents Events { get; } = new();
    public GameWorld World => Game.World;

    /// <summary>
    /// Makes this game's world current for the length of the call and releases it when the call
    /// returns, even by an exception.
    /// </summary>
    public T Do<T>(Func<T> f) { using var _ = World.MakeCurrent(); return f(); }
    public void Do(Action f) { using var _ = World.MakeCurrent(); f(); }

    public int Int(string key) => Game.Store.GetInt(key);
    public T Component<T>() where T : class => Do(() => World.FindAnyOfType<T>()) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    /// <summary>Runs until the condition holds, failing the test when it does not within the limit.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        // The message lists the scenes loaded at the time, which shows where a run got stuck.
        if (!Game.RunUntil(condition, seconds)) Assert.Fail($"{what} did not happen within {seconds} s (scenes: {string.Join(", ", Do(() => World.Scenes.LoadedScenes.Select(s => s.name)))})");
    }

    /// <summary>The store file in the store's own format, from an anonymous object of ints, floats and strings.</summary>
    static string StoreFile(object values)
    {
        // A real ProgressStore writes to a throwaway folder, so the text follows the store's
        // format without the tests having to know it.
        var probe = Path.Combine(Path.GetTempPath(), "portemina-probe-" + Guid.NewGuid().ToString("N"), "progress.json");
        var s = new ProgressStore(probe, _ => { });
        foreach (var p in values.GetType().GetProperties())
        {
            // The property name becomes the key and its type picks the setter, so 6f is stored as
            // a float and 6 as an int.
            switch (p.GetValue(values))
            {
                case int i: s.SetInt(p.Name, i); break;
                case float f: s.SetFloat(p.Name, f); break;
                case string t: s.SetString(p.Name, t); break;
            }
        }
        s.Save();
        var text = File.ReadAllText(probe);
        Directory.Delete(Path.GetDirectoryName(probe)!, true);
        return text;
    }

    public void Dispose()
    {
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
