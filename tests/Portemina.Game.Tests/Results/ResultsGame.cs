using Portemina.Game.Platform;
using Portemina.Game.Scenes;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Results;

/// <summary>
/// A headless game in a fresh data folder whose battle and home are small stand-ins: the battle (unless the real one is asked
/// for) has the objects the result screens look for ("GameManager", "Players", "GameSound"), the home only its name. Results are added over
/// the stand-in battle, as a lost battle adds them.
/// </summary>
public sealed class ResultsGame : IDisposable
{
    public ResultsGame(string language = "ja_JP", Action<GameSettings>? settings = null, bool realBattle = false, BotMode bot = BotMode.None)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "portemina-results-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        var s = TestSettings.Defaults();
        settings?.Invoke(s);
        Game = GameBoot.StartHeadless(DataPath, new GameOptions { StartScene = "NothingYet", Settings = s, Bot = bot }, language);
        Do(() =>
        {
            if (!realBattle) World.Scenes.Catalogue.Register(SceneNames.Game, 4, (w, scene) =>
            {
                _ = new SceneObject(w, "GameManager");
                var players = new SceneObject(w, "Players");
                _ = new SceneObject(w, "human", players);
                new SceneObject(w, "GameSound").AddComponent(new AudioSource());
            });
            World.Scenes.Catalogue.Register(SceneNames.Main, 3, (w, scene) => _ = new SceneObject(w, "HomeStandIn"));
        });
    }

    public string DataPath { get; }
    public HeadlessGame Game { get; }
    public GameWorld World => Game.World;
    public ProgressStore Store => World.Store;
    public HeadlessHost Host => Game.Host;

    public T Do<T>(Func<T> f) { using var _ = World.MakeCurrent(); return f(); }
    public void Do(Action f) { using var _ = World.MakeCurrent(); f(); }

    /// <summary>Loads the stand-in battle, lets <paramref name="setUp"/> set what the result reads, and adds the result over it.</summary>
    public void LoseBattle(string resultScene, Action? setUp = null)
    {
        Do(() =>
        {
            if (!World.Scenes.IsLoaded(SceneNames.Game)) World.Scenes.LoadNow(SceneNames.Game);
            setUp?.Invoke();
            World.Scenes.LoadNow(resultScene, LoadSceneMode.Additive);
        });
        Game.Step();
    }

    /// <summary>Loads a scene alone (the clear screens replace the battle).</summary>
    public void Load(string scene)
    {
        Do(() => World.Scenes.LoadNow(scene));
        Game.Step();
    }

    /// <summary>The analytics events sent so far, in order.</summary>
    public List<string> Events() =>
        FileAttributionService.ReadAll(Path.Combine(DataPath, FileAttributionService.FileName), l => Assert.Fail(l))
            .Select(e => e.Name).ToList();

    public List<string> LogSince(int start) => Host.LogLines.Skip(start).ToList();

    public void Dispose()
    {
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
