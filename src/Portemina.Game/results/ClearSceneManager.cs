using Portemina.Game.Battle;
using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Results;

/// <summary>
/// The clear screen after a story section: marks the section cleared, moves the player on to section 2, grants the
/// section-2 reward, shows the notices of what was unlocked one after another, and offers sharing and the way home.
/// </summary>
public sealed class ClearSceneManager : Component
{
    public int secondLap, clearLap, secondstageclear, getchara_ch, getchara_zu;
    public AudioSource? clearSrc;
    public AudioClip? getchara;
    public SceneObject? clearImageFirst, clearImageSecond;
    public SceneObject? NewMovie, movie5get, FirstStageClear, SecondStageClear, charaback;
    public SceneObject? share, backbutton;
    public Image? homeBtn;
    public Text? shareNotice;
    public string text = "", url = "", image = "", sharetext = "";
    /// <summary>
    /// Each pair drives one notice: the "on" flag opens it and the "off" flag, raised by a close
    /// handler, makes Update hide it.
    /// </summary>
    public bool messageon, messageoff, stage1messageon, stage1messageoff, stage2messageon, stage2messageoff;

    public const string Section2Reward = "underwear2";
    /// <summary>
    /// Update runs the section 2 branch repeatedly while its flag is set, so this keeps charaback
    /// from being scheduled more than once.
    /// </summary>
    bool _charabackScheduled;
    Routine? _share;

    protected override void Start()
    {
        MainAudio.EnsurePlaying(World);
        if (Prefs.GetInt("movienew") == 1 && Prefs.GetInt("movie") == 15 && Prefs.GetInt("movieend") == 1)
            Invoke(nameof(NewMovieOn), 10f);
        FadeManager.FadeIn();

        secondLap = Prefs.GetInt("secondLap");
        clearLap = Prefs.GetInt("clearLap");
        secondstageclear = Prefs.GetInt("secondstageclear");
        getchara_ch = Prefs.GetInt("getchara_ch");
        getchara_zu = Prefs.GetInt("getchara_zu");
        Prefs.SetInt("clearLap", 1);

        if (secondLap == StageTables.Section2)
        {
            Invoke(nameof(ShowButton), 9f);
            clearImageFirst?.SetActive(false);
            clearImageSecond?.SetActive(true);
            secondstageclear += 1;
            Prefs.SetInt("secondstageclear", secondstageclear);
            CharacterRoster.Grant(World.Store, Section2Reward);
            int cleared = Prefs.GetInt("secondstageclear");
            int badge = cleared == 1 ? 1 : 2;
            if (cleared >= 1)
            {
                Prefs.SetInt("getchara_zu", badge);
                Prefs.SetInt("getchara_ch", badge);
            }
        }
        else if (secondLap == StageTables.Section1) Invoke(nameof(ShowButton), 17f);

        if (Prefs.GetInt("secondLap") == StageTables.Section1 && Prefs.GetInt("movie") == 7) Invoke(nameof(ClearFiersStage), 18f);
        Prefs.SetInt("secondLap", StageTables.Section2);
        if (homeBtn != null) homeBtn.sprite = World.Resources.LoadSprite("Images/UI/button_back");
    }

    protected override void Update()
    {
        if (messageon)
        {
            NewMovie?.SetActive(true);
            if (messageoff)
            {
                // Clearing the flag makes the closing steps run once; otherwise the sound in
                // ClearSecondStage would restart on every update. The section 2 flag it raises is
                // tested further down, so that notice opens in this same update.
                messageon = false;
                NewMovie?.SetActive(false);
                Prefs.SetInt("movienew", 0);
                ClearSecondStage();
            }
        }
        if (stage1messageon)
        {
            FirstStageClear?.SetActive(true);
            if (stage1messageoff) FirstStageClear?.SetActive(false);
        }
        if (stage2messageon)
        {
            SecondStageClear?.SetActive(true);
            if (!_charabackScheduled)
            {
                _charabackScheduled = true;
                Invoke(nameof(Onbuttoncharaback), 8f);
            }
            if (stage2messageoff) SecondStageClear?.SetActive(false);
        }
    }

    public void ShowButton()
    {
        share?.SetActive(true);
        backbutton?.SetActive(true);
    }

    public void NewMovieOn()
    {
        clearSrc?.PlayOneShot(getchara);
        messageon = true;
    }

    public void NewMovieOff() => messageoff = true;

    public void ClearSecondStage()
    {
        clearSrc?.PlayOneShot(getchara);
        stage2messageon = true;
    }

    public void ClearSecondOff() => stage2messageoff = true;

    public void ClearFiersStage()
    {
        clearSrc?.PlayOneShot(getchara);
        movie5get?.SetActive(true);
    }

    public void onaddstage()
    {
        clearSrc?.PlayOneShot(getchara);
        movie5get?.SetActive(false);
        stage1messageon = true;
    }

    public void ClearFirstOff() => stage1messageoff = true;

    public void Onbuttoncharaback() => charaback?.SetActive(true);

    /// <summary>Shares the section's packaged clear picture (by the section that was cleared).</summary>
    public void OnClickShare()
    {
        string pictureFile;
        if (secondLap == StageTables.Section2)
        {
            GameContext.Current.Services.Attribution.Send("Share_Clear_Section2");
            pictureFile = "stage2last.png";
            text = "瞬間記憶RPG「ポルテミナ」\n神人形たちは帰れたのだろうか！？\n  #ポルテミナ\nアプリ→";
        }
        else
        {
            GameContext.Current.Services.Attribution.Send("Share_Clear_Section1");
            var c = Prefs.GetString("char");
            pictureFile = CharacterRoster.ShareableClearFile(c.Length == 0 ? CharacterRoster.Fallback : c);
            text = "瞬間記憶RPG「ポルテミナ」\nストーリー1クリア！\n俺は現世に帰れるのか!?  #ポルテミナ\nアプリ→";
        }
        sharetext = text;
        image = pictureFile;
        url = GameContext.Current.Services.Settings["StorePageUrl"];
        StopCoroutine(_share);
        _share = StartCoroutine(ResultShare.PackagedPictureAndShare(this, sharetext, pictureFile, shareNotice));
    }
}
