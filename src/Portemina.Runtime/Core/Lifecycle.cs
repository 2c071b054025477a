using System.Reflection;

namespace Portemina.Runtime;

/// <summary>Drives the component callbacks in the order the game expects.</summary>
internal sealed class Lifecycle(GameWorld world)
{
    readonly List<Component> _update = new(), _fixed = new(), _late = new(), _all = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _pendingAwake = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    int _batchDepth;
    bool _dirty;

    static readonly Dictionary<Type, (bool update, bool fix, bool late)> Overrides = new();

    static (bool, bool, bool) OverridesOf(Type t)
    {
        lock (Overrides)
        {
            if (Overrides.TryGetValue(t, out var o)) return o;
            bool Has(string m) => t.GetMethod(m, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            o = (Has("Update"), Has("FixedUpdate"), Has("LateUpdate"));
            Overrides[t] = o;
            return o;
        }
    }

    /// <summary>Objects built inside a batch wake together when the batch ends, after their references are wired.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        while (_pendingAwake.Count > 0)
        {
            var list = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var c in list)
                if (!c.destroyed && !c.awoken && c.gameObject.activeInHierarchy) Wake(c);
        }
    }

    public void Added(Component c)
    {
        _all.Add(c);
        var (u, f, l) = OverridesOf(c.GetType());
        if (u) _update.Add(c);
        if (f) _fixed.Add(c);
        if (l) _late.Add(c);
        if (_batchDepth > 0) { _pendingAwake.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    void Wake(Component c)
    {
        c.awoken = true;
        Guard(c, c.Awake);
        if (!c.destroyed && c.enabled && c.gameObject.activeInHierarchy) Enable(c);
    }

    public void Enable(Component c)
    {
        if (c.enabledCalled || c.destroyed) return;
        c.enabledCalled = true;
        Guard(c, c.OnEnable);
        if (!c.started) _pendingStart.Add(c);
    }

    public void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Guard(c, c.OnDisable);
    }

    public void HierarchyActiveChanged(SceneObject o, bool nowActive)
    {
        if (nowActive) Activate(o); else Deactivate(o);
    }

    void Activate(SceneObject o)
    {
        if (!o.activeSelf || o.destroyed) return;
        foreach (var c in o.components.ToArray())
        {
            if (c.destroyed) continue;
            if (!c.awoken) { if (_batchDepth > 0) { if (!_pendingAwake.Contains(c)) _pendingAwake.Add(c); } else Wake(c); }
            else if (c.enabled) Enable(c);
        }
        foreach (var child in o.children.ToArray()) Activate(child);
    }

    void Deactivate(SceneObject o)
    {
        if (!o.activeSelf && o.components.Count == 0 && o.childCount == 0) return;
        foreach (var c in o.components.ToArray())
        {
            if (c.destroyed) continue;
            world.Routines.StopAll(c);
            Disable(c);
        }
        foreach (var child in o.children.ToArray())
            if (child.activeSelf) Deactivate(child);
    }

    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var list = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in list)
        {
            if (c.destroyed || c.started) continue;
            if (!c.isActiveAndEnabled) continue; // started again when it is next enabled
            c.started = true;
            Guard(c, c.Start);
        }
    }

    public void RunUpdate() => Run(_update, static c => c.Update());
    public void RunFixedUpdate() => Run(_fixed, static c => c.FixedUpdate());
    public void RunLateUpdate() => Run(_late, static c => c.LateUpdate());

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault in one component is logged and never stops the frame")]
    void Run(List<Component> list, Action<Component> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.started || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            try { call(c); }
            catch (Exception e) { world.Log($"Error in {c.GetType().Name} on '{c.gameObject.name}': {e}"); }
        }
    }

    public void ApplicationPause(bool paused)
    {
        foreach (var c in _all.ToArray())
            if (c.isActiveAndEnabled) Guard(c, () => c.OnApplicationPause(paused));
    }

    public void ForEachActive<T>(Action<T> action) where T : class
    {
        foreach (var c in _all.ToArray())
            if (c is T t && c.isActiveAndEnabled) action(t);
    }

    public IEnumerable<T> AllActive<T>() where T : class
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
            if (_all[i] is T t && _all[i].isActiveAndEnabled) yield return t;
    }

    public void QueueDestroy(SceneObject o)
    {
        if (!o.destroyed && !_destroyQueue.Contains(o)) _destroyQueue.Add(o);
    }

    public void QueueDestroy(Component c)
    {
        if (!c.destroyed && !_componentDestroyQueue.Contains(c)) _componentDestroyQueue.Add(c);
    }

    public void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponent(c);
        }
    }

    public void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        bool active = o.activeInHierarchy;
        TearDown(o, active);
        if (o.parent != null) o.SetParentSilently(null);
        else world.Scenes.DetachRoot(o);
    }

    void TearDown(SceneObject o, bool active)
    {
        foreach (var child in o.children.ToArray()) TearDown(child, active && child.activeSelf);
        foreach (var c in o.components.ToArray())
        {
            if (c.destroyed) continue;
            world.Routines.StopAll(c);
            world.Invokes.Cancel(c, null);
            if (active) Disable(c);
            if (c.awoken) Guard(c, c.OnDestroy);
            c.destroyed = true;
            _dirty = true;
        }
        o.destroyed = true;
    }

    void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        world.Routines.StopAll(c);
        world.Invokes.Cancel(c, null);
        Disable(c);
        if (c.awoken) Guard(c, c.OnDestroy);
        c.destroyed = true;
        c.gameObject.RemoveComponent(c);
        _dirty = true;
    }

    public void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _all.RemoveAll(static c => c.destroyed);
        _update.RemoveAll(static c => c.destroyed);
        _fixed.RemoveAll(static c => c.destroyed);
        _late.RemoveAll(static c => c.destroyed);
    }

    public int ComponentCount => _all.Count;

    /// <summary>A fault in one component is logged and never stops the frame.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault in one component is logged and never stops the frame")]
    void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { world.Log($"Error in {c.GetType().Name} on '{c.gameObject.name}': {e}"); }
    }
}
