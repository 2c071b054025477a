using System.Globalization;
using System.Numerics;
using Portemina.Game.Presentation;
using Portemina.Game.Results;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Results;

public class RecordsPanelTests
{
    /// <summary>
    /// The scores are seeded before the panel is built, so its lists find them when they are
    /// filled. The panel starts shown, so no test has to open it first.
    /// </summary>
    static ResultsGame WithPanel(Action<ProgressStore> seed)
    {
        var t = new ResultsGame();
        t.Do(() =>
        {
            seed(t.Store);
            t.World.Scenes.Catalogue.Register("RecordsStandIn", null, (w, _) => RecordsPanel.Build(UiFactory.Canvas(w, "Canvas", 0), startHidden: false));
        });
        t.Load("RecordsStandIn");
        return t;
    }

    /// <summary>
    /// Searches inactive objects too, so the rows of a tab can be read while another tab covers it.
    /// They come back in child order, which is the order the tests compare.
    /// </summary>
    static List<(Vector2 at, string text)> Rows(ResultsGame t, string tab) => t.Do(() =>
        t.World.FindIncludingInactive(tab)!.Find("Scores")!.children
            .Select(r => (r.anchoredPosition, r.Find("Text")!.GetComponent<Text>()!.text)).ToList());

    /// <summary>The one tab whose caption is lit (the others are dimmed).</summary>
    static string LitTab(ResultsGame t) => t.Do(() => Assert.Single(new[] { "Stage1Tab", "Stage2Tab", "EndlessTab" },
        n => t.World.Find(n)!.Find("Face/Text")!.GetComponent<Text>()!.color == Color.white));

    [Fact]
    public void Down_from_any_tab_reaches_the_first_row_that_keeps_a_replay()
    {
        using var t = WithPanel(s => { s.SetInt("scoreNumber3", 2); s.SetInt("3-1", 25); s.SetInt("3-2", 12); });
        var shelf = Directory.CreateDirectory(Path.Combine(t.DataPath, "replays")).FullName;
        File.WriteAllBytes(Path.Combine(shelf, "endless-0025-20260101T000000000.pmreplay"), [1]);
        t.Game.Tap("EndlessTab");
        foreach (var tab in new[] { "Stage1Tab", "Stage2Tab", "EndlessTab" })
        {
            for (int i = 0; i < 10 && t.Game.Focused?.name != tab; i++) t.Game.Key(InputKeys.Tab);
            Assert.Equal(tab, t.Game.Focused?.name);
            t.Game.Key(InputKeys.Down);
            Assert.Equal("Watch", t.Game.Focused?.name);
            Assert.Equal("1.  25", t.Do(() => t.Game.Focused!.parent!.Find("Text")!.GetComponent<Text>()!.text));
        }
    }

    [Fact]
    public void A_table_of_three_scores_shows_three_rows_at_255_110_and_minus_35()
    {
        using var t = WithPanel(s =>
        {
            s.SetInt("scoreNumber3", 3);
            s.SetInt("3-1", 25); s.SetInt("3-2", 12); s.SetInt("3-3", 0);
        });
        t.Game.Tap("EndlessTab"); // a list is built when its tab first shows
        t.Game.Tap("Stage2Tab");
        Assert.Equal(new[] { (new Vector2(65, 255), "1.  25"), (new Vector2(65, 110), "2.  12"), (new Vector2(65, -35), "3.  0") }, Rows(t, "endless"));
        Assert.Empty(Rows(t, "stage1"));
        Assert.Empty(Rows(t, "stage2"));
        // an empty table says so; a filled one does not
        Assert.Equal("まだ記録がありません", t.Do(() => t.World.Find("stage2")?.Find("EmptyNotice") is { activeSelf: true } o ? o.Find("Text")!.GetComponent<Text>()!.text : null));
        Assert.False(t.Do(() => t.World.FindIncludingInactive("endless")!.Find("EmptyNotice")!.activeSelf));
    }

    [Fact]
    public void The_tabs_show_one_list_at_a_time_and_the_name_lists_recycle_their_cells()
    {
        using var t = WithPanel(s => { s.SetInt("scoreNumber", 10); for (int i = 1; i <= 10; i++) s.SetInt(i.ToString(CultureInfo.InvariantCulture), 40 - i); });
        Assert.Equal(10, Rows(t, "stage1").Count);
        Assert.Equal(new Vector2(65, -1050), Rows(t, "stage1")[9].at);
        Assert.True(t.Game.IsActive("stage1"));
        Assert.Equal("Stage1Tab", LitTab(t));

        t.Game.Tap("EndlessTab");
        Assert.True(t.Game.IsActive("endless"));
        Assert.False(t.Game.IsActive("stage1") || t.Game.IsActive("stage2"));
        Assert.Equal("EndlessTab", LitTab(t));
        var list = t.Do(() => t.World.Find("endless")!.Find("NamesBox/NamesList")!.GetComponent<RecyclingListView>()!);
        Assert.Equal(60f, list.cellHeight);
        Assert.Equal(9, list.count());
        var first = t.Do(() => list.VisibleCells[0].cell.Find("Label")!.GetComponent<Text>()!.text);
        Assert.Equal("0–4  見習い戦士", first);

        t.Game.Tap("Stage2Tab");
        Assert.True(t.Game.IsActive("stage2"));
        Assert.Equal("Stage2Tab", LitTab(t));
        t.Game.Tap("RecordsClose");
        Assert.False(t.Game.IsActive(RecordsPanel.Name));
    }
}

public class TypewriterTests
{
    /// <summary>A box with its pusher; the program has run a second first, as a real start does.</summary>
    static (ResultsGame t, TextAnimator box, TextAnimation pusher, Text label) Box(params string[] sentences)
    {
        var t = new ResultsGame();
        t.Game.RunSeconds(1.1f);
        TextAnimator? box = null; TextAnimation? pusher = null; Text? label = null;
        t.Do(() => t.World.Scenes.Catalogue.Register("TypewriterStandIn", null, (w, _) =>
        {
            var canvas = UiFactory.Canvas(w, "Canvas", 0);
            label = UiFactory.Label(canvas, "Message", "", 0, 0, 1000, 300, 50);
            var o = new SceneObject(w, "TextAnimator");
            // The box and the pusher point at each other, so the pusher is made first and is given
            // its box once that exists.
            pusher = o.AddComponent(new TextAnimation());
            box = o.AddComponent(new TextAnimator { sentences = sentences, uiText = label, textanimation = pusher });
            pusher.textanimator = box;
        }));
        t.Load("TypewriterStandIn");
        // The builder ran during the load, so the captured locals are set by now and the
        // null-forgiving marks hold.
        return (t, box!, pusher!, label!);
    }

    [Fact]
    public void A_twenty_letter_sentence_types_over_a_second_and_a_push_completes_it()
    {
        var (t, box, pusher, label) = Box("ABCDEFGHIJKLMNOPQRST", "second", "third");
        using var _ = t;
        t.Game.RunSeconds(0.5f);
        Assert.InRange(label.text.Length, 9, 11);
        Assert.StartsWith(label.text, "ABCDEFGHIJKLMNOPQRST", StringComparison.Ordinal);
        t.Game.RunSeconds(0.55f);
        Assert.Equal("ABCDEFGHIJKLMNOPQRST", label.text);

        t.Do(pusher.PushText);
        t.Game.RunSeconds(0.1f);
        Assert.Equal("s", label.text);
        t.Do(pusher.PushText);
        t.Game.Step();
        Assert.Equal("second", label.text);
        Assert.True(t.Do(box.IsDisplayComplete));
    }

    [Fact]
    public void After_the_last_sentence_a_push_starts_again_from_the_first_and_blanking_keeps_the_place()
    {
        var (t, box, pusher, label) = Box("one", "two");
        using var _ = t;
        t.Game.RunSeconds(0.3f);
        t.Do(pusher.PushText);
        t.Game.RunSeconds(0.3f);
        Assert.Equal("two", label.text);
        t.Game.Step();
        // With "two" on display the number is already back at 0, the sentence that the next push
        // brings.
        Assert.Equal(0, box.currentSentenceNum);
        t.Do(pusher.PushText);
        t.Game.RunSeconds(0.3f);
        Assert.Equal("one", label.text);

        t.Do(box.OffStageMessage);
        t.Game.Step();
        Assert.Equal("", label.text);
        // "two" follows and not "one", so blanking the label neither restarts the list nor skips
        // an entry.
        t.Do(box.SetNextSentence);
        t.Game.RunSeconds(0.3f);
        Assert.Equal("two", label.text);
    }

    [Fact]
    public void The_second_stage_button_takes_the_first_ones_size_and_both_grow_for_two_seconds_then_shrink_back()
    {
        using var t = new ResultsGame();
        SceneObject? one = null, two = null;
        t.Do(() => t.World.Scenes.Catalogue.Register("PulseStandIn", null, (w, _) =>
        {
            var canvas = UiFactory.Canvas(w, "Canvas", 0);
            one = new SceneObject(w, "Stage1", canvas).Place(0, 0, 300, 100);
            // The second button starts at 10 by 10 on purpose. Had it kept that size it would
            // reach 100 by 55 after the growth and fail the comparison with the first.
            two = new SceneObject(w, "Stage2", canvas).Place(0, 300, 10, 10);
            new SceneObject(w, "TextController").AddComponent(new TextController { ButtonStage1 = one, ButtonStage2 = two });
        }));
        t.Load("PulseStandIn");
        var start = new Vector2(300, 100);

        // The load has already stepped one frame, so this makes 120: 120 × 0.75 = 90 in width and
        // 120 × 0.375 = 45 in height.
        t.Game.StepFrames(119); // two seconds of growth at 0.75 by 0.375 a frame
        Assert.Equal(start.X + 90, one!.sizeDelta.X, 0.01f);
        Assert.Equal(start.Y + 45, one.sizeDelta.Y, 0.01f);
        Assert.Equal(one.sizeDelta, two!.sizeDelta);

        // Sixty frames of shrinking take back 60 × 0.75 = 45 of the 90, which leaves a width of
        // 345.
        t.Game.StepFrames(60);
        Assert.Equal(start.X + 45, one.sizeDelta.X, 0.01f);
        t.Game.StepFrames(61); // the cycle's end: exactly the size it began with
        // Compared without a tolerance, unlike the readings on the way, so no rounding remainder
        // may be left to pile up from cycle to cycle.
        Assert.Equal(start, one.sizeDelta);
        Assert.Equal(start, two.sizeDelta);
    }

    [Fact]
    public void The_letter_fade_takes_each_letter_in_turn_and_skips_spaces()
    {
        using var t = new ResultsGame();
        Text? label = null;
        t.Do(() => t.World.Scenes.Catalogue.Register("FaderStandIn", null, (w, _) =>
        {
            var canvas = UiFactory.Canvas(w, "Canvas", 0);
            label = UiFactory.Label(canvas, "Fading", "a b", 0, 0, 600, 200, 60);
            label.gameObject.AddComponent(new TextFader { StartOnEnable = true });
        }));
        t.Load("FaderStandIn");
        Assert.Equal(1, label!.maxVisibleCharacters);
        Assert.InRange(label.characterAlpha![0], 0.05f, 0.2f);

        t.Game.RunSeconds(0.1f);
        // The count goes from 1 to 3 because the space takes no turn of its own. The "b" is just
        // starting while the "a" is already opaque.
        Assert.Equal(3, label.maxVisibleCharacters);
        Assert.InRange(label.characterAlpha![2], 0f, 0.2f);
        Assert.Equal(1f, label.characterAlpha[0]);

        t.Game.RunSeconds(0.15f);
        Assert.Equal(3, label.maxVisibleCharacters);
        Assert.Equal(new[] { 1f, 1f, 1f }, label.characterAlpha);
        // Waits well past the end to show that the finished fade stays as it is and does not start
        // over.
        t.Game.RunSeconds(0.5f);
        Assert.Equal(3, label.maxVisibleCharacters);
        Assert.Equal(new[] { 1f, 1f, 1f }, label.characterAlpha);

        t.Do(() => label.gameObject.GetComponent<TextFader>()!.enabled = false);
        // "new" also has three letters, so a count left over from the old text would show it
        // whole. The count has to drop to 0 even though the fader is disabled.
        t.Do(() => label.text = "new");
        t.Game.Step();
        Assert.Equal(0, label.maxVisibleCharacters);
    }
}
