using System.Numerics;

namespace Portemina.Runtime;

/// <summary>Something the focus ring can move to and press: a button, a field, a slider, a touch area.</summary>
public interface IFocusTarget
{
    bool CanFocus { get; }
}

/// <summary>Marks the screen's main action: the focus goes there first.</summary>
public sealed class DefaultFocus : Component { }

/// <summary>
/// A button the focus only reaches when the player moves it there, never by itself (the battle's buttons, which
/// their keys press; a focus that jumped onto them would make Enter or the gamepad's A press them unasked).
/// </summary>
public sealed class NoAutoFocus : Component { }

/// <summary>
/// The focus ring: arrow keys (or the d-pad) move it to the nearest focus target that way, Tab and Shift+Tab go
/// through them in reading order, Enter (or A) presses the focused one through the handlers a touch would reach.
/// Only targets that are shown, interactable and not covered count, and only those in the topmost layer that has
/// any, so a dialog takes the focus when it opens and gives it back when it closes.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>A target the focus can go to now.</summary>
    public readonly record struct Candidate(SceneObject Object, Component Target, CanvasRect Rect, Vector2 PressPoint, int Layer, bool Auto, bool Preferred);

    const int HistoryLength = 16;
    static readonly Vector2[] Probes = { new(0.5f, 0.5f), new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f) };
    static readonly CanvasRect Screen = CanvasRect.FromCenter(Vector2.Zero, ScreenSpace.ReferenceSize);

    readonly GameWorld _world;
    readonly InputRouter _router;
    readonly List<SceneObject> _history = new();
    SceneObject? _current;

    internal FocusNavigator(GameWorld world, InputRouter router) { _world = world; _router = router; }

    /// <summary>Shown after a navigation key, hidden by a touch.</summary>
    public bool RingShown { get; private set; }

    /// <summary>The object the ring is on: the focused one while it can still be focused, else where the focus will go.</summary>
    public SceneObject? Current
    {
        get
        {
            var candidates = Candidates();
            return Resolve(candidates, TopLayer(candidates), out _);
        }
    }

    /// <summary>The ring's object while the ring is shown, else null (what the window draws).</summary>
    public SceneObject? Shown => RingShown ? Current : null;

    internal void HideRing() => RingShown = false;

    /// <summary>Shows the ring before any key, where a screen wants the player to see at once where the focus is.</summary>
    public void ShowRing() => RingShown = true;

    /// <summary>Left and Right change a focused slider's value; true when they did.</summary>
    internal bool Adjusts(NavigationCommand command)
    {
        if (!RingShown || command is not (NavigationCommand.Left or NavigationCommand.Right)) return false;
        Settle(Candidates());
        if (_current?.GetComponent<Slider>() is not { interactable: true } slider) return false;
        float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 10f;
        slider.value += command == NavigationCommand.Right ? step : -step;
        return true;
    }

    internal void Do(NavigationCommand command)
    {
        if (command is NavigationCommand.None or NavigationCommand.Cancel) return;
        bool wasShown = RingShown;
        RingShown = true;
        var layer = Settle(Candidates());
        if (layer.Count == 0) return;
        if (command == NavigationCommand.Submit)
        {
            if (_current != null) Press(layer.First(c => c.Object == _current));
            return;
        }
        if (_current == null)
        {
            // only buttons that their own keys press are shown (a battle): only Tab goes onto them, so an early
            // arrow or A neither rings nor presses one
            if (command is NavigationCommand.Next or NavigationCommand.Previous) MoveTo(layer[command == NavigationCommand.Next ? 0 : ^1].Object);
            return;
        }
        if (!wasShown) return; // the first key only shows where the focus is
        var next = command is NavigationCommand.Next or NavigationCommand.Previous
            ? Step(layer, command == NavigationCommand.Next ? 1 : -1)
            : Neighbour(layer, _current, command);
        if (next != null) MoveTo(next);
    }

    /// <summary>Every target the focus can go to now, in reading order (rows from the top, left to right), topmost layer first.</summary>
    public List<Candidate> Candidates()
    {
        var list = new List<Candidate>();
        var seen = new HashSet<SceneObject>();
        foreach (var target in _world.Lifecycle.AllActive<IFocusTarget>())
        {
            var c = (Component)target;
            var o = c.gameObject;
            if (!target.CanFocus || !seen.Add(o) || o.GetComponentInParent<Canvas>() is not { } canvas) continue;
            var rect = RectLayout.RectOf(o);
            if (rect.size.X <= 0 || rect.size.Y <= 0 || PressPoint(o, rect) is not { } at) continue;
            list.Add(new Candidate(o, c, rect, at, canvas.EffectiveOrder, o.GetComponent<NoAutoFocus>() == null, o.GetComponent<DefaultFocus>() != null));
        }
        return ReadingOrder(list);
    }

    /// <summary>The target an arrow moves to from <paramref name="from"/>, or null when there is none that way.</summary>
    public SceneObject? Neighbour(IReadOnlyList<Candidate> candidates, SceneObject from, NavigationCommand direction)
    {
        var d = direction switch
        {
            NavigationCommand.Left => -Vector2.UnitX,
            NavigationCommand.Right => Vector2.UnitX,
            NavigationCommand.Up => Vector2.UnitY,
            NavigationCommand.Down => -Vector2.UnitY,
            _ => Vector2.Zero,
        };
        if (d == Vector2.Zero) return null;
        var origin = RectLayout.RectOf(from);
        bool horizontal = d.X != 0;
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c.Object == from) continue;
            var v = c.Rect.center - origin.center;
            float along = Vector2.Dot(v, d);
            float across = MathF.Abs(horizontal ? v.Y : v.X);
            // that way means: past the focused one's edge, or at most 45 degrees off the line
            float edge = Vector2.Dot(c.Rect.center, d) - MathF.Max(Vector2.Dot(origin.min, d), Vector2.Dot(origin.max, d));
            if (along <= 1f || (edge <= 0 && across > along)) continue;
            // targets in line with the focused one come first; then the nearest
            float gap = horizontal ? Gap(origin.min.Y, origin.max.Y, c.Rect.min.Y, c.Rect.max.Y) : Gap(origin.min.X, origin.max.X, c.Rect.min.X, c.Rect.max.X);
            float score = along + 3f * gap + 0.3f * across;
            if (score < bestScore) { bestScore = score; best = c.Object; }
        }
        return best;
    }

    static float Gap(float aMin, float aMax, float bMin, float bMax) => Math.Max(0f, Math.Max(aMin, bMin) - Math.Min(aMax, bMax));

    /// <summary>Puts the focus where it may be now; returns the candidates of the topmost layer.</summary>
    List<Candidate> Settle(List<Candidate> all)
    {
        int top = TopLayer(all);
        var resolved = Resolve(all, top, out bool fromHistory);
        if (resolved != _current)
        {
            if (_current != null && !_current.IsDestroyed && !fromHistory) Remember(_current);
            if (fromHistory && resolved != null) _history.Remove(resolved);
            _current = resolved;
        }
        return all.Where(c => c.Layer == top).ToList();
    }

    /// <summary>The focused object if it may keep the focus, else the last one focused in the top layer, else the layer's default.</summary>
    SceneObject? Resolve(List<Candidate> all, int top, out bool fromHistory)
    {
        fromHistory = false;
        if (_current != null && all.Any(c => c.Object == _current && c.Layer == top)) return _current;
        for (int i = _history.Count - 1; i >= 0; i--)
            if (all.Any(c => c.Object == _history[i] && c.Layer == top)) { fromHistory = true; return _history[i]; }
        var layer = all.Where(c => c.Layer == top && c.Auto).ToList();
        return layer.FirstOrDefault(c => c.Preferred).Object ?? layer.FirstOrDefault().Object;
    }

    static int TopLayer(List<Candidate> all) => all.Count == 0 ? int.MinValue : all.Max(c => c.Layer);

    SceneObject Step(List<Candidate> layer, int by)
    {
        int i = _current == null ? -1 : layer.FindIndex(c => c.Object == _current);
        if (i < 0) return layer[by > 0 ? 0 : layer.Count - 1].Object;
        return layer[(i + by + layer.Count) % layer.Count].Object;
    }

    void MoveTo(SceneObject o)
    {
        if (o == _current) return;
        if (_current != null) Remember(_current);
        _current = o;
    }

    void Remember(SceneObject o)
    {
        _history.Remove(o);
        _history.Add(o);
        if (_history.Count > HistoryLength) _history.RemoveAt(0);
        _history.RemoveAll(h => h.IsDestroyed);
    }

    static void Press(Candidate c)
    {
        if (c.Target is Slider) return; // a slider is set with Left and Right
        InputRouter.Press(c.Object, c.PressPoint);
    }

    /// <summary>A point of the object that a touch would reach (its centre, else one of four inner points), on the screen.</summary>
    Vector2? PressPoint(SceneObject o, CanvasRect rect)
    {
        foreach (var f in Probes)
        {
            var p = rect.min + rect.size * f;
            if (Screen.Contains(p) && _router.Reaches(p, o)) return p;
        }
        return null;
    }

    static List<Candidate> ReadingOrder(List<Candidate> list)
    {
        var byTop = list.OrderByDescending(c => c.Layer).ThenByDescending(c => c.Rect.max.Y).ToList();
        var ordered = new List<Candidate>(list.Count);
        var row = new List<Candidate>();
        CanvasRect band = default;
        int rowLayer = 0;
        foreach (var c in byTop)
        {
            if (row.Count > 0 && (c.Layer != rowLayer || c.Rect.center.Y < band.min.Y || c.Rect.center.Y > band.max.Y))
            {
                ordered.AddRange(row.OrderBy(r => r.Rect.center.X));
                row.Clear();
            }
            if (row.Count == 0) { band = c.Rect; rowLayer = c.Layer; }
            row.Add(c);
        }
        ordered.AddRange(row.OrderBy(r => r.Rect.center.X));
        return ordered;
    }
}
