using System.Numerics;

namespace Portemina.Runtime;

/// <summary>
/// Routes touches to the topmost touch target (canvases by sorting order, then hierarchy order), keys to the
/// buttons bound to them or else to focus navigation, and typed text to the field being edited. The host
/// queues events; they run at the start of the next frame's update.
/// </summary>
public sealed class InputRouter : IInputSink
{
    readonly GameWorld _world;
    readonly Queue<InputEvent> _queued = new();
    readonly Dictionary<int, PointerEvent> _pointers = new();
    InputField? _focused;
    const float DragThreshold = 20f;

    internal InputRouter(GameWorld world)
    {
        _world = world;
        Navigator = new FocusNavigator(world, this);
    }

    /// <summary>The field that typed text goes into, or null.</summary>
    public InputField? FocusedField => _focused;
    /// <summary>The focus ring that keys and gamepad buttons move between the buttons.</summary>
    public FocusNavigator Navigator { get; }
    /// <summary>Which keys and gamepad buttons work each control (the player's own, once the game has set them).</summary>
    public ControlMap Controls { get; set; } = new();
    /// <summary>
    /// Takes the next keys before they mean anything (the settings, while a control waits for the key to bind to it);
    /// a key it answers true for is used up.
    /// </summary>
    public Func<string, bool>? Capture { get; set; }
    /// <summary>Keyboard until a gamepad button is pressed, and back on the next key.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;
    /// <summary>Recorded input to play instead of the host's (a replay); the host's input goes to it as live input.</summary>
    public IInputPlayback? Playback { get; set; }
    /// <summary>Told of every event as it is handled, with the frame it is handled in (the replay recorder).</summary>
    public event Action<int, InputEvent>? Handled;

    public void Post(InputEvent e) => _queued.Enqueue(e);
    public void PointerDown(Vector2 canvasPoint, int id = 0) => Post(InputEvent.Down(canvasPoint, id));
    public void PointerMove(Vector2 canvasPoint, int id = 0) => Post(InputEvent.Move(canvasPoint, id));
    public void PointerUp(Vector2 canvasPoint, int id = 0) => Post(InputEvent.Up(canvasPoint, id));
    public void KeyPressed(string key) => Post(InputEvent.Key(key));
    public void TextTyped(string text) => Post(InputEvent.Typed(text));
    public void BackspacePressed() => Post(InputEvent.Key(InputKeys.Backspace));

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
        int frame = _world.Time.frameCount;
        if (Playback is { } playback)
        {
            while (_queued.Count > 0) playback.Live(_queued.Dequeue());
            foreach (var e in playback.EventsFor(frame)) Handle(frame, e);
            return;
        }
        while (_queued.Count > 0) Handle(frame, _queued.Dequeue());
    }

    void Handle(int frame, InputEvent e)
    {
        Handled?.Invoke(frame, e);
        switch (e.Kind)
        {
            case InputKind.PointerDown: Down(e.Position, e.PointerId); break;
            case InputKind.PointerMove: Move(e.Position, e.PointerId); break;
            case InputKind.PointerUp: Up(e.Position, e.PointerId); break;
            case InputKind.Key: Key(e.Name); break;
            case InputKind.Text: _focused?.Type(e.Name); break;
        }
    }

    void Down(Vector2 p, int id)
    {
        Navigator.HideRing();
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
        if (e.dragging != null && !e.dragging.IsDestroyed && !e.eligibleForClick)
            e.dragging.Send<IEndDragHandler>(h => h.OnEndDrag(e));
    }

    void Key(string key)
    {
        LastDevice = InputKeys.IsGamepad(key) ? InputDevice.Gamepad : InputDevice.Keyboard;
        if (Capture?.Invoke(key) == true) return;
        var (shortcuts, command) = Controls.Meaning(key);
        if (_focused != null)
        {
            if (key == InputKeys.Backspace) { _focused.Backspace(); return; }
            // while a field is edited, keys type into it; only these end the edit (a gamepad cannot type)
            bool leaves = LastDevice == InputDevice.Gamepad || key is InputKeys.Enter or InputKeys.Escape or InputKeys.Tab or InputKeys.ShiftTab;
            if (!leaves) return;
            Focus(null);
            if (command is NavigationCommand.Submit or NavigationCommand.Cancel) return;
        }
        if (Navigator.Adjusts(command)) return;
        foreach (var name in shortcuts)
        {
            if (TopmostShortcut(name) is not { } target) continue;
            Press(target.gameObject, RectLayout.CenterOf(target.gameObject));
            return;
        }
        Navigator.Do(command);
    }

    /// <summary>A press and release at a point of the object, through the same handlers a touch there would reach.</summary>
    internal static void Press(SceneObject target, Vector2 at)
    {
        var e = new PointerEvent { position = at, pressPosition = at, eligibleForClick = true, pressed = target };
        target.Send<IPointerDownHandler>(h => h.OnPointerDown(e));
        target.Send<IPointerUpHandler>(h => h.OnPointerUp(e));
        target.Send<IPointerClickHandler>(h => h.OnPointerClick(e));
    }

    /// <summary>The bound button that a touch at its centre would reach, so a covered button is not pressed.</summary>
    KeyShortcut? TopmostShortcut(string key)
    {
        foreach (var s in _world.Lifecycle.AllActive<KeyShortcut>())
        {
            if (!string.Equals(s.key, key, StringComparison.OrdinalIgnoreCase)) continue;
            if (s.GetComponent<Button>() is { interactable: false }) continue;
            if (Reaches(RectLayout.CenterOf(s.gameObject), s.gameObject)) return s;
        }
        return null;
    }

    /// <summary>True when a touch at the point would land on the object or one of its children.</summary>
    internal bool Reaches(Vector2 p, SceneObject o)
    {
        var hit = Raycast(p);
        return hit != null && (hit == o || IsAncestor(o, hit));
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

/// <summary>Recorded input that a world plays instead of its host's (a replay).</summary>
public interface IInputPlayback
{
    /// <summary>What the host posted meanwhile: the viewer's own keys, never part of the run.</summary>
    void Live(InputEvent e);
    /// <summary>The recorded input of that frame, in order.</summary>
    IEnumerable<InputEvent> EventsFor(int frame);
}
