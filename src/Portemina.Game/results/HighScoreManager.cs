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

    protected abstract ScoreTable Table { get; }
    protected abstract string RowTemplate { get; }

    protected override void Start()
    {
        int stored = Prefs.GetInt(HighScores.CountKey(Table));
        emptyNotice?.SetActive(stored <= 0);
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

/// <summary>The records panel's three tabs: each shows its list panel and hides the other two.</summary>
public sealed class ScrollerManager : Component
{
    public SceneObject? stage1, stage2, endless;

    public void Onsatge1() => Show(stage1);
    public void Onsatge2() => Show(stage2);
    public void Onendless() => Show(endless);

    void Show(SceneObject? panel)
    {
        foreach (var p in new[] { stage1, stage2, endless }) p?.SetActive(p == panel);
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
