using System.Numerics;

namespace Portemina.Runtime;

/// <summary>
/// A named node of a scene: parent and children, active flag, tag and layer, a local position and scale in
/// world units for world objects, and an anchored rectangle in canvas units for interface elements.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    // how many canvases are among the components: layout and trigger areas ask every step whether there is one
    int _canvases;
    SceneObject? _parent;
    bool _activeSelf = true;
    internal bool destroyed;
    internal Scene? scene;

    public GameWorld World { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    // World placement (world units).
    public Vector3 localPosition { get; set; }
    public Vector3 localScale { get; set; } = Vector3.One;
    /// <summary>Rotation about the screen axis in degrees; drawn, not composed into children.</summary>
    public float localRotation { get; set; }

    // Interface placement (canvas units), the usual anchor/pivot model.
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    public SceneObject(GameWorld world, string name, SceneObject? parent = null)
    {
        World = world;
        this.name = name;
        if (parent != null) SetParent(parent);
        else world.Scenes.AttachRoot(this);
    }

    /// <summary>Creates an object in the scene being built, or the active scene.</summary>
    public SceneObject(string name, SceneObject? parent = null) : this(GameWorld.Current, name, parent) { }

    public SceneObject? parent => _parent;
    public ChildList children => new(_children);
    public int childCount => _children.Count;
    public SceneObject GetChild(int i) => _children[i];
    public IReadOnlyList<Component> components => _components;
    public Scene? Scene => _parent?.Scene ?? scene;
    public bool IsDestroyed => destroyed;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => !destroyed && _activeSelf && (_parent?.activeInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        bool now = activeInHierarchy;
        if (was != now) World.Lifecycle.HierarchyActiveChanged(this, now);
    }

    public void SetParent(SceneObject? newParent)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{name} cannot become its own descendant");
        bool was = activeInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else World.Scenes.DetachRoot(this);
        _parent = newParent;
        if (newParent != null) { newParent._children.Add(this); scene = null; }
        else World.Scenes.AttachRoot(this);
        bool now = activeInHierarchy;
        if (was != now) World.Lifecycle.HierarchyActiveChanged(this, now);
    }

    internal void SetSceneRoot(Scene s) => scene = s;

    internal void SetParentSilently(SceneObject? newParent)
    {
        _parent?._children.Remove(this);
        _parent = newParent;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? scene?.roots.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent._children.Add(this); }
        else if (scene != null) { scene.roots.Remove(this); scene.roots.Add(this); }
    }

    public void SetAsFirstSibling()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent._children.Insert(0, this); }
        else if (scene != null) { scene.roots.Remove(this); scene.roots.Insert(0, this); }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (destroyed) throw new InvalidOperationException($"{name} is destroyed");
        component.gameObject = this;
        _components.Add(component);
        if (component is Canvas) _canvases++;
        World.Lifecycle.Added(component);
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c) && c is Canvas) _canvases--;
    }

    /// <summary>This object's own canvas, if it has one.</summary>
    internal Canvas? OwnCanvas => _canvases == 0 ? null : GetComponent<Canvas>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (!c.destroyed && c is T t) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components) if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls <paramref name="call"/> on every component of this object implementing <typeparamref name="TInterface"/>,
    /// at once, inside the caller. An object without one ignores the message.
    /// </summary>
    public void Send<TInterface>(Action<TInterface> call) where TInterface : class
    {
        if (destroyed) return;
        foreach (var c in _components.ToArray())
            if (!c.destroyed && c is TInterface t) call(t);
    }

    // ---- finding ----

    /// <summary>A child by name, or a path of names separated by '/', inactive children included.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (!c.destroyed && c.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public SceneObject? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.destroyed) continue;
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    // ---- placement ----

    public Vector3 position
    {
        get
        {
            if (_parent == null) return localPosition;
            var ps = _parent.lossyScale;
            var lp = localPosition;
            return _parent.position + new Vector3(lp.X * ps.X, lp.Y * ps.Y, lp.Z * ps.Z);
        }
        set
        {
            if (_parent == null) { localPosition = value; return; }
            var ps = _parent.lossyScale;
            var d = value - _parent.position;
            localPosition = new Vector3(ps.X == 0 ? 0 : d.X / ps.X, ps.Y == 0 ? 0 : d.Y / ps.Y, ps.Z == 0 ? 0 : d.Z / ps.Z);
        }
    }

    public Vector3 lossyScale => _parent == null ? localScale : _parent.lossyScale * localScale;

    /// <summary>True when this object sits under a canvas and so is laid out by its anchored rectangle.</summary>
    public bool IsInterface
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (o.OwnCanvas != null) return true;
            return false;
        }
    }

    public override string ToString() => name;
}

/// <summary>An object's children in order, read-only; walked with foreach without allocating (screens walk them every frame).</summary>
public readonly struct ChildList(List<SceneObject> list) : IReadOnlyList<SceneObject>
{
    public int Count => list.Count;
    public SceneObject this[int index] => list[index];
    public List<SceneObject>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}

