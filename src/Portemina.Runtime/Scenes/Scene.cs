namespace Portemina.Runtime;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> GetRootGameObjects() => roots;
    public override string ToString() => name;
}

/// <summary>A scene's builder: it creates the scene's named objects, lays them out and wires their references.</summary>
public delegate void SceneBuilder(GameWorld world, Scene scene);

/// <summary>Every scene the game can load, by name and, where one is fixed, by build index.</summary>
public sealed class SceneCatalogue
{
    readonly Dictionary<string, (int index, SceneBuilder build)> _byName = new();
    readonly Dictionary<int, string> _byIndex = new();
    int _nextFree = 100;

    public void Register(string name, int? buildIndex, SceneBuilder build)
    {
        int index = buildIndex ?? NextFreeIndex();
        if (_byIndex.TryGetValue(index, out var other) && other != name)
            throw new InvalidOperationException($"build index {index} is taken by {other}");
        _byName[name] = (index, build);
        _byIndex[index] = name;
    }

    int NextFreeIndex()
    {
        while (_byIndex.ContainsKey(_nextFree)) _nextFree++;
        return _nextFree;
    }

    public bool Contains(string name) => _byName.ContainsKey(Normalise(name));
    public IEnumerable<string> Names => _byName.Keys;
    public string? NameOf(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);
    public int IndexOf(string name) => _byName.TryGetValue(Normalise(name), out var e) ? e.index : -1;

    internal bool TryGet(string name, out string canonical, out int index, out SceneBuilder build)
    {
        canonical = Normalise(name);
        if (_byName.TryGetValue(canonical, out var e)) { index = e.index; build = e.build; return true; }
        index = -1; build = null!;
        return false;
    }

    /// <summary>"Scenes/MainScene" names the same scene as "MainScene".</summary>
    internal static string Normalise(string name) => name.StartsWith("Scenes/", StringComparison.Ordinal) ? name["Scenes/".Length..] : name;
}
