using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The lobby's rankings panel: wins, current streak and best streak, each with the player's own row and the
/// top fifty. Built once, when the panel first opens.
/// </summary>
public sealed class OnlineRankManager : Component
{
    public SceneObject? win, consecutive, consecutiveMax;
    public SceneObject? winParent, consecutiveParent, consecutiveMaxParent;
    /// <summary>Said over the rankings when the records service could not answer.</summary>
    public SceneObject? unavailable;
    public AudioSource? btnSrc;
    public AudioClip? click;
    public string AppleGosic = OnlineTexts.KoreanFont;
    public string defo = "default";
    public int userId = -1;

    public const float RowHeight = 120;

    public static readonly Color OwnTint = new(0.6235294f, 1f, 0.8862745f, 1f);
    public static readonly Color OtherTint = new(1f, 1f, 1f, 0f);

    protected override void Start()
    {
        userId = Prefs.GetInt("USERID", -1);
        if (OnlinePump.Backend is not { } store) return;
        var records = new UserRecords(store, Debug.Log);
        // the player's id on this service, which may differ from the one stored for the last service used
        records.OwnId(userId, own =>
        {
            // Must be set before the queries go out: Fill compares it with the record ids to find
            // the own row and to tint it in the list.
            userId = own;
            records.QueryPanelRankings(Fill);
        });
    }

    void Fill(RankingQuery query, RankingAnswer answer)
    {
        if (!answer.Ok)
        {
            unavailable?.SetActive(true);
            return;
        }
        var (panel, parent) = query.ValueKey switch
        {
            UserClass.Win => (win, winParent),
            UserClass.Consecutive => (consecutive, consecutiveParent),
            _ => (consecutiveMax, consecutiveMaxParent),
        };
        if (query.Limit == null)
        {
            if (answer.OwnRow(userId) is { } own)
            {
                FillRow(panel?.Find("UserData/Data"), own.Rank, own.Record, query.ValueKey);
                if (query.ValueKey == UserClass.Win) Debug.Log("Set");
            }
            return;
        }
        int rank = 1;
        foreach (var r in answer.Records)
        {
            var row = World.Resources.Instantiate("Prefabs/RankData");
            if (row == null) break;
            if (row.GetComponent<Image>() is { } img) img.color = r.Id == userId ? OwnTint : OtherTint;
            FillRow(row, rank, r, query.ValueKey);
            // the container stacks its rows from the top, one row height apart
            if (parent != null) row.SetParent(parent);
            row.anchoredPosition = new System.Numerics.Vector2(0, -(rank - 1) * RowHeight);
            rank++;
        }
    }

    void FillRow(SceneObject? row, int rank, UserRecord r, string key)
    {
        if (row == null) return;
        var font = LangManager.langId == LangManager.Korean ? AppleGosic : defo;
        Set(row.Find("Ranking"), GameText.Format("rank.position", ("rank", rank)), font);
        Set(row.Find("Name"), r.Username, font, plain: true);
        Set(row.Find("Wins"), r.ValueOf(key) + Suffix(key), font);
    }

    static string Suffix(string key) => key switch
    {
        UserClass.Win => GameText.Get("rank.suffix.win"),
        UserClass.Consecutive => GameText.Get("rank.suffix.streak"),
        _ => GameText.Get("rank.suffix.best"),
    };

    /// <summary>
    /// With plain set, rich text is switched off so that tags in a player's name show as typed;
    /// otherwise the component keeps its setting.
    /// </summary>
    static void Set(SceneObject? o, string text, string font, bool plain = false)
    {
        if (o?.GetComponent<Text>() is not { } t) return;
        if (plain) t.richText = false;
        t.text = text;
        t.font = font;
    }

    public void WinBtn() => Show(win);
    public void ConsecutiveBtn() => Show(consecutive);
    public void ConsecutiveMaxBtn() => Show(consecutiveMax);

    void Show(SceneObject? panel)
    {
        btnSrc?.PlayOneShot(click);
        foreach (var p in new[] { win, consecutive, consecutiveMax }) p?.SetActive(p == panel);
    }
}
