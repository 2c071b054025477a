using System.Numerics;

namespace Portemina.Runtime;

/// <summary>
/// Routes touches to the topmost touch target (canvases by sorting order, then hierarchy order), keys to the
/// buttons bound to them, and typed text to the focused field. The host queues events; they run at the start
/// of the next frame's update.
/// </summary>
public sealed class InputRouter
{
    readonly GameWorld _world;
    readonly Queue<Queued> _queued = new();
    readonly Dictionary<int, PointerEvent> _pointers = new();
    InputField? _focused;
    const float DragThreshold = 20f;

    internal InputRouter(GameWorld world) => _world = world;

    public InputField? FocusedField => _focused;
    /// <summary>Keys held at the moment, by name, for code that polls them.</summary>
    public HashSet<string> HeldKeys { get; } = new();

    public void PointerDown(Vector2 canvasPoint, int id = 0) => _queued.Enqueue(new(QueuedKind.Down, canvasPoint, id, null));
    public void PointerMove(Vector2 canvasPoint, int id = 0) => _queued.Enqueue(new(QueuedKind.Move, canvasPoint, id, null));
    public void PointerUp(Vector2 canvasPoint, int id = 0) => _queued.Enqueue(new(QueuedKind.Up, canvasPoint, id, null));
    public void KeyPressed(string key) => _queued.Enqueue(new(QueuedKind.Key, default, 0, key));
    public void TextTyped(string text) => _queued.Enqueue(new(QueuedKind.Text, default, 0, text));
    public void BackspacePressed() => _queued.Enqueue(new(QueuedKind.Backspace, default, 0, null));

    enum QueuedKind { Down, Move, Up, Key, Text, Backspace }

    // events are kept as values, not closures: a bot or a finger makes several a second
    readonly record struct Queued(QueuedKind Kind, Vector2 Point, int Id, string? Text);

    internal void Focus(InputField? field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        old?.SetFocused(false);
        field?.SetFocused(true);
    }

    internal void ProcessQueued()
    {
        while (_queued.TryDequeue(out var q))
        {
            switch (q.Kind)
            {
                case QueuedKind.Down: Down(q.Point, q.Id); break;
                case QueuedKind.Move: Move(q.Point, q.Id); break;
                case QueuedKind.Up: Up(q.Point, q.Id); break;
                case QueuedKind.Key: Key(q.Text!); break;
                case QueuedKind.Text: _focused?.Type(q.Text!); break;
                case QueuedKind.Backspace: _focused?.Backspace(); break;
            }
        }
    }

    void Down(Vector2 p, int id)
    {
        var hit = Raycast(p);
        var e = new PointerEvent { pointerId = id, position = p, pressPosition = p, eligibleForClick = true };
        _pointers[id] = e;
        if (_focused != null && (hit == null || hit.GetComponentInParent<InputField>() != _focused)) Focus(null);
        if (hit == null) return;
        e.pressed = HandlerUp<IPointerDownHandler>(hit) ?? HandlerUp<IPointerClickHandler>(hit);
        e.dragging = HandlerUp<IDragHandler>(hit);
        e.pressed?.Send<IPointerDownHandler>(h => h.OnPointerDown(e));
    }

    void Move(Vector2 p, int id)
    {
        if (!_pointers.TryGetValue(id, out var e)) return;
        e.delta = p - e.position;
        e.position = p;
        if (e.dragging == null) return;
        if (e.eligibleForClick && Vector2.Distance(p, e.pressPosition) >= DragThreshold)
        {
            e.eligibleForClick = false;
            e.dragging.Send<IBeginDragHandler>(h => h.OnBeginDrag(e));
        }
        if (!e.eligibleForClick && !e.dragging.IsDestroyed) e.dragging.Send<IDragHandler>(h => h.OnDrag(e));
    }

    void Up(Vector2 p, int id)
    {
        if (!_pointers.Remove(id, out var e)) return;
        e.position = p;
        if (e.pressed != null && !e.pressed.IsDestroyed)
        {
            e.pressed.Send<IPointerUpHandler>(h => h.OnPointerUp(e));
            var hit = Raycast(p);
            var clickTarget = hit == null ? null : HandlerUp<IPointerClickHandler>(hit);
            if (e.eligibleForClick && clickTarget != null && clickTarget == HandlerUp<IPointerClickHandler>(e.pressed) && e.pressed.activeInHierarchy)
                clickTarget.Send<IPointerClickHandler>(h => h.OnPointerClick(e));
        }
        if (e.dragging != null && !e.eligibleForClick && !e.dragging.IsDestroyed)
            e.dragging.Send<IEndDragHandler>(h => h.OnEndDrag(e));
    }

    void Key(string key)
    {
        if (key == "Enter" && _focused != null) { Focus(null); return; }
        if (key == "Backspace" && _focused != null) { _focused.Backspace(); return; }
        if (_focused != null) return; // keys type into the field, they press no buttons
        var target = TopmostShortcut(key);
        if (target == null) return;
        var e = new PointerEvent { position = RectLayout.CenterOf(target.gameObject), eligibleForClick = true, pressed = target.gameObject };
        e.pressPosition = e.position;
        target.gameObject.Send<IPointerDownHandler>(h => h.OnPointerDown(e));
        target.gameObject.Send<IPointerUpHandler>(h => h.OnPointerUp(e));
        target.gameObject.Send<IPointerClickHandler>(h => h.OnPointerClick(e));
    }

    /// <summary>The bound button that a touch at its centre would reach, so a covered button is not pressed.</summary>
    KeyShortcut? TopmostShortcut(string key)
    {
        foreach (var s in _world.Lifecycle.AllActive<KeyShortcut>())
        {
            if (!string.Equals(s.key, key, StringComparison.OrdinalIgnoreCase)) continue;
            if (s.GetComponent<Button>() is { interactable: false }) continue;
            var hit = Raycast(RectLayout.CenterOf(s.gameObject));
            if (hit != null && (hit == s.gameObject || IsAncestor(s.gameObject, hit))) return s;
        }
        return null;
    }

    static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var p = b.parent; p != null; p = p.parent) if (p == a) return true;
        return false;
    }

    static SceneObject? HandlerUp<T>(SceneObject o) where T : class
    {
        for (var x = o; x != null; x = x.parent)
            if (x.GetComponent<T>() is Component c && c.isActiveAndEnabled) return x;
        return null;
    }

    /// <summary>The topmost touch target at a canvas point, or null.</summary>
    public SceneObject? Raycast(Vector2 p)
    {
        SceneObject? best = null;
        int bestOrder = int.MinValue;
        int canvasRank = 0, bestRank = -1;
        foreach (var scene in _world.Scenes.ScenesInDrawOrder())
            foreach (var root in scene.roots)
            {
                if (!root.activeInHierarchy) continue;
                foreach (var canvas in RootCanvases(root))
                {
                    canvasRank++;
                    if (!canvas.isActiveAndEnabled) continue;
                    int order = canvas.sortingOrder;
                    if (order < bestOrder) continue;
                    var hit = TopmostIn(canvas.gameObject, RectLayout.Of(canvas.gameObject), p);
                    // equal orders: the canvas drawn later is on top
                    if (hit != null && (order > bestOrder || canvasRank > bestRank))
                    {
                        best = hit; bestOrder = order; bestRank = canvasRank;
                    }
                }
            }
        return best;
    }

    static IEnumerable<Canvas> RootCanvases(SceneObject o)
    {
        if (!o.activeInHierarchy) yield break;
        var c = o.GetComponent<Canvas>();
        if (c != null && c.IsRootCanvas) { yield return c; yield break; }
        foreach (var child in o.children)
            foreach (var x in RootCanvases(child)) yield return x;
    }

    /// <summary>Walks children last-drawn first; the first touch target containing the point wins.</summary>
    static SceneObject? TopmostIn(SceneObject o, RectLayout.Placement placement, Vector2 p)
    {
        var rect = placement.Rect;
        if (o.GetComponent<RectMask>() is { } m && m.isActiveAndEnabled && !rect.Contains(p)) return null;
        for (int i = o.childCount - 1; i >= 0; i--)
        {
            var child = o.GetChild(i);
            if (!child.activeSelf || child.IsDestroyed) continue;
            var hit = TopmostIn(child, RectLayout.Child(placement, child), p);
            if (hit != null) return hit;
        }
        var g = o.GetComponent<Graphic>();
        if (g == null || !g.raycastTarget || !g.isActiveAndEnabled || !rect.Contains(p)) return null;
        foreach (var c in o.components)
            if (c is IRaycastFilter f && !c.IsDestroyed && !f.IsRaycastLocationValid(p)) return null;
        return o;
    }
}
