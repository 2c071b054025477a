using System.Numerics;

namespace Portemina.Runtime;

/// <summary>
/// The reference screen: 1242 × 2688 canvas units, portrait, origin at the centre, y up.
/// One world unit is 200 canvas units (orthographic size 6.72).
/// </summary>
public static class ScreenSpace
{
    public const float ReferenceWidth = 1242f, ReferenceHeight = 2688f, CanvasUnitsPerWorldUnit = 200f;
    public const float OrthographicSize = ReferenceHeight * 0.5f / CanvasUnitsPerWorldUnit;
    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    public static Vector2 WorldToCanvas(Vector3 world) => new(world.X * CanvasUnitsPerWorldUnit, world.Y * CanvasUnitsPerWorldUnit);
    public static Vector3 CanvasToWorld(Vector2 canvas) => new(canvas.X / CanvasUnitsPerWorldUnit, canvas.Y / CanvasUnitsPerWorldUnit, 0);

    /// <summary>
    /// The smallest text a window draws, in its pixels (the height of a letter's em): a label that would come out
    /// smaller in a small window is drawn at this size instead.
    /// </summary>
    public const float SmallestTextPixels = 10;

    /// <summary>The smallest label the screens are made with, in canvas units (the layout check holds them to it).</summary>
    public const float SmallestLabel = 38;

    /// <summary>Window pixels per canvas unit when the reference screen is drawn whole, as large as a window of this size holds it.</summary>
    public static float StageScale(float windowWidth, float windowHeight) =>
        MathF.Min(Math.Max(windowWidth, 1) / ReferenceWidth, Math.Max(windowHeight, 1) / ReferenceHeight);

    /// <summary>The smallest text size, in canvas units, that a label drawn at <paramref name="pixelsPerUnit"/> may have.</summary>
    public static float SmallestText(float pixelsPerUnit) => SmallestTextPixels / Math.Max(pixelsPerUnit, 1e-6f);

    /// <summary>The smallest text size, in canvas units, on a screen (a window) of this size.</summary>
    public static float SmallestTextOn((int width, int height) screen) => SmallestText(StageScale(screen.width, screen.height));
}

/// <summary>An axis-aligned rectangle in canvas units.</summary>
public readonly record struct CanvasRect(Vector2 min, Vector2 max)
{
    public Vector2 size => max - min;
    public Vector2 center => (min + max) * 0.5f;
    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    public static CanvasRect FromCenter(Vector2 c, Vector2 size) => new(c - size * 0.5f, c + size * 0.5f);
    public CanvasRect Intersect(CanvasRect o) => new(Vector2.Max(min, o.min), Vector2.Min(max, o.max));
}

/// <summary>Where interface elements sit on the reference screen.</summary>
public static class RectLayout
{
    /// <summary>The transform of an object's own rectangle to canvas space: origin (its pivot) and scale.</summary>
    public readonly record struct Placement(Vector2 origin, Vector2 scale, Vector2 localMin, Vector2 localMax)
    {
        public CanvasRect Rect
        {
            get
            {
                var a = origin + scale * localMin;
                var b = origin + scale * localMax;
                return new CanvasRect(Vector2.Min(a, b), Vector2.Max(a, b));
            }
        }
        public Vector2 LocalSize => localMax - localMin;
    }

    static readonly Placement Screen = new(Vector2.Zero, Vector2.One,
        -ScreenSpace.ReferenceSize * 0.5f, ScreenSpace.ReferenceSize * 0.5f);

    /// <summary>Placement of an interface object. A canvas covers the reference screen; an object outside any canvas is placed by its world position.</summary>
    public static Placement Of(SceneObject o)
    {
        if (o.OwnCanvas is { } canvas && canvas.IsRootCanvas) return Screen;
        var p = o.parent;
        if (p == null)
        {
            var c = ScreenSpace.WorldToCanvas(o.position);
            var s = new Vector2(o.lossyScale.X, o.lossyScale.Y);
            var size = o.sizeDelta;
            return new Placement(c, s, -size * o.pivot, size * (Vector2.One - o.pivot));
        }
        return Child(Of(p), o);
    }

    public static Placement Child(Placement parent, SceneObject o)
    {
        if (o.OwnCanvas is { } canvas && canvas.IsRootCanvas) return Screen;
        var pMin = parent.localMin;
        var pSize = parent.LocalSize;
        var aMin = pMin + pSize * o.anchorMin;
        var aMax = pMin + pSize * o.anchorMax;
        var size = (aMax - aMin) + o.sizeDelta;
        var pivotPt = aMin + (aMax - aMin) * o.pivot + o.anchoredPosition;
        var scale = parent.scale * new Vector2(o.localScale.X, o.localScale.Y);
        return new Placement(parent.origin + parent.scale * pivotPt, scale, -size * o.pivot, size * (Vector2.One - o.pivot));
    }

    public static CanvasRect RectOf(SceneObject o) => Of(o).Rect;
    public static Vector2 CenterOf(SceneObject o) => Of(o).Rect.center;

    /// <summary>Sets anchors and pivot to the centre, and the size and position in canvas units.</summary>
    public static SceneObject Place(this SceneObject o, float x, float y, float width, float height)
    {
        o.anchorMin = o.anchorMax = o.pivot = new Vector2(0.5f, 0.5f);
        o.anchoredPosition = new Vector2(x, y);
        o.sizeDelta = new Vector2(width, height);
        return o;
    }

    /// <summary>Stretches the object over its parent.</summary>
    public static SceneObject Stretch(this SceneObject o)
    {
        o.anchorMin = Vector2.Zero;
        o.anchorMax = Vector2.One;
        o.pivot = new Vector2(0.5f, 0.5f);
        o.anchoredPosition = Vector2.Zero;
        o.sizeDelta = Vector2.Zero;
        return o;
    }
}
