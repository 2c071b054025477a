using Portemina.Game.Battle;
using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Results;

/// <summary>
/// The endless result, added over the battle: a title from the nine-step ladder with its clip, a reward character
/// the first time the score reaches 10, 25 and 35 (one notice at a time after the clip), sharing and the way home.
/// </summary>
public sealed class EndLessEndManager : ResultScreen
{
    public readonly string[] keyList3 = Enumerable.Range(1, 10).Select(i => "3-" + i).ToArray();
    public List<int> highScores3 = new();
    public int scoreNumber3;
    public int charaget1, charaget2, charaget3;

    /// <summary>The nine title clips' objects and players, and the players of the three character notices.</summary>
    public SceneObject[] Video = Array.Empty<SceneObject>();
    public VideoPlayer[] videoPlayers = Array.Empty<VideoPlayer>();
    public VideoPlayer[] charaPlayers = Array.Empty<VideoPlayer>();
    public int openNo = -1;
    public int CharaNo;
    public float Volume;

    public SceneObject? chara1, chara2, chara3, chara1button, chara2button, chara3button;
    public bool chara1on, chara2on, chara3on, chara1off, chara2off, chara3off, VideoClose;
    public string text = "", textshare = "", url = "";

    public Text? scoreText, bestText, shareNotice;
    public SceneObject? crown, sharebutton, back, review;
    public Image? share;
    public AudioSource? endendlessSrc;
    public AudioClip? crownClip, moneyClip, getchara;

    readonly bool[] _buttonScheduled = new bool[3];
    bool _filed;

    // First phase: before any other start code of the scene.
    protected override void Awake()
    {
        int best = Prefs.GetInt(keyList3[0]);
        if (GameManager.score > best)
        {
            crown?.SetActive(true);
            endendlessSrc?.PlayOneShot(crownClip);
        }
        if (scoreText != null) scoreText.text = GameManager.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ResultWidgets.ShowBest(bestText, GameManager.score, best);
        Onshogo();
    }

    /// <summary>Awards the title of the score: its event, its clip, and the buttons once the clip has had its time.</summary>
    public void Onshogo()
    {
        int n = TitleLadder.IndexOf(GameManager.score);
        if (n < 0) return;
        var row = TitleLadder.Rows[n];
        GameContext.Current.Services.Attribution.Send(row.analyticsEvent);
        if (n < Video.Length) Video[n].SetActive(true);
        openNo = n;
        SetVolumeMovie(n);
        Invoke(nameof(OffButtonShow), 7f);
        Invoke(nameof(Videofin), 6.5f);
    }

    public void SetVolumeMovie(int index)
    {
        Volume = (Prefs.GetFloat("SEVol") + 80f) / 100f;
        if (index >= 0 && index < videoPlayers.Length) videoPlayers[index].SetDirectAudioVolume(0, Volume);
    }

    protected override void Start()
    {
        charaget1 = Prefs.GetInt("charaget1");
        charaget2 = Prefs.GetInt("charaget2");
        charaget3 = Prefs.GetInt("charaget3");

        MainAudio.Stop(World);
        if (World.Resources.Instantiate(MainAudio.PrefabPath) is { } music) music.name = MainAudio.ObjectName;
        World.Find("GameSound")?.SetActive(false);

        Rewards(GameManager.score);

        endendlessSrc?.PlayOneShot(moneyClip);

        count = Prefs.GetInt(countSceneKey) + 1;
        Prefs.SetInt(countSceneKey, count);
        Prefs.Save();
        if (count is 2 or 5 or 8) Invoke(nameof(ShowReview), 1f);

        FadeManager.FadeIn();
        World.Find("Players")?.SetActive(false);
    }

    /// <summary>
    /// The reward characters of the tiers 10, 25 and 35. Each tier reached counts up its own counter and those of the
    /// tiers below; a counter that was 0 grants its character and lights the badges (1), otherwise the badges are 2.
    /// </summary>
    void Rewards(int score)
    {
        if (score >= 10)
        {
            bool first = charaget1 == 0;
            charaget1 += 1;
            Grant(first, "jeans", nameof(OnChara1));
            Prefs.SetInt("charaget1", charaget1);
            Prefs.Save();
        }
        if (score >= 25)
        {
            bool first = charaget2 == 0;
            charaget1 += 1;
            charaget2 += 1;
            Grant(first, "military", nameof(OnChara2));
            Prefs.SetInt("charaget1", charaget1);
            Prefs.SetInt("charaget2", charaget2);
            Prefs.Save();
        }
        if (score >= 35)
        {
            bool first = charaget3 == 0;
            charaget1 += 1;
            charaget2 += 1;
            charaget3 += 1;
            Grant(first, "army", nameof(OnChara3));
            Prefs.SetInt("charaget1", charaget1);
            Prefs.SetInt("charaget2", charaget2);
            Prefs.SetInt("charaget3", charaget3);
            Prefs.Save();
        }
    }

    void Grant(bool first, string character, string notice)
    {
        if (first)
        {
            CharacterRoster.Grant(World.Store, character);
            Invoke(notice, 8.5f);
        }
        Prefs.SetInt("getchara_zu", first ? 1 : 2);
        Prefs.SetInt("getchara_ch", first ? 1 : 2);
    }

    protected override void Update()
    {
        if (!VideoClose) return;
        if (chara1on) Current(1, chara1, chara1off, nameof(ShowButtonChara1), () => chara1on = false);
        else if (chara2on) Current(2, chara2, chara2off, nameof(ShowButtonChara2), () => chara2on = false);
        else if (chara3on) Current(3, chara3, chara3off, nameof(ShowButtonChara3), () => chara3on = false);
    }

    void Current(int number, SceneObject? notice, bool closed, string showButton, Action clear)
    {
        if (closed)
        {
            clear();
            notice?.SetActive(false);
            return;
        }
        CharaNo = number;
        notice?.SetActive(true);
        if (_buttonScheduled[number - 1]) return;
        _buttonScheduled[number - 1] = true;
        Invoke(showButton, 8f);
    }

    public void OnChara1() { endendlessSrc?.PlayOneShot(getchara); chara1on = true; }
    public void OnChara2() { endendlessSrc?.PlayOneShot(getchara); chara2on = true; }
    public void OnChara3() { endendlessSrc?.PlayOneShot(getchara); chara3on = true; }
    public void ShowButtonChara1() => chara1button?.SetActive(true);
    public void ShowButtonChara2() => chara2button?.SetActive(true);
    public void ShowButtonChara3() => chara3button?.SetActive(true);
    public void OFFChara1() => chara1off = true;
    public void OFFChara2() => chara2off = true;
    public void OFFChara3() => chara3off = true;

    public void OffButtonShow()
    {
        sharebutton?.SetActive(true);
        back?.SetActive(true);
        review?.SetActive(true);
    }

    public void Videofin() => VideoClose = true;

    /// <summary>Whether a character notice is open or still to come.</summary>
    public bool NoticePending => chara1on || chara2on || chara3on
        || IsInvoking(nameof(OnChara1)) || IsInvoking(nameof(OnChara2)) || IsInvoking(nameof(OnChara3));

    /// <summary>The back button: files the score into the endless table once and goes home, in section 1.</summary>
    public void Return()
    {
        EnemyScript.kami = false;
        Prefs.SetInt("secondLap", StageTables.Section1);
        if (!_filed)
        {
            _filed = true;
            highScores3 = HighScores.File(World.Store, ScoreTable.Endless, GameManager.score);
            scoreNumber3 = highScores3.Count;
        }
        SceneManager.LoadScene(Scenes.SceneNames.Main);
    }

    public void OnShareButton() => SetPicture(share, "Images/UI/On_button_share");

    public void OnClickShare()
    {
        SetPicture(share, "Images/UI/Off_button_share");
        GameContext.Current.Services.Attribution.Send("Share_Endless");
        int n = TitleLadder.IndexOf(GameManager.score);
        if (n < 0) return;
        text = TitleLadder.ShareText(n);
        textshare = text;
        url = GameContext.Current.Services.Settings["StorePageUrl"];
        ShareScreenshot(textshare, shareNotice);
    }
}
