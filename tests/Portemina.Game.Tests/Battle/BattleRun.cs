using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Battle;

/// <summary>A headless battle in a fresh data folder whose store was filled before the game started.</summary>
public sealed class BattleRun : IDisposable
{
    public BattleRun(Action<ProgressStore>? store = null, BotMode bot = BotMode.None, int seed = 7, string start = "GameScene")
    {
        DataPath = Path.Combine(Path.GetTempPath(), "portemina-battle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        var s = new ProgressStore(Path.Combine(DataPath, "progress.json"), _ => { });
        s.SetString("char", "underwear");
        store?.Invoke(s);
        s.Save();
        Game = GameBoot.StartHeadless(DataPath, new GameOptions { StartScene = start, Seed = seed, Bot = bot, Settings = TestSettings.Defaults() });
    }

    public string DataPath { get; }
    public HeadlessGame Game { get; }
    public GameWorld World => Game.World;
    public ProgressStore Store => Game.Store;

    public T Do<T>(Func<T> f) { using var _ = World.MakeCurrent(); return f(); }
    public void Do(Action f) { using var _ = World.MakeCurrent(); f(); }

    public GameManager Gm => Do(() => World.Find("GameManager")!.GetComponent<GameManager>()!);
    public EnemyManager Em => Do(() => World.Find("Enemies")!.GetComponent<EnemyManager>()!);
    public PlayerManager Pm => Do(() => World.FindIncludingInactive("Players")!.GetComponent<PlayerManager>()!);

    public bool RunUntil(Func<bool> condition, float limitSeconds = 60f) => Game.RunUntil(condition, limitSeconds);

    /// <summary>Runs until the answer phase is open, the whole sequence called out and the buttons shown.</summary>
    public void RunToAnswerPhase(float limit = 30f)
    {
        Assert.True(RunUntil(() => PlayerManager.isplayertrun, limit), "the answer phase never began");
        // The wait ends as soon as the flag is up; one more frame runs before tests read buttons
        // and texts.
        Game.Step();
    }

    /// <summary>The store as written to disk.</summary>
    public ProgressStore OnDisk() => new(Path.Combine(DataPath, "progress.json"), _ => { });

    public void Dispose()
    {
        // A folder that cannot be deleted stays behind rather than failing the test.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
