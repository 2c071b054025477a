using System.Numerics;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Desktop;

/// <summary>A rectangle in window pixels (y down).</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public PixelRect Intersect(PixelRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(X + Width, o.X + o.Width), y1 = MathF.Min(Y + Height, o.Y + o.Height);
        return new PixelRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// How the game's portrait screen (the stage) sits in the window: as large as the window holds it whole, in the
/// middle. The world and the interface are drawn on the stage only; the rest of the window, at the sides of a wide
/// window or above and below a narrow one, is filled with the scene's own art (see <see cref="Renderer"/>), so the
/// interface stays on the stage at every shape of window.
/// </summary>
public readonly record struct Viewport(float WindowWidth, float WindowHeight, float Scale, Vector2 Centre, PixelRect Stage)
{
    public static Viewport For(int windowWidth, int windowHeight)
    {
        float w = Math.Max(windowWidth, 1), h = Math.Max(windowHeight, 1);
        float scale = ScreenSpace.StageScale(w, h);
        var centre = new Vector2(w / 2, h / 2);
        float stageW = ScreenSpace.ReferenceWidth * scale, stageH = ScreenSpace.ReferenceHeight * scale;
        return new Viewport(w, h, scale, centre, new PixelRect(centre.X - stageW / 2, centre.Y - stageH / 2, stageW, stageH));
    }

    public PixelRect Window => new(0, 0, WindowWidth, WindowHeight);

    /// <summary>Whether the window shows more than the stage (at its sides, or above and below it).</summary>
    public bool HasSurround => Stage.Width < WindowWidth - 1 || Stage.Height < WindowHeight - 1;

    /// <summary>
    /// The copies of the stage's rectangle, side by side with it, that reach into the window around it: what covers the
    /// whole stage is drawn on into them. Every other copy is mirrored (across x, y or both), so each meets its
    /// neighbour edge to edge, sky beside sky and ground beside ground. None when the stage fills the window.
    /// </summary>
    public void AroundStage(List<(PixelRect tile, bool mirrorX, bool mirrorY)> into)
    {
        into.Clear();
        if (!HasSurround) return;
        var s = Stage;
        int nx = (int)MathF.Ceiling(s.X / s.Width - 0.001f), ny = (int)MathF.Ceiling(s.Y / s.Height - 0.001f);
        for (int ky = -ny; ky <= ny; ky++)
            for (int kx = -nx; kx <= nx; kx++)
                if (kx != 0 || ky != 0)
                    into.Add((new PixelRect(s.X + kx * s.Width, s.Y + ky * s.Height, s.Width, s.Height), kx % 2 != 0, ky % 2 != 0));
    }

    /// <summary>A canvas point (origin at the centre, y up) in window pixels.</summary>
    public Vector2 ToPixels(Vector2 canvas) => new(Centre.X + canvas.X * Scale, Centre.Y - canvas.Y * Scale);

    /// <summary>A window pixel as a canvas point.</summary>
    public Vector2 ToCanvas(Vector2 pixel) => new((pixel.X - Centre.X) / Scale, (Centre.Y - pixel.Y) / Scale);

    /// <summary>A canvas rectangle in window pixels.</summary>
    public PixelRect ToPixels(CanvasRect r)
    {
        var a = ToPixels(new Vector2(r.min.X, r.max.Y));
        return new PixelRect(a.X, a.Y, r.size.X * Scale, r.size.Y * Scale);
    }

    /// <summary>Room left on the display for the window's title bar and a task bar, when the window is made taller than usual.</summary>
    public const int DisplayMargin = 60;

    /// <summary>
    /// The window's starting size, in the stage's shape: 85% of the display's height (room for the title bar and a task
    /// bar), or taller where that is what draws the screens' smallest labels at the smallest text size
    /// (<see cref="ScreenSpace.SmallestLabel"/> at <see cref="ScreenSpace.SmallestTextPixels"/>), as far as the display
    /// holds it with <see cref="DisplayMargin"/> to spare. On a display lower still, the window draws those labels at the
    /// smallest size, larger than made, and opens landscape (4:3), so the battle's counters go beside the stage. <paramref name="pixelsPerUnit"/> is how many of the display's pixels one unit
    /// of window size covers: where the desktop sizes windows in scaled units (a high-DPI display) the display's pixel
    /// size is divided by it.
    /// </summary>
    public static (int width, int height) InitialWindowSize(int monitorWidth, int monitorHeight, float pixelsPerUnit = 1)
    {
        if (monitorHeight <= 0) monitorHeight = 1024;
        if (monitorWidth <= 0) monitorWidth = 1280;
        if (pixelsPerUnit > 1)
        {
            monitorWidth = (int)(monitorWidth / pixelsPerUnit);
            monitorHeight = (int)(monitorHeight / pixelsPerUnit);
        }
        int readable = (int)MathF.Ceiling(ScreenSpace.ReferenceHeight * ScreenSpace.SmallestTextPixels / ScreenSpace.SmallestLabel);
        int h = Math.Max((int)(monitorHeight * 0.85f), Math.Min(readable, monitorHeight - DisplayMargin));
        int w = (int)MathF.Round(h * ScreenSpace.ReferenceWidth / ScreenSpace.ReferenceHeight);
        if (w > monitorWidth) { w = monitorWidth; h = (int)MathF.Round(w * ScreenSpace.ReferenceHeight / ScreenSpace.ReferenceWidth); }
        // a display too low for that: a landscape window, whose sides take the battle's counters, larger (SideDocks)
        else if (h < readable) w = Math.Max(w, Math.Min(monitorWidth - DisplayMargin, h * 4 / 3));
        return (Math.Max(w, 160), Math.Max(h, 346));
    }
}
