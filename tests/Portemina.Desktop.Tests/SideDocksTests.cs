using System.Numerics;
using Portemina.Desktop;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Desktop.Tests;

public class SideDocksTests
{
    static readonly SideDockBands Bands = GameScene.HudBands;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(3000, 900)]
    public void In_a_wide_window_each_sides_counters_go_beside_the_stage_larger_and_no_further(int w, int h)
    {
        var vp = Viewport.For(w, h);
        var (left, right) = SideDocks.For(vp, Bands) ?? throw new Xunit.Sdk.XunitException("no room found beside the stage");
        Assert.Equal(left.Scale, right.Scale);
        Assert.InRange(left.Scale, vp.Scale, SideDocks.Enlarged * vp.Scale + 1e-4f);
        foreach (var (dock, band, sideX0, sideX1) in new[] { (left, Bands.left, 0f, vp.Stage.X), (right, Bands.right, vp.Stage.X + vp.Stage.Width, (float)w) })
        {
            var r = dock.ToPixels(band);
            Assert.True(r.X >= sideX0 - 0.01f && r.X + r.Width <= sideX1 + 0.01f, $"{band} is drawn at {r}, off its side {sideX0}..{sideX1}");
            Assert.Equal(vp.Stage.Y, r.Y, 2); // top-aligned with the stage
            Assert.Equal((sideX0 + sideX1) / 2, r.X + r.Width / 2, 2);
        }
    }

    [Theory]
    [InlineData(402, 870)]   // the stage's own shape
    [InlineData(360, 1000)]  // room above and below, none beside
    [InlineData(520, 870)]   // sides too narrow to draw the counters as large as on the stage
    public void Where_the_sides_have_no_room_the_counters_stay_on_the_stage(int w, int h) =>
        Assert.Null(SideDocks.For(Viewport.For(w, h), Bands));

    [Fact]
    public void A_touch_on_a_counter_beside_the_stage_lands_on_it_and_one_elsewhere_on_the_stage_under_it()
    {
        var vp = Viewport.For(1920, 1080);
        var (_, right) = SideDocks.For(vp, Bands)!.Value;
        var pause = CanvasRect.FromCenter(new Vector2(530, 1235), new Vector2(140, 140)); // the battle's pause button
        var drawnAt = right.ToPixels(pause);
        var docked = new List<(SceneObject, PixelRect, Viewport)> { (null!, drawnAt, right) };
        var centre = new Vector2(drawnAt.X + drawnAt.Width / 2, drawnAt.Y + drawnAt.Height / 2);
        var onIt = SideDocks.ToCanvas(docked, vp, centre);
        Assert.Equal(530, onIt.X, 1);
        Assert.Equal(1235, onIt.Y, 1);
        Assert.Equal(vp.ToCanvas(new Vector2(960, 540)), SideDocks.ToCanvas(docked, vp, new Vector2(960, 540)));
        Assert.True(new SideDock { edge = DockEdge.Right, bands = Bands }.Holds(pause));
        Assert.False(new SideDock { edge = DockEdge.Right, bands = Bands }.Holds(CanvasRect.FromCenter(new Vector2(186, 186), new Vector2(660, 116))));
    }
}
