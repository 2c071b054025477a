using System.Collections;

namespace Portemina.Runtime;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake → OnEnable → Start → Update / FixedUpdate →
/// OnDisable → OnDestroy. Routines and delayed calls belong to the component and die with it.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool awoken, started, destroyed, enabledCalled;
    static long _serials;
    /// <summary>Creation order, process-wide; gives pairs of components a stable order.</summary>
    internal readonly long serial = Interlocked.Increment(ref _serials);

    public SceneObject gameObject { get; internal set; } = null!;
    public SceneObject transform => gameObject;
    public GameWorld World => gameObject.World;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public bool IsDestroyed => destroyed;

    /// <summary>Enabled flag of the component itself; Update and friends run only while enabled and active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || !awoken) return;
            if (value && gameObject.activeInHierarchy) World.Lifecycle.Enable(this);
            else if (!value) World.Lifecycle.Disable(this);
        }
    }

    public bool isActiveAndEnabled => !destroyed && _enabled && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Calls the parameterless method of this component named <paramref name="methodName"/> after the given game seconds.</summary>
    public void Invoke(string methodName, float seconds) => World.Invokes.Add(this, methodName, seconds, -1f);
    public void InvokeRepeating(string methodName, float seconds, float repeatRate) => World.Invokes.Add(this, methodName, seconds, repeatRate);
    public void CancelInvoke() => World.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => World.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => World.Invokes.IsInvoking(this, methodName);

    public static void Destroy(SceneObject? obj) => obj?.World.Destroy(obj);
    public static void Destroy(SceneObject? obj, float delay) { if (obj != null) obj.World.Destroy(obj, delay); }
    public static void Destroy(Component? component) => component?.World.Destroy(component);
    public static void DontDestroyOnLoad(SceneObject obj) => obj.World.Scenes.DontDestroyOnLoad(obj);
    public void Log(string message) => World.Log(message);
}
