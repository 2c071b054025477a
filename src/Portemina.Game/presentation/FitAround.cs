using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Game.Presentation;

/// <summary>
/// Keeps its object (a backing plate) around the shown children of another object, with some padding: a row of
/// hearts whose length depends on the character. Both sit under the same parent.
/// </summary>
public sealed class FitAround : Component
{
    public SceneObject? target;
    public Vector2 padding;

    protected override void LateUpdate()
    {
        if (target == null || gameObject.parent == null) return;
        var parent = RectLayout.Of(gameObject.parent);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var child in target.children)
        {
            if (!child.activeSelf) continue;
            var r = RectLayout.RectOf(child);
            min = Vector2.Min(min, r.min);
            max = Vector2.Max(max, r.max);
        }
        bool any = min.X <= max.X;
        if (GetComponent<Image>() is { } img) img.enabled = any;
        if (!any) return;
        // into the parent's own units, from the plate's anchor (a point: anchorMin = anchorMax), centred on its pivot
        var anchor = parent.localMin + parent.LocalSize * gameObject.anchorMin;
        var size = (max - min) / parent.scale + padding * 2;
        var centre = ((min + max) / 2 - parent.origin) / parent.scale;
        gameObject.sizeDelta = size;
        gameObject.anchoredPosition = centre - anchor + (gameObject.pivot - new Vector2(0.5f)) * size;
    }
}
