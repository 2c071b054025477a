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
/// How the reference screen sits in the window. The camera follows the game's screen-fitting rule: a window wider
/// than the reference shape gets bars at the sides; a narrower one shows the whole reference width and more of the
/// world above and below. The interface canvases always cover exactly the reference screen, centred, so a narrow
/// window shows bars above and below the interface.
/// </summary>
public readonly record struct Viewport(float WindowWidth, float WindowHeight, float Scale, Vector2 Centre, PixelRect Camera, PixelRect Reference)
{
    public static Viewport For(int windowWidth, int windowHeight)
    {
        float w = Math.Max(windowWidth, 1), h = Math.Max(windowHeight, 1);
        var (_, vp) = StableAspect.Compute(w, h, ScreenSpace.ReferenceWidth, ScreenSpace.ReferenceHeight, ScreenSpace.CanvasUnitsPerWorldUnit);
        // the camera's viewport is given from the bottom-left in 0..1; pixels count from the top
        var camera = new PixelRect(vp.x * w, (1 - vp.y - vp.h) * h, vp.w * w, vp.h * h);
        // both cases keep the reference width inside the camera, or the full height when bars are at the sides
        float scale = MathF.Min(camera.Width / ScreenSpace.ReferenceWidth, camera.Height / ScreenSpace.ReferenceHeight);
        var centre = new Vector2(camera.X + camera.Width / 2, camera.Y + camera.Height / 2);
        var refW = ScreenSpace.ReferenceWidth * scale;
        var refH = ScreenSpace.ReferenceHeight * scale;
        var reference = new PixelRect(centre.X - refW / 2, centre.Y - refH / 2, refW, refH);
        return new Viewport(w, h, scale, centre, camera, reference);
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

    /// <summary>
    /// The window's starting size: 85% of the display's height (room for the title bar and a task bar), the reference
    /// shape. <paramref name="pixelsPerUnit"/> is how many of the display's pixels one unit of window size covers: where
    /// the desktop sizes windows in scaled units (a high-DPI display) the display's pixel size is divided by it.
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
        int h = (int)(monitorHeight * 0.85f);
        int w = (int)MathF.Round(h * ScreenSpace.ReferenceWidth / ScreenSpace.ReferenceHeight);
        if (w > monitorWidth) { w = monitorWidth; h = (int)MathF.Round(w * ScreenSpace.ReferenceHeight / ScreenSpace.ReferenceWidth); }
        return (Math.Max(w, 160), Math.Max(h, 346));
    }
}
