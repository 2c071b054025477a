using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// The battlefield is laid out on a canvas in canvas units; shots fly in world units (200 canvas units each).
/// These helpers read and place an interface object's centre in world units.
/// </summary>
public static class BattleSpace
{
    const float PerWorld = ScreenSpace.CanvasUnitsPerWorldUnit;

    /// <summary>The world position of an object's centre.</summary>
    public static Vector2 WorldOf(SceneObject o)
    {
        if (o.IsInterface) return RectLayout.CenterOf(o) / PerWorld;
        var p = o.position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Moves an object so that its centre sits at a world position.</summary>
    public static void SetWorld(SceneObject o, Vector2 world)
    {
        if (!o.IsInterface || o.parent == null)
        {
            o.position = new Vector3(world, 0);
            return;
        }
        var parent = RectLayout.Of(o.parent);
        var canvasPoint = world * PerWorld;
        var sx = parent.scale.X == 0 ? 1 : parent.scale.X;
        var sy = parent.scale.Y == 0 ? 1 : parent.scale.Y;
        var local = new Vector2((canvasPoint.X - parent.origin.X) / sx, (canvasPoint.Y - parent.origin.Y) / sy);
        var size = parent.LocalSize;
        var anchorMin = parent.localMin + size * o.anchorMin;
        var anchorMax = parent.localMin + size * o.anchorMax;
        var ownSize = (anchorMax - anchorMin) + o.sizeDelta;
        // the centre of the object's rectangle is its pivot point moved by half its size
        var centreFromPivot = ownSize * (new Vector2(0.5f, 0.5f) - o.pivot);
        o.anchoredPosition = local - (anchorMin + (anchorMax - anchorMin) * o.pivot) - centreFromPivot;
    }
}
