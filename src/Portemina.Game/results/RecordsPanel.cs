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
        UiFactory.Label(panel, "RecordsTitle", GameText.Get("common.records"), 0, 1150, 800, 160, 100, ResultWidgets.Gold);
        if (withClose)
            UiFactory.Button(panel, "RecordsClose", "×", 510, 1170, 150, 150, key: InputKeys.Escape).onClick.AddListener(() => panel.SetActive(false));

        var stage1 = List<HighScoreManager>(panel, "stage1");
        var stage2 = List<HighScoreManager2>(panel, "stage2");
        var endless = List<HighScoreManager3>(panel, "endless");
        Names<ScrollerController2>(stage2, GameText.Get("records.story2_chapters"),
            Enumerable.Range(8, 6).Select(n => MovieTable.Shown(n)!));
        Names<ScrollerController3>(endless, GameText.Get("records.titles"),
            TitleLadder.Rows.Select((t, i) => Range(i) + "  " + TitleLadder.Shown(i)));
        stage2.SetActive(false);
        endless.SetActive(false);

        var manager = panel.AddComponent(new ScrollerManager { stage1 = stage1, stage2 = stage2, endless = endless });
        Tab(panel, "Stage1Tab", GameText.Get("common.story1"), -390, manager.Onsatge1);
        Tab(panel, "Stage2Tab", GameText.Get("common.story2"), 0, manager.Onsatge2);
        Tab(panel, "EndlessTab", GameText.Get("common.endless"), 390, manager.Onendless);
        var refused = UiFactory.Label(panel, RefusedName, GameText.Get("records.replay_refused"), 0, -880, 1100, 80, 48, ResultWidgets.Soft);
        refused.gameObject.SetActive(false);
        if (startHidden) panel.SetActive(false);
        return panel;
    }

    public const string RefusedName = "ReplayRefused";

    /// <summary>
    /// A row's watch button, when its score keeps a replay: it plays the battle in place of the screen, or says the
    /// file cannot be played.
    /// </summary>
    public static void AddWatch(SceneObject row, ScoreTable table, int rank)
    {
        var world = row.World;
        var shelf = GameContext.Current.Recorder?.Shelf;
        if (shelf?.Find(table, HighScores.Read(world.Store, table), rank) is not { } path) return;
        var watch = UiFactory.Button(row, "Watch", GameText.Get("records.watch"), 445, 0, 150, 100, size: 40);
        watch.onClick.AddListener(() =>
        {
            if (ReplayTheater.Watch(world, path)) return;
            var panel = row.GetComponentInParent<ScrollerManager>()?.gameObject;
            panel?.Find(RefusedName)?.SetActive(true);
        });
    }

    static string Range(int i) =>
        i + 1 < TitleLadder.Rows.Count ? $"{TitleLadder.Rows[i].from}–{TitleLadder.Rows[i + 1].from - 1}" : $"{TitleLadder.Rows[i].from}+";

    static void Tab(SceneObject panel, string name, string caption, float x, Action onClick) =>
        UiFactory.Button(panel, name, caption, x, 960, 370, 150, size: 56).onClick.AddListener(onClick);

    static SceneObject List<T>(SceneObject panel, string name) where T : HighScoreList, new()
    {
        var tab = new SceneObject(panel.World, name, panel).Stretch();
        var list = new SceneObject(panel.World, "Scores", tab).Place(-60, 330, 900, 1400);
        var empty = UiFactory.Label(tab, "EmptyNotice", GameText.Get("records.empty"), 0, 585, 900, 120, 60, ResultWidgets.Soft).gameObject;
        empty.SetActive(false);
        list.AddComponent(new T { emptyNotice = empty });
        return tab;
    }

    static void Names<T>(SceneObject tab, string header, IEnumerable<string> names) where T : ScrollerNames, new()
    {
        // the names scroll inside a box of their own, so a line cut at its edge reads as more to scroll
        DrawnPanels.Paint(new SceneObject(tab.World, "NamesBox", tab).Place(0, -1147, 1060, 356),
            Color.Lerp(ResultWidgets.Night, Color.white, 0.08f), radius: 36, outline: Color.Lerp(ResultWidgets.Night, ResultWidgets.Soft, 0.35f));
        UiFactory.Label(tab, "NamesHeader", header, 0, -1005, 1000, 70, 44, ResultWidgets.Soft);
        var view = new SceneObject(tab.World, "NamesList", tab).Place(0, -1170, 960, 260);
        var lv = view.AddComponent(new RecyclingListView());
        view.AddComponent(new T { view = lv, names = names.Select(n => new ScrollerData { m_name = n }).ToArray() });
    }

    [Prefab(RowTemplate1)] static SceneObject Row1(GameWorld world, SceneObject? parent) => Row(world, parent, new Color(0.95f, 0.55f, 0.35f));
    [Prefab(RowTemplate2)] static SceneObject Row2(GameWorld world, SceneObject? parent) => Row(world, parent, new Color(0.45f, 0.6f, 0.95f));
    [Prefab(RowTemplate3)] static SceneObject Row3(GameWorld world, SceneObject? parent) => Row(world, parent, new Color(0.75f, 0.5f, 0.95f));

    static SceneObject Row(GameWorld world, SceneObject? parent, Color accent)
    {
        var row = new SceneObject(world, "RankText", parent).Place(0, 0, 700, 120);
        // a drawn plate in the tab's colour, outlined in it, deep enough for white figures on the night
        DrawnPanels.Paint(row, Color.Lerp(ResultWidgets.Night, accent, 0.45f), radius: 36, outline: accent);
        var label = new SceneObject(world, "Text", row).Place(20, 0, 640, 120);
        label.AddComponent(new Text { fontSize = 72, color = Color.white, alignment = TextAnchor.MiddleLeft });
        return row;
    }
}
