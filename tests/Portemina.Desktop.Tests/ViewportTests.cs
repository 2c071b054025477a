using System.Numerics;
using Portemina.Desktop;

namespace Portemina.Desktop.Tests;

public class ViewportTests
{
    [Theory]
    [InlineData(1920, 1080)] // wide: room at the sides
    [InlineData(1080, 1920)]
    [InlineData(360, 1000)]  // narrow: room above and below
    [InlineData(1242, 2688)] // the phone's own shape: no room around
    public void The_stage_is_the_phone_screen_whole_in_the_middle_of_the_window(int w, int h)
    {
        var vp = Viewport.For(w, h);
        Assert.Equal(1242f / 2688f, vp.Stage.Width / vp.Stage.Height, 4);
        Assert.True(vp.Stage.Width <= w + 0.01f && vp.Stage.Height <= h + 0.01f);
        Assert.True(MathF.Abs(vp.Stage.Width - w) < 0.01f || MathF.Abs(vp.Stage.Height - h) < 0.01f, "as large as the window holds it");
        Assert.Equal(w / 2f, vp.Stage.X + vp.Stage.Width / 2, 3);
        Assert.Equal(h / 2f, vp.Stage.Y + vp.Stage.Height / 2, 3);
        Assert.Equal(vp.Stage.Width / 1242f, vp.Scale, 5);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(3000, 800)]  // wider than two copies at each side
    [InlineData(360, 1000)]
    [InlineData(300, 1400)]
    [InlineData(402, 870)]
    public void The_copies_around_the_stage_cover_the_rest_of_the_window_edge_to_edge(int w, int h)
    {
        var vp = Viewport.For(w, h);
        var tiles = new List<(PixelRect tile, bool mirrorX, bool mirrorY)>();
        vp.AroundStage(tiles);
        // every pixel of the window is on the stage or on exactly one copy
        for (int y = 0; y < h; y += 7)
            for (int x = 0; x < w; x += 7)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                int covering = tiles.Count(t => t.tile.Contains(p)) + (vp.Stage.Contains(p) ? 1 : 0);
                Assert.True(covering == 1, $"({x}, {y}) is covered {covering} times");
            }
        // a copy beside the stage is its mirror image; one a step further is the right way round again
        foreach (var (tile, mx, my) in tiles)
        {
            Assert.Equal(Math.Abs((int)MathF.Round((tile.X - vp.Stage.X) / vp.Stage.Width)) % 2 == 1, mx);
            Assert.Equal(Math.Abs((int)MathF.Round((tile.Y - vp.Stage.Y) / vp.Stage.Height)) % 2 == 1, my);
        }
        Assert.False(Viewport.For(1242, 2688).HasSurround);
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
        Assert.Equal(vp.Stage.X, px.X, 3);
        Assert.Equal(vp.Stage.Y, px.Y, 3);
        var back = vp.ToCanvas(px);
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
        Assert.Equal(Vector2.Zero, vp.ToCanvas(new Vector2(w / 2f, h / 2f)));
    }

    [Theory]
    [InlineData(1920, 1080, 1f, 424, 918)]
    [InlineData(3840, 2160, 2f, 424, 918)]   // a high-DPI display whose windows are sized in doubled units
    [InlineData(1366, 768, 1f, 327, 708)]    // taller than 85%: the smallest labels at the smallest text size
    [InlineData(800, 600, 1f, 720, 540)]     // as tall as the display allows, the smallest labels drawn larger; landscape
    [InlineData(800, 3000, 1f, 800, 1731)]   // a display too narrow for the shape: as wide as the display
    public void The_first_window_fits_the_display_in_the_reference_shape(int mw, int mh, float ppu, int w, int h)
    {
        Assert.Equal((w, h), Viewport.InitialWindowSize(mw, mh, ppu));
        float smallest = Runtime.ScreenSpace.SmallestLabel * Viewport.For(w, h).Scale;
        Assert.True(smallest >= Runtime.ScreenSpace.SmallestTextPixels - 0.01f || h >= mh / Math.Max(ppu, 1) - Viewport.DisplayMargin,
            $"the smallest labels are {smallest:F1} px high, and the window could be taller");
    }
}
