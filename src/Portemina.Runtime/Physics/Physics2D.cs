using System.Numerics;

namespace Portemina.Runtime;

/// <summary>A 2D trigger area. Each fixed step, pairs that begin to overlap tell both objects once.</summary>
public abstract class Collider2D : Component
{
    /// <summary>Offset from the object's position, in world units (canvas units for interface objects).</summary>
    public Vector2 offset;
    public bool isTrigger = true;

    /// <summary>The centre in world units.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var o = gameObject;
            if (o.IsInterface)
            {
                var s = RectLayout.Of(o);
                // The offset is in canvas units here, so it is added before the division: origin
                // (400, 0), scale 1 and offset (0, 100) give (2, 0.5) at 200 canvas units per
                // world unit.
                var c = s.origin + s.scale * offset;
                return c / ScreenSpace.CanvasUnitsPerWorldUnit;
            }
            var p = o.position;
            var sc = o.lossyScale;
            return new Vector2(p.X + offset.X * sc.X, p.Y + offset.Y * sc.Y);
        }
    }

    /// <summary>World units per local unit: 1/200 for interface objects.</summary>
    protected Vector2 Scale
    {
        get
        {
            var o = gameObject;
            if (o.IsInterface) return RectLayout.Of(o).scale / ScreenSpace.CanvasUnitsPerWorldUnit;
            var s = o.lossyScale;
            // The absolute value keeps a mirrored object's extents positive; WorldCenter keeps the
            // sign, so the offset flips with the object.
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    /// <summary>
    /// Measures both areas afresh instead of using the shapes stored by the last step.
    /// </summary>
    internal bool Overlaps(Collider2D other) => CollisionShape.Overlap(Measure(), other.Measure());

    /// <summary>Where the area is now, in world units, measured once per fixed step.</summary>
    internal CollisionShape Measure()
    {
        // Repeats the arithmetic of WorldCenter and Scale with one layout lookup for both, so a
        // change to either belongs here too.
        var o = gameObject;
        Vector2 centre, scale;
        if (o.IsInterface)
        {
            var s = RectLayout.Of(o);
            centre = (s.origin + s.scale * offset) / ScreenSpace.CanvasUnitsPerWorldUnit;
            scale = s.scale / ScreenSpace.CanvasUnitsPerWorldUnit;
        }
        else
        {
            var p = o.position;
            var sc = o.lossyScale;
            centre = new Vector2(p.X + offset.X * sc.X, p.Y + offset.Y * sc.Y);
            scale = new Vector2(MathF.Abs(sc.X), MathF.Abs(sc.Y));
        }
        return Measure(centre, scale);
    }

    internal abstract CollisionShape Measure(Vector2 centre, Vector2 scale);

    protected internal override void OnEnable() => World.Physics.Add(this);
    protected internal override void OnDisable() => World.Physics.Remove(this);
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
    internal float WorldRadius { get { var s = Scale; return radius * MathF.Max(s.X, s.Y); } }

    /// <summary>
    /// The larger axis scales the radius, so the shape stays a circle: radius 0.5 at scale (2, 1)
    /// gives 1.
    /// </summary>
    internal override CollisionShape Measure(Vector2 centre, Vector2 scale) =>
        new(centre, default, radius * MathF.Max(scale.X, scale.Y), circle: true);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    internal Vector2 WorldHalf => size * Scale * 0.5f;

    internal override CollisionShape Measure(Vector2 centre, Vector2 scale) =>
        new(centre, size * scale * 0.5f, 0f, circle: false);
}

/// <summary>A trigger area as measured for one fixed step: a circle (centre, radius) or a box (centre, half size).</summary>
internal readonly struct CollisionShape(Vector2 centre, Vector2 half, float radius, bool circle)
{
    public readonly Vector2 centre = centre, half = half;
    public readonly float radius = radius;
    public readonly bool circle = circle;

    public static bool Overlap(in CollisionShape a, in CollisionShape b)
    {
        // Compares squares to spare a square root; touching counts as overlap: radii 1 and 2 with
        // centres 3 apart give 9 against 9.
        if (a.circle && b.circle) return Vector2.DistanceSquared(a.centre, b.centre) <= MathF.Pow(a.radius + b.radius, 2);
        if (!a.circle && !b.circle)
        {
            // Boxes are axis-aligned, so an object's rotation plays no part; they must overlap on
            // both axes.
            var d = Vector2.Abs(a.centre - b.centre);
            var hh = a.half + b.half;
            return d.X <= hh.X && d.Y <= hh.Y;
        }
        var box = a.circle ? b : a;
        var round = a.circle ? a : b;
        // The box point closest to the circle's centre decides. For a box at (0, 0) with half size
        // (1, 1) and a circle at (2, 1), it is (1, 1), so radius 1 just touches. A centre inside
        // the box is its own nearest point, at distance 0.
        var nearest = Vector2.Clamp(round.centre, box.centre - box.half, box.centre + box.half);
        return Vector2.DistanceSquared(nearest, round.centre) <= round.radius * round.radius;
    }
}

/// <summary>Trigger areas and the layer matrix that says which layers meet.</summary>
public sealed class Physics2D
{
    readonly GameWorld _world;
    readonly List<Collider2D> _colliders = new();
    /// <summary>
    /// Pairs that overlapped in the last step, lower serial first; a pair found here is not told
    /// again.
    /// </summary>
    readonly HashSet<(Collider2D, Collider2D)> _touching = new();
    readonly HashSet<(Collider2D, Collider2D)> _now = new();
    readonly List<Collider2D> _stepList = new();
    /// <summary>
    /// Shapes and live flags share the indexes of _stepList; the arrays are kept between steps to
    /// avoid allocating.
    /// </summary>
    CollisionShape[] _shapes = new CollisionShape[16];
    bool[] _live = new bool[16];
    readonly bool[,] _ignore = new bool[32, 32];
    readonly string[] _layerNames = new string[32];

    internal Physics2D(GameWorld world)
    {
        _world = world;
        _layerNames[0] = "Default"; _layerNames[1] = "TransparentFX"; _layerNames[2] = "Ignore Raycast"; _layerNames[4] = "Water"; _layerNames[5] = "UI";
    }

    /// <summary>Names a layer; returns its number.</summary>
    public int DefineLayer(int layer, string name) { _layerNames[layer] = name; return layer; }

    /// <summary>
    /// Gives -1 for a name that no layer has.
    /// </summary>
    public int NameToLayer(string name) => Array.IndexOf(_layerNames, name);

    /// <summary>
    /// Both cells are written because Step looks up a pair in whichever order the list gives it.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true) { _ignore[a, b] = ignore; _ignore[b, a] = ignore; }
    public bool GetIgnoreLayerCollision(int a, int b) => _ignore[a, b];

    internal void Add(Collider2D c) { if (!_colliders.Contains(c)) _colliders.Add(c); }

    internal void Remove(Collider2D c)
    {
        _colliders.Remove(c);
        // Without this, a collider enabled again over the same neighbour could pass for one that
        // had been touching all along.
        _touching.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
    }

    internal void Step()
    {
        if (_colliders.Count < 2) { _touching.Clear(); return; }
        _now.Clear();
        // a copy, because meetings may switch areas on or off; each area is measured once per step
        _stepList.Clear();
        _stepList.AddRange(_colliders);
        int n = _stepList.Count;
        // Grows to at least double: 17 colliders take 16 slots to 32, 40 take them to 40.
        if (_shapes.Length < n) Array.Resize(ref _shapes, Math.Max(n, _shapes.Length * 2));
        if (_live.Length < n) Array.Resize(ref _live, _shapes.Length);
        for (int i = 0; i < n; i++)
        {
            var c = _stepList[i];
            _live[i] = c.isActiveAndEnabled;
            _shapes[i] = _live[i] ? c.Measure() : default;
        }
        for (int i = 0; i < n; i++)
        {
            if (!_live[i]) continue;
            var a = _stepList[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = _stepList[j];
                if (a.gameObject == b.gameObject || _ignore[a.gameObject.layer, b.gameObject.layer]) continue;
                if (!_live[j] || !CollisionShape.Overlap(_shapes[i], _shapes[j])) continue;
                // Ordering by serial gives a pair one key even when re-enabling has changed the
                // list order: serials 8 and 3 are stored as (3, 8) either way.
                _now.Add(a.serial < b.serial ? (a, b) : (b, a));
            }
        }
        // Handlers may enable or disable colliders during this loop, since Add and Remove leave
        // _now alone.
        foreach (var pair in _now)
        {
            if (_touching.Contains(pair)) continue;
            var (a, b) = pair;
            Tell(a.gameObject, b);
            Tell(b.gameObject, a);
        }
        // Replacing the whole set drops pairs that have parted, so their next meeting is told
        // again.
        _touching.Clear();
        foreach (var pair in _now) _touching.Add(pair);
        _stepList.Clear();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault in one component is logged and never stops the frame")]
    void Tell(SceneObject o, Collider2D other)
    {
        // The first object's handlers may have destroyed this one.
        if (o.IsDestroyed) return;
        // A copy, because a handler may add or remove components; the enabled state is checked
        // just before each call for the same reason.
        foreach (var c in o.components.ToArray())
        {
            if (!c.isActiveAndEnabled) continue;
            // A failing handler is logged, and the remaining components are still told.
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { _world.Log($"Error in {c.GetType().Name}.OnTriggerEnter on '{o.name}': {e}"); }
        }
    }
}
