using System.Numerics;

namespace Portemina.Game.Presentation;

/// <summary>
/// The breathing of the home screen's buttons: a button grows for the first <c>span</c> seconds of a four-second
/// cycle and shrinks back over the rest. The size is worked out from the time into the cycle, never stepped frame
/// by frame, so each cycle ends on the base size exactly however long the screen stays open and at any frame rate.
/// </summary>
public static class SizePulse
{
    public const float Cycle = 4f;

    /// <summary>0.75 by 0.375 canvas units a frame at 60 frames a second.</summary>
    public static readonly Vector2 GrowthPerSecond = new(45f, 22.5f);

    /// <summary>Moves the cycle on by one frame; past its end it starts again at 0.</summary>
    public static float Advance(float delta, float frameSeconds)
    {
        delta += frameSeconds;
        return delta > Cycle ? 0f : delta;
    }

    /// <summary>How much bigger than its base the button is <paramref name="delta"/> seconds into the cycle.</summary>
    public static Vector2 Offset(float delta, float span)
    {
        span = Math.Clamp(span, 0.01f, Cycle - 0.01f);
        if (delta <= 0f || delta >= Cycle) return Vector2.Zero;
        float grown = delta < span ? delta : span * (Cycle - delta) / (Cycle - span);
        return GrowthPerSecond * grown;
    }
}
