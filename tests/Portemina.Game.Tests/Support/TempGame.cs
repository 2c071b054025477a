using Portemina.Game;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Support;

/// <summary>A headless game in a fresh data folder, removed afterwards.</summary>
public sealed class TempGame : IDisposable
{
    public TempGame(string startScene, string language = "ja_JP", int seed = 1, Func<DateTime>? clock = null, Action<string>? seedStore = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "portemina-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        if (seedStore != null) seedStore(Path.Combine(DataPath, "progress.json"));
        Game = GameBoot.StartHeadless(DataPath, new GameOptions { StartScene = startScene, Seed = seed }, language, clock);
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
