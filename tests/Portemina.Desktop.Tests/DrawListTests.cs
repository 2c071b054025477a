using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Portemina.Desktop.Tests;

public class DrawListTests
{
    static readonly PixelRect Window = new(0, 0, 400, 800);
    static readonly Texture2D Sky = new() { Id = 7, Width = 64, Height = 128 }, Coin = new() { Id = 9, Width = 32, Height = 32 };

    /// <summary>A backdrop, a coin at <paramref name="coinX"/> and, when asked, a label's box between them.</summary>
    static DrawList Frame(float coinX, bool withBox = false, bool movie = false)
    {
        var list = new DrawList();
        list.Clip(Window);
        list.Texture(Sky, new Rectangle(0, 0, 64, 128), new Rectangle(0, 0, 400, 800), default, 0, RlColor.White, changesItself: movie);
        if (withBox) list.Rounded(new Rectangle(100, 300, 200, 60), 0.5f, 8, RlColor.Black);
        list.Texture(Coin, new Rectangle(0, 0, 32, 32), new Rectangle(coinX, 40, 50, 50), default, 0, RlColor.White);
        list.Rectangle(new Rectangle(0, 700, 400, 100), RlColor.Gray);
        return list;
    }

    static List<PixelRect> Changes(DrawList before, DrawList now)
    {
        var dirty = new DirtyAreas();
        dirty.Reset(Window, all: false);
        DrawList.Changes(before, now, dirty);
        return dirty.Areas.ToList();
    }

    [Fact]
    public void The_same_frame_again_changes_nothing_and_a_moved_picture_only_where_it_was_and_is()
    {
        Assert.Empty(Changes(Frame(20), Frame(20)));

        var moved = Assert.Single(Changes(Frame(20), Frame(60)));
        // one pixel more on each side for the smoothing at a picture's edge
        Assert.Equal(new PixelRect(19, 39, 92, 52), moved);
    }

    [Fact]
    public void A_picture_that_comes_up_between_others_changes_its_own_area_only()
    {
        var area = Assert.Single(Changes(Frame(20), Frame(20, withBox: true)));
        Assert.Equal(new PixelRect(99, 299, 202, 62), area);
        Assert.Equal(area, Assert.Single(Changes(Frame(20, withBox: true), Frame(20))));
    }

    [Fact]
    public void A_movie_frame_is_never_taken_for_the_one_before()
    {
        var area = Assert.Single(Changes(Frame(20, movie: true), Frame(20, movie: true)));
        Assert.Equal(Window, area);
    }

    [Fact]
    public void What_a_clip_hides_is_not_drawn_and_a_clip_that_grows_shows_more_of_an_unmoved_picture()
    {
        DrawList Clipped(float height)
        {
            var list = new DrawList();
            list.Clip(new PixelRect(0, 0, 400, height));
            list.Texture(Coin, new Rectangle(0, 0, 32, 32), new Rectangle(100, 500, 50, 50), default, 0, RlColor.White);
            return list;
        }
        Assert.Equal(1, Clipped(400).Count); // only the clip: the coin lies outside it
        var area = Assert.Single(Changes(Clipped(520), Clipped(600)));
        Assert.Equal(new PixelRect(99, 499, 52, 52), area);
    }

    [Fact]
    public void A_turned_picture_changes_the_area_it_covers_once_turned()
    {
        DrawList Turned(float degrees)
        {
            var list = new DrawList();
            list.Clip(Window);
            list.Turn(new(200, 200), degrees);
            list.Rectangle(new Rectangle(150, 190, 100, 20), RlColor.Red);
            list.EndTurn();
            return list;
        }
        var area = Assert.Single(Changes(Turned(0), Turned(90)));
        // flat 150..250 × 190..210, upright 190..210 × 150..250: both, each a pixel wider
        Assert.Equal(new PixelRect(149, 149, 102, 102), area);
    }

    [Fact]
    public void Areas_far_apart_stay_apart_until_there_are_too_many_and_then_the_nearest_merge()
    {
        var dirty = new DirtyAreas();
        dirty.Reset(Window, all: false);
        for (int i = 0; i < DirtyAreas.Most; i++) dirty.Add(new PixelRect(10, 10 + i * 150, 20, 20));
        Assert.Equal(DirtyAreas.Most, dirty.Areas.Count);
        dirty.Add(new PixelRect(10, 10 + DirtyAreas.Most * 150, 20, 20));
        Assert.Equal(DirtyAreas.Most, dirty.Areas.Count);
        // nothing is lost by merging
        for (int i = 0; i <= DirtyAreas.Most; i++)
            Assert.Contains(dirty.Areas, a => a.Contains(new(20, 20 + i * 150)));
        // an area that meets another joins it
        dirty.Reset(Window, all: false);
        dirty.Add(new PixelRect(10, 10, 50, 50));
        dirty.Add(new PixelRect(40, 40, 50, 50));
        Assert.Equal(new PixelRect(9, 9, 82, 82), Assert.Single(dirty.Areas));
    }
}
