using Portemina.Game.Data;
using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game.Results;

/// <summary>
/// The records panel: the three local top-ten tables behind three tabs, with the section-2 chapters and the
/// endless titles as scrolling name lists. A screen places it with <see cref="Build"/> and shows or hides it; each
/// list is built the first time the panel is shown.
/// </summary>
public static class RecordsPanel
{
    public const string RowTemplate1 = "Prefabs/RankText", RowTemplate2 = "Prefabs/RankText2", RowTemplate3 = "Prefabs/RankText3";
    public const string Name = "RecordsPanel";

    /// <summary>The template a screen instantiates: shown, and closed by the screen's own button.</summary>
    public const string PrefabPath = "Prefabs/RecordsPanel";

    [Prefab(PrefabPath)]
    static SceneObject Make(GameWorld world, SceneObject? parent) =>
        parent == null ? throw new InvalidOperationException("the records panel sits under a canvas") : Build(parent, startHidden: false, withClose: false);

    /// <summary>
    /// Builds the panel over <paramref name="parent"/> (a canvas or an object under one), hidden unless asked, with its
    /// own close button unless the screen that holds it has one.
    /// </summary>
    public static SceneObject Build(SceneObject parent, bool startHidden = true, bool withClose = true)
    {
        var world = parent.World;
        var panel = new SceneObject(world, Name, parent).Stretch();
        panel.AddComponent(new Image { color = ResultWidgets.Night, raycastTarget = true });
        UiFactory.Label(panel, "RecordsTitle", GameText.Get("common.records"), 0, 1170, 800, 150, 100, ResultWidgets.Gold);
        if (withClose)
            UiFactory.Button(panel, "RecordsClose", "×", 510, 1170, 150, 150, key: InputKeys.Escape).onClick.AddListener(() => panel.SetActive(false));

        var stage1 = List<HighScoreManager>(panel, "stage1", Accents[0]);
        var stage2 = List<HighScoreManager2>(panel, "stage2", Accents[1]);
        var endless = List<HighScoreManager3>(panel, "endless", Accents[2]);
        Names<ScrollerController2>(stage2, GameText.Get("records.story2_chapters"),
            Enumerable.Range(8, 6).Select(n => MovieTable.Shown(n)!));
        Names<ScrollerController3>(endless, GameText.Get("records.titles"),
            TitleLadder.Rows.Select((t, i) => Range(i) + "  " + TitleLadder.Shown(i)));
        stage2.SetActive(false);
        endless.SetActive(false);

        var manager = panel.AddComponent(new ScrollerManager { stage1 = stage1, stage2 = stage2, endless = endless });
        manager.tabs = new[]
        {
            Tab(panel, "Stage1Tab", GameText.Get("common.story1"), -390, manager.Onsatge1),
            Tab(panel, "Stage2Tab", GameText.Get("common.story2"), 0, manager.Onsatge2),
            Tab(panel, "EndlessTab", GameText.Get("common.endless"), 390, manager.Onendless),
        };
        manager.accents = Accents;
        var refused = UiFactory.Label(panel, RefusedName, GameText.Get("records.replay_refused"), 0, -1060, 1100, 80, 48, ResultWidgets.Soft);
        refused.gameObject.SetActive(false);
        if (startHidden) panel.SetActive(false);
        return panel;
    }

    /// <summary>The colours of the three tables: story 1, story 2, endless.</summary>
    static readonly Color[] Accents = { new(0.95f, 0.55f, 0.35f), new(0.45f, 0.6f, 0.95f), new(0.75f, 0.5f, 0.95f) };

    public const string RefusedName = "ReplayRefused";

    /// <summary>Where a table's rows sit: the first at the top of its card, the tenth near its foot.</summary>
    static readonly System.Numerics.Vector2 ListPlace = new(-65, 520);

    /// <summary>
    /// A row's watch button, when its score keeps a replay: the whole row, with its tag at the right, plays the battle
    /// in place of the screen, or says the file cannot be played.
    /// </summary>
    public static void AddWatch(SceneObject row, ScoreTable table, int rank)
    {
        var world = row.World;
        var shelf = GameContext.Current.Recorder?.Shelf;
        if (shelf?.Find(table, HighScores.Read(world.Store, table), rank) is not { } path) return;
        var size = row.sizeDelta;
        var watch = new SceneObject(world, "Watch", row).Place(0, 0, size.X, size.Y);
        watch.AddComponent(new Image { color = Color.clear, raycastTarget = true });
        var button = watch.AddComponent(new Button());
        var tag = DrawnPanels.Plate(watch, "WatchTag", size.X / 2 - 115, 0, 200, size.Y - 36, new Color(1f, 0.96f, 0.86f), radius: 30).gameObject;
        UiFactory.Label(tag, "Text", GameText.Get("records.watch"), 0, 0, 190, size.Y - 40, 40, DrawnPanels.Ink);
        button.onClick.AddListener(() =>
        {
            if (ReplayTheater.Watch(world, path)) return;
            var panel = row.GetComponentInParent<ScrollerManager>()?.gameObject;
            panel?.Find(RefusedName)?.SetActive(true);
        });
    }

    static string Range(int i) =>
        i + 1 < TitleLadder.Rows.Count ? $"{TitleLadder.Rows[i].from}–{TitleLadder.Rows[i + 1].from - 1}" : $"{TitleLadder.Rows[i].from}+";

    static Button Tab(SceneObject panel, string name, string caption, float x, Action onClick)
    {
        var tab = UiFactory.Button(panel, name, caption, x, 985, 370, 140, size: 48);
        tab.onClick.AddListener(onClick);
        return tab;
    }

    /// <summary>
    /// A table's tab page: a card in the table's colour with a faint slot for each of the ten ranks (the rows of the
    /// stored scores lie over theirs), and the notice of an empty table.
    /// </summary>
    static SceneObject List<T>(SceneObject panel, string name, Color accent) where T : HighScoreList, new()
    {
        var world = panel.World;
        var tab = new SceneObject(world, name, panel).Stretch();
        DrawnPanels.Card(tab, "TableCard", 0, 135, 1120, 1500, Color.Lerp(ResultWidgets.Night, accent, 0.12f), radius: 48,
            outline: Color.Lerp(ResultWidgets.Night, accent, 0.6f));
        var slots = new SceneObject(world, "Slots", tab).Place(ListPlace.X, ListPlace.Y, 900, 1400);
        for (int r = 1; r <= HighScores.Capacity; r++)
        {
            var at = HighScoreList.RowPosition(r);
            var slot = DrawnPanels.Plate(slots, "Slot" + r, at.X, at.Y, RowWidth, RowHeight, Color.Lerp(ResultWidgets.Night, accent, 0.1f), radius: 36).gameObject;
            UiFactory.Label(slot, "Rank", r + ".", -RowWidth / 2 + 80, 0, 120, RowHeight, 60, Color.Lerp(ResultWidgets.Night, accent, 0.45f), TextAnchor.MiddleLeft);
        }
        var list = new SceneObject(world, "Scores", tab).Place(ListPlace.X, ListPlace.Y, 900, 1400);
        // an empty table shows its card with a grey crown instead of the slots
        var empty = new SceneObject(world, "EmptyNotice", tab).Place(0, 300, 860, 600);
        UiFactory.Image(empty, "Crown", "Images/UI/crown", 0, 110, 300, 240).color = new Color(1, 1, 1, 0.25f);
        UiFactory.Label(empty, "Text", GameText.Get("records.empty"), 0, -110, 820, 120, 60, ResultWidgets.Soft);
        empty.SetActive(false);
        list.AddComponent(new T { emptyNotice = empty, slots = slots });
        return tab;
    }

    static void Names<T>(SceneObject tab, string header, IEnumerable<string> names) where T : ScrollerNames, new()
    {
        // the names scroll inside a box of their own, so a line cut at its edge reads as more to scroll; the box sits
        // under the table's card, above the screen's close button
        var box = new SceneObject(tab.World, "NamesBox", tab).Place(0, -840, 1060, 330);
        DrawnPanels.Paint(box, Color.Lerp(ResultWidgets.Night, Color.white, 0.08f), radius: 36, outline: Color.Lerp(ResultWidgets.Night, ResultWidgets.Soft, 0.35f));
        UiFactory.Label(box, "NamesHeader", header, 0, 120, 1000, 64, 44, ResultWidgets.Soft);
        var view = new SceneObject(tab.World, "NamesList", box).Place(0, -30, 960, 240);
        var lv = view.AddComponent(new RecyclingListView());
        view.AddComponent(new T { view = lv, names = names.Select(n => new ScrollerData { m_name = n }).ToArray() });
    }

    [Prefab(RowTemplate1)] static SceneObject Row1(GameWorld world, SceneObject? parent) => Row(world, parent, Accents[0]);
    [Prefab(RowTemplate2)] static SceneObject Row2(GameWorld world, SceneObject? parent) => Row(world, parent, Accents[1]);
    [Prefab(RowTemplate3)] static SceneObject Row3(GameWorld world, SceneObject? parent) => Row(world, parent, Accents[2]);

    const float RowWidth = 900, RowHeight = 120;

    static SceneObject Row(GameWorld world, SceneObject? parent, Color accent)
    {
        var row = new SceneObject(world, "RankText", parent).Place(0, 0, RowWidth, RowHeight);
        // a drawn plate in the tab's colour, outlined in it, deep enough for white figures on the night
        DrawnPanels.Paint(row, Color.Lerp(ResultWidgets.Night, accent, 0.45f), radius: 36, outline: accent);
        var label = new SceneObject(world, "Text", row).Place(-60, 0, RowWidth - 200, RowHeight);
        label.AddComponent(new Text { fontSize = 72, color = Color.white, alignment = TextAnchor.MiddleLeft });
        return row;
    }
}
