/*
 * Checks Viewport's geometry from plain window sizes, without opening a window. Viewport.For turns
 * a width and height into a scale and two pixel rectangles, Camera and Reference; ToPixels and
 * ToCanvas then convert between window pixels and canvas units whose origin is the window's
 * centre. The expected numbers rest on a reference screen of 1242 by 2688 units.
 */
using System.Numerics;
using Portemina.Desktop;

namespace Portemina.Desktop.Tests;

public class ViewportTests
{
    [Fact]
    public void A_wide_window_has_bars_at_the_sides()
    {
        // The height sets the scale: 1920 / 2688 is 0.714, so the screen is 1242 × 0.714 = 887
        // pixels wide. That is 0.821 of 1080, and half the remaining 193 pixels gives 0.089.
        var vp = Viewport.For(1080, 1920);
        Assert.Equal(0.089, vp.Camera.X / 1080, 3);
        Assert.Equal(0.821, vp.Camera.Width / 1080, 3);
        Assert.Equal(1920, vp.Camera.Height, 3);
        Assert.Equal(vp.Camera.X, vp.Reference.X, 3);
        Assert.Equal(vp.Camera.Width, vp.Reference.Width, 3);
        Assert.Equal(1920f / 2688f, vp.Scale, 5);
    }

    [Fact]
    public void A_narrow_window_shows_the_whole_width_and_bars_above_and_below_the_interface()
    {
        var vp = Viewport.For(1125, 2436 + 400);
        Assert.Equal(0, vp.Camera.X, 3);
        Assert.Equal(0, vp.Camera.Y, 3);
        Assert.Equal(1125, vp.Camera.Width, 3);
        Assert.Equal(2836, vp.Camera.Height, 3);
        Assert.Equal(1125f / 1242f, vp.Scale, 5);
        Assert.Equal(1125, vp.Reference.Width, 3);
        Assert.Equal((2836 - 2688 * vp.Scale) / 2, vp.Reference.Y, 3);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(426, 921)]
    [InlineData(300, 900)]
    public void Canvas_and_window_points_map_back_and_forth(int w, int h)
    {
        var vp = Viewport.For(w, h);
        var p = new Vector2(-621, 1344); // the top-left corner of the reference screen
        var px = vp.ToPixels(p);
        Assert.Equal(vp.Reference.X, px.X, 3);
        Assert.Equal(vp.Reference.Y, px.Y, 3);
        var back = vp.ToCanvas(px);
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
        Assert.Equal(Vector2.Zero, vp.ToCanvas(new Vector2(w / 2f, h / 2f)));
    }

    /// <summary>
    /// In the first three rows the height is 85% of the display's, divided by ppu and cut to a
    /// whole number: 2160 × 0.85 / 2 = 918.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 424, 918)]
    [InlineData(3840, 2160, 2f, 424, 918)]   // a high-DPI display whose windows are sized in doubled units
    [InlineData(1366, 768, 1f, 301, 652)]
    [InlineData(800, 3000, 1f, 800, 1731)]   // a display too narrow for the shape: as wide as the display
    public void The_first_window_fits_the_display_in_the_reference_shape(int mw, int mh, float ppu, int w, int h) =>
        Assert.Equal((w, h), Viewport.InitialWindowSize(mw, mh, ppu));
}
