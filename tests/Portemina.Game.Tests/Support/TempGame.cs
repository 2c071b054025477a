using Portemina.Game;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Support;

/// <summary>A headless game in a fresh data folder, removed afterwards.</summary>
public sealed class TempGame : IDisposable
{
    /// <param name="offline">No online services at all (nothing connects, so nothing arrives at a moment the test cannot foresee).</param>
    public TempGame(string startScene, string language = "ja_JP", int seed = 1, Func<DateTime>? clock = null, Action<string>? seedStore = null, bool offline = false)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "portemina-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        if (seedStore != null) seedStore(Path.Combine(DataPath, "progress.json"));
        var host = new HeadlessHost(DataPath, language, clock);
        var options = new GameOptions { StartScene = startScene, Seed = seed, Settings = TestSettings.Defaults() };
        if (offline)
        {
            var desktop = Portemina.Game.Platform.GameServices.Desktop(host, options.Settings);
            desktop.Realtime = null;
            desktop.Backend = null;
            options.Services = desktop;
        }
        Game = new HeadlessGame(GameBoot.Start(host, options), host);
    }

    public string DataPath { get; }
    public HeadlessGame Game { get; }
    public GameWorld World => Game.World;

    /// <summary>Runs code as the game's own frame would (its class-wide state current).</summary>
    public T Do<T>(Func<T> f) { using var _ = World.MakeCurrent(); return f(); }
    public void Do(Action f) { using var _ = World.MakeCurrent(); f(); }

    public void Dispose()
    {
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
