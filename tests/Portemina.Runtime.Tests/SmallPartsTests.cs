using System.Numerics;
using Portemina.Runtime.Tests.Support;

namespace Portemina.Runtime.Tests;

public sealed class SmallPartsTests : IDisposable
{
    readonly TestGame _t = new(("Screen", null, (_, _) => { }));
    public SmallPartsTests() => _t.Load("Screen");
    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        // Drawing moves the source on by 50 values, so two sequences compare equal only if both
        // sources started from the same state.
        static int[] Draw(GameRandomSource r) => Enumerable.Range(0, 50).Select(_ => r.Range(0, 1000)).ToArray();
        var a = new GameRandomSource(42);
        var b = new GameRandomSource(42);
        Assert.Equal(Draw(a), Draw(b));
        Assert.NotEqual(Draw(new GameRandomSource(42)), Draw(new GameRandomSource(43)));

        var c = new GameRandomSource(7);
        var first = Draw(c);
        // The source is 50 draws in by now, so reseeding has to rewind it fully and not merely mix
        // the seed into its present state.
        c.Reseed(7);
        Assert.Equal(first, Draw(c));
    }

    /// <summary>
    /// The upper bound is left out: (0, 3) gives 0, 1 and 2, (-2, 2) gives -2 to 1, and (5, 6) can
    /// only give 5.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Range_covers_its_lower_bound_up_to_but_never_its_upper_bound(int a, int b)
    {
        var r = new GameRandomSource(1);
        // With at most four possible values, 2000 draws leave practically no chance of missing
        // one, and the fixed seed makes the outcome the same on every run.
        var seen = Enumerable.Range(0, 2000).Select(_ => r.Range(a, b)).ToHashSet();
        Assert.Equal(Enumerable.Range(a, b - a).ToHashSet(), seen);
    }

    /// <summary>
    /// Neither case nor a trailing space is evened out before comparing, and a list without entries
    /// matches nothing.
    /// </summary>
    [Theory]
    [InlineData("suit", new[] { "doctor", "swat", "suit" }, true)]
    [InlineData("Suit", new[] { "doctor", "swat", "suit" }, false)]
    [InlineData("suit ", new[] { "suit" }, false)]
    [InlineData("suit", new string[0], false)]
    [InlineData("", new[] { "" }, true)]
    public void IsAny_is_an_exact_case_sensitive_match_against_the_list(string name, string[] group, bool expected)
    {
        Assert.Equal(expected, name.IsAny(group));
    }

    SceneObject Panel() => _t.Build(w =>
    {
        var canvas = Ui.Canvas(w, "Canvas", 0);
        return new SceneObject(w, "Panel", canvas).Place(0, 0, 100, 100);
    });

    [Fact]
    public void A_tween_moves_an_anchored_position_to_its_target_over_its_duration_in_game_time()
    {
        var panel = Panel();
        int done = 0;
        var tween = _t.World.Tweens.MoveAnchored(panel, new Vector2(600, -300), 1f).OnComplete(() => done++);

        // Half of the one second, starting from (0, 0), is half of (600, -300). The tolerance of
        // 0.5 leaves room for rounding in the frame steps.
        _t.Game.RunSeconds(0.5f);
        Assert.Equal(300f, panel.anchoredPosition.X, 0.5f);
        Assert.Equal(-150f, panel.anchoredPosition.Y, 0.5f);

        _t.World.Time.timeScale = 0f; // held with the game
        // Two seconds are twice the whole duration, so a tween that ran on real time would be
        // finished by the next check.
        _t.Game.RunSeconds(2f);
        Assert.Equal(300f, panel.anchoredPosition.X, 0.5f);
        _t.World.Time.timeScale = 1f;

        // Together with the first half second this makes 1.1 s of game time. The tween must
        // therefore stop exactly on its target, without running past it, and report completion.
        _t.Game.RunSeconds(0.6f);
        Assert.Equal(new Vector2(600, -300), panel.anchoredPosition);
        Assert.False(tween.IsActive);
        Assert.Equal(1, done);
        // More time after the end shows that the completion callback is not called a second time.
        _t.Game.RunSeconds(0.5f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is()
    {
        var panel = Panel();
        var tween = _t.World.Tweens.MoveAnchored(panel, new Vector2(100, 0), 1f);
        _t.Game.RunSeconds(0.25f);
        tween.Kill();
        var at = panel.anchoredPosition;
        _t.Game.RunSeconds(1f);
        Assert.Equal(at, panel.anchoredPosition);
        // A quarter of the way to 100 is about 25; the range also rules out a kill that jumps to
        // the start or the end.
        Assert.InRange(at.X, 20f, 30f);
    }

    /// <summary>
    /// Builds a view 1000 high with rows of 100. Filling a cell renames it after its row and notes
    /// the index in the caller's list, so a test can see both what a reused cell now shows and
    /// which rows were filled.
    /// </summary>
    RecyclingListView List(int count, List<int> filled) => _t.Build(w =>
    {
        var canvas = Ui.Canvas(w, "Canvas", 0);
        var o = new SceneObject(w, "List", canvas).Place(0, 0, 600, 1000);
        var list = o.AddComponent<RecyclingListView>();
        list.count = () => count;
        list.cellHeight = 100;
        list.fillCell = (cell, i) => { cell.name = $"Row{i}"; filled.Add(i); };
        return list;
    });

    /// <summary>
    /// VisibleCells can hold cells that are switched off, so only the active ones count as shown.
    /// </summary>
    static int[] Shown(RecyclingListView list) =>
        list.VisibleCells.Where(c => c.cell.activeSelf).Select(c => c.index).ToArray();

    [Fact]
    public void A_list_view_keeps_only_the_cells_it_can_show_and_refills_them_as_it_scrolls()
    {
        var filled = new List<int>();
        var list = List(50, filled);
        _t.Game.Step();

        Assert.Equal(Enumerable.Range(0, 11), Shown(list)); // 1000 high, cells of 100, one spare
        Assert.Equal(11, list.gameObject.Find("Content")!.childCount);
        Assert.NotNull(_t.Game.Find("Row10"));
        Assert.Null(_t.Game.Find("Row11"));

        // Forgets the first fill, so that finding row 12 below proves it was filled by the
        // scrolling.
        filled.Clear();
        list.ScrollTo(250);
        // 250 / 100 puts row 2 at the top, and the same eleven cells then reach down to row 12.
        Assert.Equal(Enumerable.Range(2, 11), Shown(list));
        Assert.Contains(12, filled);
        Assert.All(list.VisibleCells.Where(c => c.cell.activeSelf), c => Assert.Equal($"Row{c.index}", c.cell.name));
        var top = RectLayout.RectOf(list.gameObject).max.Y;
        Assert.Equal(top + 50f, RectLayout.RectOf(list.VisibleCells[0].cell).max.Y, 0.01f); // row 2 is half scrolled out at the top
        Assert.Equal(11, list.gameObject.Find("Content")!.childCount);

        list.ScrollTo(1e6f); // clamped at the end
        // 50 rows of 100 make 5000, less the 1000 in view, which leaves 4000 as the furthest
        // offset.
        Assert.Equal(4000f, list.ScrollOffset);
        Assert.Equal(49, Shown(list).Max());
    }

    [Fact]
    public void Dragging_the_list_scrolls_it()
    {
        var list = List(50, new List<int>());
        _t.Game.Step();
        // The pointer goes up by 350 in two moves, and the offset must be their full sum, with
        // nothing lost before the drag starts. 350 / 100 then makes row 3 the first one shown.
        _t.World.Input.PointerDown(new Vector2(0, 0));
        _t.World.Input.PointerMove(new Vector2(0, 150));
        _t.World.Input.PointerMove(new Vector2(0, 350));
        _t.World.Input.PointerUp(new Vector2(0, 350));
        _t.Game.Step();
        Assert.Equal(350f, list.ScrollOffset);
        Assert.Equal(3, Shown(list)[0]);
    }

    [Fact]
    public void A_short_list_shows_all_its_rows_and_does_not_scroll()
    {
        var list = List(3, new List<int>());
        _t.Game.Step();
        Assert.Equal([0, 1, 2], Shown(list));
        // Three rows fill only 300 of the 1000, so there is no way to scroll and the request is
        // held at 0.
        list.ScrollTo(500);
        Assert.Equal(0f, list.ScrollOffset);
    }

    [Theory]
    [InlineData("Images/UI/nothing_here")]
    [InlineData("Sounds/nothing_here")]
    [InlineData("Movies/nothing_here")]
    [InlineData("Prefabs/NothingHere")]
    public void A_missing_resource_is_nothing_and_one_log_line_however_often_it_is_asked_for(string path)
    {
        object? Load()
        {
            var r = _t.World.Resources;
            return path.Split('/')[0] switch
            {
                "Images" => r.Load<Sprite>(path),
                "Sounds" => r.Load<AudioClip>(path),
                "Movies" => r.Load<VideoClip>(path),
                _ => r.Instantiate(path),
            };
        }

        Assert.Null(Load());
        Assert.Null(Load());
        var line = Assert.Single(_t.Host.LogLines);
        Assert.Contains(path, line, StringComparison.Ordinal);
    }
}
