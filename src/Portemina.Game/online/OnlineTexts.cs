using Portemina.Game.Presentation;
using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>The online screens' record and streak texts by language, and the Korean font.</summary>
public static class OnlineTexts
{
    /// <summary>The font Korean texts of the online screens switch to.</summary>
    public const string KoreanFont = "applegothic";

    /// <summary>The lobby's own record line: "戦績: 3勝 1敗" or "Total: 3W 1L".</summary>
    public static string Total(int win, int lose) => GameText.Format("lobby.total", ("win", win), ("lose", lose));

    /// <summary>A waiting-panel record: "3勝 1敗" or "3W 1L".</summary>
    public static string Record(int win, int lose) => GameText.Format("lobby.record", ("win", win), ("lose", lose));

    /// <summary>Writes a streak: "3連勝中", "3연승중" (in the Korean font) or "3winning".</summary>
    public static void Streak(Text? t, int n)
    {
        if (t == null) return;
        t.text = n + GameText.Get("rank.suffix.streak");
        if (LangManager.langId == LangManager.Korean) t.font = KoreanFont;
    }

    /// <summary>Fills a record row ("Name", "Result", "Wins") of the waiting panel; names show as typed.</summary>
    public static void FillRow(SceneObject? row, UserRecord r)
    {
        if (row == null) return;
        SetPlain(row.Find("Name"), r.Username);
        if (row.Find("Result")?.GetComponent<Text>() is { } result) result.text = Record(r.Win, r.Lose);
        if (r.Consecutive > 1 && row.Find("Wins") is { } wins)
        {
            Streak(wins.GetComponent<Text>(), r.Consecutive);
            wins.SetActive(true);
        }
    }

    /// <summary>Shows a player-typed text (a name, a pass-phrase) as plain text: colour tags stay as typed.</summary>
    public static void SetPlain(SceneObject? o, string text)
    {
        if (o?.GetComponent<Text>() is not { } t) return;
        t.richText = false;
        t.text = text;
    }
}
