using System.Numerics;
using Portemina.Runtime;

namespace Portemina.Desktop;

/// <summary>
/// The landscape layout of a wide window: the counters marked <see cref="SideDock"/> are drawn in the room at the sides
/// of the stage, each side's band of the screen moved there whole, up to half as large again as on the stage, and
/// top-aligned with it. Where the sides have no room to draw them at least as large as on the stage, they stay on it.
/// </summary>
public static class SideDocks
{
    /// <summary>How much larger than on the stage the counters are drawn at most.</summary>
    public const float Enlarged = 1.5f;

    /// <summary>The share of a side's width the counters take at most.</summary>
    public const float Room = 0.88f;

    /// <summary>How each side's band is drawn (one scale for both, so the two sides match), or none where there is no room.</summary>
    public static (Viewport left, Viewport right)? For(Viewport stage, SideDockBands bands)
    {
        if (!stage.HasSurround) return null;
        var s = stage.Stage;
        float side = MathF.Min(s.X, stage.WindowWidth - s.X - s.Width);
        float k = MathF.Min(Enlarged * stage.Scale, Room * side / MathF.Max(bands.left.size.X, bands.right.size.X));
        if (k < stage.Scale) return null;
        Viewport At(CanvasRect band, float sideX)
        {
            float x0 = sideX + (side - band.size.X * k) / 2;
            return stage with { Scale = k, Centre = new Vector2(x0 - band.min.X * k, s.Y + band.max.Y * k) };
        }
        return (At(bands.left, s.X - side), At(bands.right, s.X + s.Width));
    }

    /// <summary>
    /// A window pixel as a canvas point: on a counter drawn beside the stage (<paramref name="docked"/>: where each was
    /// drawn, and how), the point of that counter on the screen; elsewhere the point of the stage under it.
    /// </summary>
    public static Vector2 ToCanvas(IReadOnlyList<(SceneObject obj, PixelRect rect, Viewport vp)> docked, Viewport stage, Vector2 pixel)
    {
        foreach (var (_, rect, vp) in docked)
            if (rect.Contains(pixel)) return vp.ToCanvas(pixel);
        return stage.ToCanvas(pixel);
    }
}
