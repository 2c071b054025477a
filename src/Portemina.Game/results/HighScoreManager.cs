using System.Numerics;
using Portemina.Game.Data;
using Portemina.Runtime;

namespace Portemina.Game.Results;

/// <summary>
/// One ranked list of a local top-ten table, built once when its panel first starts: a row per stored score,
/// 145 units apart from height 255, each reading rank, a period, two spaces and the score.
/// </summary>
public abstract class HighScoreList : Component
{
    public List<SceneObject> highScoreTexts = new();
    public List<int> highScores = new();
    public string rankTitle = "";
    /// <summary>Said instead of the rows while the table is empty.</summary>
    public SceneObject? emptyNotice;
    /// <summary>The faint slots the rows lie on, hidden while the table is empty.</summary>
    public SceneObject? slots;

    protected abstract ScoreTable Table { get; }
    protected abstract string RowTemplate { get; }

    protected override void Start()
    {
        int stored = Prefs.GetInt(HighScores.CountKey(Table));
        emptyNotice?.SetActive(stored <= 0);
        slots?.SetActive(stored > 0);
        if (stored <= 0) return;
        int rows = Math.Min(stored, HighScores.Capacity);
        for (int r = 1; r <= rows; r++)
        {
            var row = World.Resources.Instantiate(RowTemplate, gameObject);
            if (row == null) return;
            row.localScale = Vector3.One;
            row.anchoredPosition = RowPosition(r);
            var label = row.Find("Text")?.GetComponent<Text>();
            if (label != null) label.text = r + ".  " + Prefs.GetInt(HighScores.SlotKey(Table, r));
            RecordsPanel.AddWatch(row, Table, r);
            highScoreTexts.Add(row);
        }
    }

    public static Vector2 RowPosition(int rank) => new(65, 255 - 145 * (rank - 1));
}

/// <summary>The section-1 list.</summary>
public sealed class HighScoreManager : HighScoreList
{
    protected override ScoreTable Table => ScoreTable.Section1;
    protected override string RowTemplate => RecordsPanel.RowTemplate1;
}

/// <summary>The section-2 list.</summary>
public sealed class HighScoreManager2 : HighScoreList
{
    protected override ScoreTable Table => ScoreTable.Section2;
    protected override string RowTemplate => RecordsPanel.RowTemplate2;
}

/// <summary>The endless list.</summary>
public sealed class HighScoreManager3 : HighScoreList
{
    protected override ScoreTable Table => ScoreTable.Endless;
    protected override string RowTemplate => RecordsPanel.RowTemplate3;
}

/// <summary>
/// The records panel's three tabs: each shows its list panel and hides the other two, and the tab of the list shown
/// stands out in its table's colour.
/// </summary>
public sealed class ScrollerManager : Component
{
    public SceneObject? stage1, stage2, endless;
    /// <summary>The tab buttons and their tables' colours, in the order of the lists.</summary>
    public Button[] tabs = Array.Empty<Button>();
    public Color[] accents = Array.Empty<Color>();

    protected override void Start() => Mark(0);

    public void Onsatge1() => Show(stage1);
    public void Onsatge2() => Show(stage2);
    public void Onendless() => Show(endless);

    void Show(SceneObject? panel)
    {
        var lists = new[] { stage1, stage2, endless };
        foreach (var p in lists) p?.SetActive(p == panel);
        Mark(Array.IndexOf(lists, panel));
    }

    /// <summary>The index of the tab shown.</summary>
    public int Selected { get; private set; }

    void Mark(int selected)
    {
        Selected = selected;
        for (int i = 0; i < tabs.Length && i < accents.Length; i++)
        {
            bool on = i == selected;
            if (tabs[i].GetComponent<Image>() is { } face) face.color = on ? accents[i] : Color.Lerp(ResultWidgets.Night, accents[i], 0.3f);
            if (tabs[i].gameObject.Find("Face/Text")?.GetComponent<Text>() is { } caption) caption.color = on ? Color.white : ResultWidgets.Soft;
        }
    }
}

/// <summary>One entry of a scrolling name list.</summary>
public sealed class ScrollerData
{
    public string m_name = "";
}

/// <summary>A scrolling list of names on the recycling list view: one 60-unit cell per name, showing the name.</summary>
public abstract class ScrollerNames : Component
{
    public ScrollerData[] names = Array.Empty<ScrollerData>();
    public RecyclingListView? view;
    public const float CellHeight = 60f;

    protected override void Awake()
    {
        view ??= GetComponent<RecyclingListView>();
        if (view == null) return;
        view.count = () => names.Length;
        view.cellHeight = CellHeight;
        view.makeCell = MakeCell;
        view.fillCell = (cell, index) =>
        {
            var label = cell.Find("Label")?.GetComponent<Text>();
            if (label != null) label.text = names[index].m_name;
        };
    }

    static SceneObject MakeCell(SceneObject parent)
    {
        var cell = new SceneObject(parent.World, "Cell", parent);
        var label = new SceneObject(parent.World, "Label", cell).Stretch();
        label.AddComponent(new Text { fontSize = 42, color = Color.white, alignment = TextAnchor.MiddleLeft });
        return cell;
    }
}

/// <summary>The names list of the section-2 tab.</summary>
public sealed class ScrollerController2 : ScrollerNames { }

/// <summary>The names list of the endless tab.</summary>
public sealed class ScrollerController3 : ScrollerNames { }
