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
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal abstract bool Overlaps(Collider2D other);

    protected internal override void OnEnable() => World.Physics.Add(this);
    protected internal override void OnDisable() => World.Physics.Remove(this);
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
    internal float WorldRadius { get { var s = Scale; return radius * MathF.Max(s.X, s.Y); } }

    internal override bool Overlaps(Collider2D other) => other switch
    {
        CircleCollider2D c => Vector2.DistanceSquared(WorldCenter, c.WorldCenter) <= MathF.Pow(WorldRadius + c.WorldRadius, 2),
        BoxCollider2D b => b.Overlaps(this),
        _ => false,
    };
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    internal Vector2 WorldHalf => size * Scale * 0.5f;

    internal override bool Overlaps(Collider2D other)
    {
        var c = WorldCenter;
        var h = WorldHalf;
        switch (other)
        {
            case BoxCollider2D b:
                var d = Vector2.Abs(c - b.WorldCenter);
                var hh = h + b.WorldHalf;
                return d.X <= hh.X && d.Y <= hh.Y;
            case CircleCollider2D circle:
                var cc = circle.WorldCenter;
                var nearest = Vector2.Clamp(cc, c - h, c + h);
                return Vector2.DistanceSquared(nearest, cc) <= circle.WorldRadius * circle.WorldRadius;
            default:
                return false;
        }
    }
}

/// <summary>Trigger areas and the layer matrix that says which layers meet.</summary>
public sealed class Physics2D
{
    readonly GameWorld _world;
    readonly List<Collider2D> _colliders = new();
    readonly HashSet<(Collider2D, Collider2D)> _touching = new();
    readonly HashSet<(Collider2D, Collider2D)> _now = new();
    readonly bool[,] _ignore = new bool[32, 32];
    readonly string[] _layerNames = new string[32];

    internal Physics2D(GameWorld world)
    {
        _world = world;
        _layerNames[0] = "Default"; _layerNames[1] = "TransparentFX"; _layerNames[2] = "Ignore Raycast"; _layerNames[4] = "Water"; _layerNames[5] = "UI";
    }

    /// <summary>Names a layer; returns its number.</summary>
    public int DefineLayer(int layer, string name) { _layerNames[layer] = name; return layer; }

    public int NameToLayer(string name) => Array.IndexOf(_layerNames, name);

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) { _ignore[a, b] = ignore; _ignore[b, a] = ignore; }
    public bool GetIgnoreLayerCollision(int a, int b) => _ignore[a, b];

    internal void Add(Collider2D c) { if (!_colliders.Contains(c)) _colliders.Add(c); }

    internal void Remove(Collider2D c)
    {
        _colliders.Remove(c);
        _touching.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
    }

    internal void Step()
    {
        if (_colliders.Count < 2) { _touching.Clear(); return; }
        _now.Clear();
        var list = _colliders.ToArray();
        for (int i = 0; i < list.Length; i++)
            for (int j = i + 1; j < list.Length; j++)
            {
                var a = list[i]; var b = list[j];
                if (a.gameObject == b.gameObject || _ignore[a.gameObject.layer, b.gameObject.layer]) continue;
                if (!a.isActiveAndEnabled || !b.isActiveAndEnabled || !a.Overlaps(b)) continue;
                _now.Add(a.serial < b.serial ? (a, b) : (b, a));
            }
        foreach (var pair in _now)
        {
            if (_touching.Contains(pair)) continue;
            var (a, b) = pair;
            Tell(a.gameObject, b);
            Tell(b.gameObject, a);
        }
        _touching.Clear();
        _touching.UnionWith(_now);
    }

    void Tell(SceneObject o, Collider2D other)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.components.ToArray())
        {
            if (!c.isActiveAndEnabled) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { _world.Log($"Error in {c.GetType().Name}.OnTriggerEnter on '{o.name}': {e}"); }
        }
    }
}
