namespace Portemina.Runtime;

public enum DockEdge { Left, Right }

/// <summary>
/// Where a screen's counters come from when a wide window draws them in the room beside the portrait screen: the part
/// of the screen that holds each side's counters, in canvas units.
/// </summary>
public sealed record SideDockBands(CanvasRect left, CanvasRect right)
{
    public CanvasRect Of(DockEdge edge) => edge == DockEdge.Left ? left : right;
}

/// <summary>
/// Marks a counter that a desktop window with room beside the portrait screen draws in that room, on its edge's side,
/// larger, together with the other counters of that side. Only where it is drawn changes: its place on the screen, and
/// what a touch or the game makes of it, stay as they are. It is drawn beside the screen while it lies within its
/// side's band (a counter that moves elsewhere, into a pause panel, is drawn where it has gone).
/// </summary>
public sealed class SideDock : Component
{
    public DockEdge edge;
    public SideDockBands? bands;

    public bool Holds(CanvasRect r) => bands?.Of(edge) is { } b
        && r.min.X >= b.min.X - 1 && r.max.X <= b.max.X + 1 && r.min.Y >= b.min.Y - 1 && r.max.Y <= b.max.Y + 1;
}
