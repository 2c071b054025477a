namespace Portemina.Runtime;

/// <summary>
/// Loads scenes alone or added, unloads them by name, tracks the active scene and the objects kept across loads.
/// Loads and unloads asked for during a frame take effect at the end of that frame, in the order asked.
/// </summary>
public sealed class SceneManagement
{
    readonly GameWorld _world;
    readonly List<Scene> _loaded = new();
    /// <summary>
    /// Not in _loaded, so a Single load does not unload it and GetSceneByName does not find it.
    /// </summary>
    readonly Scene _kept;
    readonly List<Action> _pending = new();
    Scene? _active;
    /// <summary>
    /// Set only while a builder runs, so objects it creates join its scene even when another scene
    /// is active.
    /// </summary>
    Scene? _building;

    internal SceneManagement(GameWorld world)
    {
        _world = world;
        _kept = new Scene("DontDestroyOnLoad", -1);
    }

    public SceneCatalogue Catalogue { get; } = new();

    /// <summary>Raised with (previous, next) when the active scene changes.</summary>
    public event Action<Scene?, Scene>? activeSceneChanged;
    /// <summary>
    /// Raised after the build batch has ended and after any activeSceneChanged, even when the
    /// builder threw.
    /// </summary>
    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    /// <summary>Raised with the scene's name as a load takes effect: after the scenes it replaces are gone, before it is built.</summary>
    public event Action<string, LoadSceneMode>? sceneLoading;
    public event Action<Scene>? sceneUnloaded;

    public Scene? ActiveScene => _active;
    /// <summary>The objects kept across loads.</summary>
    internal Scene Kept => _kept;
    public Scene GetActiveScene() => _active ?? throw new InvalidOperationException("no scene is loaded");
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public int sceneCount => _loaded.Count;
    /// <summary>
    /// The same scene can be added twice; the one loaded first is returned.
    /// </summary>
    public Scene? GetSceneByName(string name)
    {
        name = SceneCatalogue.Normalise(name);
        foreach (var s in _loaded) if (s.name == name) return s;
        return null;
    }

    public bool IsLoaded(string name) => GetSceneByName(name) != null;

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // The name is checked when asked, so an unknown scene is logged here and nothing is
        // queued.
        if (!Catalogue.TryGet(name, out var canonical, out var index, out var build))
        {
            _world.Log($"Scene '{name}' couldn't be loaded because it is not in the scene catalogue");
            return;
        }
        _pending.Add(() => DoLoad(canonical, index, build, mode));
    }

    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = Catalogue.NameOf(buildIndex);
        if (name == null)
        {
            _world.Log($"Scene with build index {buildIndex} couldn't be loaded because it is not in the scene catalogue");
            return;
        }
        LoadScene(name, mode);
    }

    /// <summary>
    /// Goes through the same queue as LoadScene; nothing runs in the background.
    /// </summary>
    public void LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(name, mode);
    public void LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(buildIndex, mode);

    public void UnloadSceneAsync(string name)
    {
        // The checks run when the action is applied, so earlier requests count. With only A
        // loaded, adding B and then unloading A works; the other order is refused, because A is
        // still the only scene.
        _pending.Add(() =>
        {
            var s = GetSceneByName(name);
            if (s == null) { _world.Log($"Scene '{name}' cannot be unloaded: it is not loaded"); return; }
            if (_loaded.Count == 1) { _world.Log($"Scene '{name}' cannot be unloaded: it is the only loaded scene"); return; }
            Unload(s);
            if (_active == s)
            {
                var prev = _active;
                // The scene loaded longest ago takes over. Handlers of sceneUnloaded have run by
                // now and still saw the unloaded scene as active.
                _active = _loaded[0];
                activeSceneChanged?.Invoke(prev, _active);
            }
        });
    }

    /// <summary>
    /// Takes effect at once, unlike loads; a scene that is not loaded or is already active is
    /// ignored.
    /// </summary>
    public void SetActiveScene(Scene s)
    {
        if (!_loaded.Contains(s) || _active == s) return;
        var prev = _active;
        _active = s;
        activeSceneChanged?.Invoke(prev, s);
    }

    public void DontDestroyOnLoad(SceneObject o)
    {
        // Scenes hold only roots, so keeping a child keeps its whole tree.
        var root = o;
        while (root.parent != null) root = root.parent;
        if (root.Scene == _kept) return;
        // Must come before SetSceneRoot, because DetachRoot finds the old list through the
        // object's current scene.
        DetachRoot(root);
        _kept.roots.Add(root);
        root.SetSceneRoot(_kept);
    }

    /// <summary>Loads a scene at once (used to start the game and by tests).</summary>
    public void LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        LoadScene(name, mode);
        // Applies the whole queue, including requests made before this one.
        ApplyPending();
    }

    internal void ApplyPending()
    {
        using var _ = _world.MakeCurrent();
        // An action may queue more, for example a builder that loads another scene. The copy lets
        // the queue change meanwhile, and the loop repeats until it is empty, clearing destroyed
        // objects after each round.
        while (_pending.Count > 0)
        {
            var ops = _pending.ToArray();
            _pending.Clear();
            foreach (var op in ops) op();
            _world.Lifecycle.FlushDestroyed();
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault in one component is logged and never stops the frame")]
    void DoLoad(string name, int index, SceneBuilder build, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) Unload(s);
        sceneLoading?.Invoke(name, mode);
        var scene = new Scene(name, index);
        _loaded.Add(scene);
        // Unload leaves _active alone, so after a Single load this is still the replaced scene,
        // and handlers receive it as the previous one.
        var previous = _active;
        // Set before the build, so the builder already sees the new active scene. An added scene
        // becomes active only when there was none.
        if (mode == LoadSceneMode.Single || _active == null) _active = scene;
        var outer = _building;
        _building = scene;
        // Holds back waking until the builder has wired its objects.
        _world.Lifecycle.BeginBatch();
        // A builder that throws leaves the scene loaded with whatever it had made so far.
        try { build(_world, scene); }
        catch (Exception e) { _world.Log($"Error while building scene '{name}': {e}"); }
        finally
        {
            _building = outer;
            _world.Lifecycle.EndBatch();
        }
        if (_active != previous) activeSceneChanged?.Invoke(previous, _active!);
        sceneLoaded?.Invoke(scene, mode);
    }

    void Unload(Scene s)
    {
        // Works on a copy, so roots can leave the list while they are destroyed. Choosing a new
        // active scene is left to the caller.
        foreach (var root in s.roots.ToArray()) _world.Lifecycle.DestroyNow(root);
        s.roots.Clear();
        s.isLoaded = false;
        _loaded.Remove(s);
        sceneUnloaded?.Invoke(s);
    }

    internal void AttachRoot(SceneObject o)
    {
        // Objects made before any scene exists get an "Untitled" one, which the next Single load
        // unloads like any other.
        var s = _building ?? _active ?? EnsureDefaultScene();
        s.roots.Add(o);
        o.SetSceneRoot(s);
    }

    Scene EnsureDefaultScene()
    {
        var s = new Scene("Untitled", -1);
        _loaded.Add(s);
        _active = s;
        return s;
    }

    internal void DetachRoot(SceneObject o) => o.Scene?.roots.Remove(o);

    /// <summary>Root objects of every loaded scene, the kept objects last.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        // Copies let the caller load scenes or destroy objects while enumerating; a root destroyed
        // meanwhile may still be returned.
        foreach (var s in _loaded.ToArray())
            foreach (var r in s.roots.ToArray()) yield return r;
        foreach (var r in _kept.roots.ToArray()) yield return r;
    }

    /// <summary>Scenes in drawing order: loaded scenes in load order, then the kept objects.</summary>
    public IEnumerable<Scene> ScenesInDrawOrder()
    {
        // Reads the live list, so loading or unloading a scene during the enumeration makes it
        // throw.
        foreach (var s in _loaded) yield return s;
        yield return _kept;
    }
}

/// <summary>Shortcuts to the running world's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each call, so the shortcuts follow whichever world is current.
    /// </summary>
    static SceneManagement S => GameWorld.Current.Scenes;
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static void LoadScene(int index, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(index, mode);
    public static void LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static void LoadSceneAsync(int index, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(index, mode);
    public static void UnloadSceneAsync(string name) => S.UnloadSceneAsync(name);
    public static Scene GetActiveScene() => S.GetActiveScene();
}
