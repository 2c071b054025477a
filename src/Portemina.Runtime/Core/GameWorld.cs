using System.Numerics;

namespace Portemina.Runtime;

/// <summary>
/// One running game: its clock, scenes, resources, input, physics, audio, store and class-wide state.
/// Two worlds in one process share nothing; the world whose frame is running is <see cref="Current"/>.
/// </summary>
public sealed class GameWorld
{
    [ThreadStatic] static GameWorld? _current;
    readonly Dictionary<Type, object> _statics = new();

    public GameWorld(IHost host, int seed = 0, string? assetRoot = null)
    {
        Host = host;
        using var _ = MakeCurrent();
        Time = new GameTime();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManagement(this);
        Resources = new ResourceStore(this, assetRoot ?? ResourceStore.FindAssetRoot());
        Physics = new Physics2D(this);
        Input = new InputRouter(this);
        Audio = new AudioSystem(this, host.Audio);
        Tweens = new TweenRunner(this);
        Random = new GameRandomSource(seed);
        Store = new ProgressStore(Path.Combine(host.PersistentDataPath, "progress.json"), host.Log);
    }

    /// <summary>The world whose frame is running on this thread.</summary>
    public static GameWorld Current => _current ?? throw new InvalidOperationException("no game is running on this thread");
    public static GameWorld? CurrentOrNull => _current;

    public IHost Host { get; }
    public GameTime Time { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    public SceneManagement Scenes { get; }
    public ResourceStore Resources { get; }
    public Physics2D Physics { get; }
    public InputRouter Input { get; }
    public AudioSystem Audio { get; }
    public TweenRunner Tweens { get; }
    public GameRandomSource Random { get; }
    public ProgressStore Store { get; }
    /// <summary>The player asked for less motion: the movies' cameras hold still (no pans, zooms or shakes).</summary>
    public bool LessMotion { get; set; }
    /// <summary>The smallest text the player wants drawn, in canvas units (0: as the screens are made; larger text raises it).</summary>
    public float TextFloor { get; set; }
    /// <summary>The smallest text drawn on this world's screen, in canvas units: the window's own floor or the player's, the larger.</summary>
    public float SmallestText => MathF.Max(ScreenSpace.SmallestTextOn(Host.ScreenSize), TextFloor);

    /// <summary>Makes this world current on the calling thread until the returned scope is disposed.</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = _current;
        _current = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope(GameWorld? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }

    /// <summary>Class-wide state of one game: each type is created once per world.</summary>
    public T Statics<T>() where T : class, new()
    {
        if (_statics.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = new T();
        _statics[typeof(T)] = made;
        return made;
    }

    /// <summary>The per-game state objects made so far (for a replay to carry them over).</summary>
    public IEnumerable<object> AllStatics => _statics.Values;

    /// <summary>The per-game state object of a type, made when first asked for.</summary>
    public object Statics(Type type)
    {
        if (_statics.TryGetValue(type, out var o)) return o;
        var made = Activator.CreateInstance(type, nonPublic: true)!;
        _statics[type] = made;
        return made;
    }

    public void Log(string message) => Host.Log(message);

    // ---- a world shown in place of this one ----

    /// <summary>A world run and shown in place of this one until it ends (a replay being watched); null when none.</summary>
    public GameWorld? Guest { get; private set; }
    /// <summary>The world the host shows and steps: the guest while there is one, else this one.</summary>
    public GameWorld Shown => Guest ?? this;
    /// <summary>Where the host's input goes: the shown world's router.</summary>
    public IInputSink InputSink => Shown.Input;
    /// <summary>The world has finished (a replay that has played out or was stopped); its host stops running it.</summary>
    public bool Ended { get; private set; }
    /// <summary>Raised once a guest that has ended is put away: its last frame has run and it is shown no more.</summary>
    public event Action? PutAway;

    /// <summary>Runs and shows <paramref name="guest"/> instead of this world until it ends; this world waits, silent.</summary>
    public void ShowGuest(GameWorld guest)
    {
        if (Guest != null) return;
        Guest = guest;
        Audio.Suspended = true;
    }

    /// <summary>Ends the world: its host runs no more frames of it.</summary>
    public void End() => Ended = true;

    /// <summary>Runs one frame of the shown world: the guest's while there is one (and hands back when it ends), else this one's.</summary>
    public void StepShown(float frameSeconds)
    {
        if (Guest is { } guest)
        {
            if (!guest.Ended) guest.Step(frameSeconds);
            if (guest.Ended)
            {
                guest.Audio.StopAll();
                Guest = null;
                Audio.Suspended = false;
                guest.PutAway?.Invoke();
            }
            return;
        }
        Step(frameSeconds);
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Step(float frameSeconds)
    {
        using var _ = MakeCurrent();
        Time.BeginFrame(frameSeconds);
        Lifecycle.RunPendingStarts();

        Time.fixedAccumulator += Time.deltaTime;
        int guard = 0;
        while (Time.fixedAccumulator >= Time.fixedDeltaTime - 1e-6f && guard++ < 10)
        {
            Time.fixedAccumulator -= Time.fixedDeltaTime;
            Time.inFixedStep = true;
            Time.fixedTime += Time.fixedDeltaTime;
            Lifecycle.RunFixedUpdate();
            Physics.Step();
            Time.inFixedStep = false;
            Routines.Tick(RoutinePhase.AfterFixedUpdate);
        }

        Input.ProcessQueued();
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Routines.Tick(RoutinePhase.AfterUpdate);
        Invokes.Tick();
        Tweens.Tick();
        Lifecycle.RunLateUpdate();
        Audio.Sync();
        Routines.Tick(RoutinePhase.EndOfFrame);
        Lifecycle.FlushDestroyed();
        Scenes.ApplyPending();
        Lifecycle.Compact();
        FrameEnded?.Invoke();
    }

    /// <summary>Raised when a frame has run to its end (scene changes included).</summary>
    public event Action? FrameEnded;
    /// <summary>Raised as the program quits, before the store is saved.</summary>
    public event Action? Quitting;
    public bool IsQuitting { get; private set; }

    /// <summary>Tells every component that the application went to (true) or came back from (false) the background.</summary>
    public void ApplicationPause(bool paused)
    {
        using var _ = MakeCurrent();
        Lifecycle.ApplicationPause(paused);
    }

    /// <summary>Saves what must outlive the program: the store.</summary>
    public void Quit()
    {
        using var _ = MakeCurrent();
        IsQuitting = true;
        Quitting?.Invoke();
        Store.Save();
    }

    // ---- finding objects ----

    /// <summary>An active object by name (or "a/b" path from a root) in any loaded scene.</summary>
    public SceneObject? Find(string name)
    {
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        // walked in place, without copies: a look-up is made every frame by the bots and the screens
        var scenes = Scenes.LoadedScenes;
        for (int s = 0; s <= scenes.Count; s++)
        {
            var roots = s < scenes.Count ? scenes[s].roots : Scenes.Kept.roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (slash >= 0)
                {
                    if (root.activeInHierarchy && name.AsSpan(0, slash).SequenceEqual(root.name))
                    {
                        var o = root.Find(name[(slash + 1)..]);
                        if (o != null && o.activeInHierarchy) return o;
                    }
                    continue;
                }
                var found = FindActive(root, name);
                if (found != null) return found;
            }
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        for (int i = 0; i < o.childCount; i++)
        {
            var f = FindActive(o.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>An object by name, inactive ones included.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var root in Scenes.AllRoots())
        {
            if (root.name == name && !root.IsDestroyed) return root;
            var f = root.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var root in Scenes.AllRoots()) CollectTag(root, tag, list);
        return list;
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.activeInHierarchy) return;
        if (o.tag == tag) list.Add(o);
        foreach (var c in o.children) CollectTag(c, tag, list);
    }

    public T? FindAnyOfType<T>() where T : class
    {
        foreach (var root in Scenes.AllRoots())
        {
            var c = root.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public SceneObject Instantiate(string prefabPath, SceneObject? parent = null) =>
        Resources.Instantiate(prefabPath, parent) ?? throw new InvalidOperationException($"no template {prefabPath}");

    // ---- destruction ----

    public void Destroy(SceneObject obj) => Lifecycle.QueueDestroy(obj);
    public void Destroy(SceneObject obj, float delay) => Invokes.AddAction(() => Lifecycle.QueueDestroy(obj), delay);
    public void Destroy(Component c) => Lifecycle.QueueDestroy(c);
    public void DestroyImmediate(SceneObject obj) => Lifecycle.DestroyNow(obj);

    public Vector2 ReferenceSize => ScreenSpace.ReferenceSize;
}
