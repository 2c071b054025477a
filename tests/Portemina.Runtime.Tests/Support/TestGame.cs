using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Runtime.Tests.Support;

/// <summary>A headless game in its own data folder with a tiny catalogue of scenes the test registers.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(params (string name, int? index, SceneBuilder build)[] scenes)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "portemina-rt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir, "en_US", () => new DateTime(2026, 1, 2, 10, 0, 0));
        World = new GameWorld(Host, seed: 1);
        Game = new HeadlessGame(World, Host);
        foreach (var (name, index, build) in scenes) World.Scenes.Catalogue.Register(name, index, build);
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public GameWorld World { get; }
    public HeadlessGame Game { get; }

    public void Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => World.Scenes.LoadNow(name, mode);

    /// <summary>Builds objects outside any scene builder, with this world current.</summary>
    public T Build<T>(Func<GameWorld, T> build)
    {
        using var _ = World.MakeCurrent();
        return build(World);
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records the callbacks its object receives, in order, into a shared journal.</summary>
public class Probe : Component
{
    public List<string> journal = new();
    public string label = "";

    string L(string what) => label.Length == 0 ? what : $"{label}.{what}";
    protected internal override void Awake() => journal.Add(L("Awake"));
    protected internal override void OnEnable() => journal.Add(L("OnEnable"));
    protected internal override void Start() => journal.Add(L("Start"));
    protected internal override void Update() => journal.Add(L("Update"));
    protected internal override void OnDisable() => journal.Add(L("OnDisable"));
    protected internal override void OnDestroy() => journal.Add(L("OnDestroy"));
}

public static class Ui
{
    /// <summary>A root canvas of the given order.</summary>
    public static SceneObject Canvas(GameWorld w, string name, int order)
    {
        var o = new SceneObject(w, name);
        o.AddComponent(new Canvas { sortingOrder = order });
        return o;
    }

    /// <summary>An image at (x, y) of the given size under a parent.</summary>
    public static SceneObject Image(GameWorld w, string name, SceneObject parent, float x, float y, float width, float height, bool raycast = true)
    {
        var o = new SceneObject(w, name, parent).Place(x, y, width, height);
        o.AddComponent(new Image { raycastTarget = raycast });
        return o;
    }

    /// <summary>An image with raw press/release/click listeners that log "name.down" and so on.</summary>
    public static SceneObject Target(GameWorld w, string name, SceneObject parent, float x, float y, float width, float height, List<string> log)
    {
        var o = Image(w, name, parent, x, y, width, height);
        var ev = o.AddComponent<PointerEvents>();
        ev.onDown.AddListener(() => log.Add(name + ".down"));
        ev.onUp.AddListener(() => log.Add(name + ".up"));
        ev.onClick.AddListener(() => log.Add(name + ".click"));
        return o;
    }

    public static Vector2 At(float x, float y) => new(x, y);
}
