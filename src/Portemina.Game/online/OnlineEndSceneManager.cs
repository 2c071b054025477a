using System.Collections;
using Portemina.Game.Battle;
using Portemina.Game.Hub;
using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Game.Results;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The online result: who won, both last figures and names, the result reported to the service (which counts the
/// match in both records once the phones agree), coins for a win by the turns played, the share, and the way back to
/// the lobby. The room is left here, after the report; the phone stays connected.
/// </summary>
public sealed class OnlineEndSceneManager : Component
{
    public Text? resultText, playerName, rivalName, coinmessage, shareNotice;
    public Image? resultChar, rivalResultChar, tweet;
    public SceneObject? getcoin;
    public AudioSource? endSrc;
    public AudioClip? win01, win02, win03, end01, end02, end03, coin;
    public string shareText = "", text = "", url = "";
    /// <summary>Seconds the result has been on screen.</summary>
    public float shownSeconds;

    OnlineMatchState Match => OnlineMatchState.Current;
    public bool Won => Match.userLife != 0;
    /// <summary>The result as this phone saw it: its win, its loss, or both players at 0 hit points.</summary>
    public MatchOutcome Outcome => Won ? MatchOutcome.Won : Match.rivalLife != 0 ? MatchOutcome.Lost : MatchOutcome.BothLost;
    /// <summary>
    /// At least one turn was completed. A match over before that (a rival gone at once) is shown all the same,
    /// but counts no win or loss and pays no coins, on either phone: two windows must not farm wins.
    /// </summary>
    public bool Played => Match.score > 0;

    protected override void Awake()
    {
        bool won = Won;
        // the duel's last level shows the god in the centre; that look must not follow the player into the story
        EnemyScript.kami = false;
        if (OnlinePump.Backend is { } store)
            new UserRecords(store, Debug.Log).LookupMatch(Match.userId, Match.rivalId, RivalFound, OwnRecord);
        // The service counts the match in both records, as the witness of the duel, once the two phones agree.
        if (Played) OnlinePump.Realtime?.ReportResult(Outcome);
        if (won)
        {
            if (resultText != null) resultText.text = "You Win!";
            Voice(win01, win02, win03);
            if (Played) Invoke(nameof(GetCoin), 1f);
        }
        else
        {
            if (resultText != null) resultText.text = "You Lose";
            Voice(end01, end02, end03);
        }
        ShowFigures();
    }

    void RivalFound(IReadOnlyList<UserRecord> found)
    {
        foreach (var r in found)
        {
            if (rivalName != null) { rivalName.richText = false; rivalName.text = r.Username; }
            shareText = Won
                ? "瞬間記憶RPG「ポルテミナ」\n" + r.Username + "さんに勝利。 \n#ポルテミナ\nアプリ→"
                : "瞬間記憶RPG「ポルテミナ」\nオンライン対戦で" + r.Username + "さんに敗北。 \n#ポルテミナ\nアプリ→";
        }
    }

    void OwnRecord(IReadOnlyList<UserRecord> counted)
    {
        foreach (var r in counted)
            if (playerName != null) { playerName.richText = false; playerName.text = r.Username; }
    }

    void ShowFigures()
    {
        if (resultChar != null) resultChar.sprite = Match.displayed;
        if (rivalResultChar != null) rivalResultChar.sprite = Match.rivalDisplayed;
    }

    protected override void Start()
    {
        ShowFigures();
        Debug.Log(Match.displayed?.name ?? "Null");
        Debug.Log(Match.rivalDisplayed?.name ?? "Null");
        OnlinePump.Realtime?.LeaveRoom();
        FadeManager.FadeIn();
    }

    protected override void Update() => shownSeconds += Time.deltaTime;

    /// <summary>This screen's voice picker: like the battle's, but "underwear2" says nothing here.</summary>
    void Voice(AudioClip? first, AudioClip? second, AudioClip? third)
    {
        if (endSrc == null) return;
        var c = Prefs.GetString("char");
        if (c.IsAny("underwear", "jeans", "military", "army")) endSrc.PlayOneShot(first);
        else if (c.IsAny("doctor", "swat", "suit")) endSrc.PlayOneShot(second);
        else if (c.IsAny("tights", "maid", "sailor")) endSrc.PlayOneShot(third);
    }

    /// <summary>The coins for a win: 100 for up to two turns, then 200 more every three turns, 2000 from 24.</summary>
    public static int CoinsFor(int score) => score >= 24 ? 2000 : 100 + 200 * (Math.Max(score, 0) / 3);

    public void GetCoin()
    {
        getcoin?.SetActive(true);
        int coins = CoinsFor(Match.score);
        int level = Math.Min(Math.Max(Match.score, 0) / 3 + 1, 9);
        AnalyticsEvents.Send(AnalyticsEvents.OnlineLevel(level));
        CoinScript.coin += coins;
        if (coinmessage != null) coinmessage.text = "+" + coins;
        endSrc?.PlayOneShot(coin);
    }

    public void DownButtonShare() => SetTweet("Images/UI/On_button_share");

    public void OnClickShare()
    {
        SetTweet("Images/UI/Off_button_share");
        StartCoroutine(Share());
    }

    IEnumerator Share()
    {
        AnalyticsEvents.Send(AnalyticsEvents.ShareOnline);
        text = shareText;
        url = GameContext.Current.Services.Settings["StorePageUrl"];
        return ResultShare.ScreenshotAndShare(this, text, shareNotice);
    }

    void SetTweet(string path) { if (tweet != null) tweet.sprite = World.Resources.LoadSprite(path); }

    public void Return() => SceneManager.LoadScene(Scenes.SceneNames.Room);
}
