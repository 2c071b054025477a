using Portemina.Game.Battle;
using Portemina.Game.Data;
using Portemina.Game.Hub;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Results;

/// <summary>
/// The game-over screen of a story battle, added over the battle: the score and the dodges missing to clear the
/// chapter, one continue per battle paid by a finished rewarded video, the new-movie notice, sharing, and the way home.
/// </summary>
public sealed class EndSceneManager : ResultScreen
{
    sealed class Shared { public bool respowntap; }
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>A continue has been used in the current battle (cleared when a battle starts).</summary>
    public static bool respawn { get => BattleLinks.Current.respawn; set => BattleLinks.Current.respawn = value; }
    /// <summary>The continue button asked for a rewarded video that has not finished yet.</summary>
    public static bool respowntap { get => S.respowntap; set => S.respowntap = value; }

    public const string ObjectName = "EndSceneManager";

    public SceneObject? reword;
    public readonly string[] keyList = Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    public readonly string[] keyList2 = Enumerable.Range(1, 10).Select(i => "2-" + i).ToArray();
    public List<int> highScores = new(), highScores2 = new();

    /// <summary>The score as shown (a section-2 46 reads 45).</summary>
    public int shownScore;
    public int gamescore;
    public int Newmovienumber;
    public string text = "";
    public string textshare = "";
    /// <summary>The chapter label of the score, as the shared text quotes it.</summary>
    public string chapterLabel = "";
    public bool movieoff;

    public Text? scoreText, bestText, ClearText, ClearImage, MovieText, shareNotice;
    /// <summary>How far the score came towards clearing its chapter.</summary>
    public Image? chapterProgress;
    public SceneObject? crown, respawnBtn, tweetBtn, tweetIcon, NewMovie;
    public Image? replay, back, tweet, resultChar, Imageback, Imagemovie;
    public AudioSource? endSrc;
    public AudioClip? end01, end02, end03, crownClip, moneyClip, getmovie;

    SceneObject? _players, _gameSound;
    GameManager? _gameManager;
    bool _filed;

    int Mode => Prefs.GetInt("secondLap");

    // First phase: before any other start code of the scene.
    protected override void Awake()
    {
        // The battle underneath keeps copying its turn count into the class-wide score, so the screen keeps its own:
        // the number it shows is the one it crowns and files.
        if (Mode == StageTables.Section2 && GameManager.score == 46) GameManager.score = 45;
        shownScore = GameManager.score;
        int best = Prefs.GetInt(Mode == StageTables.Section2 ? keyList2[0] : keyList[0]);
        if (shownScore > best)
        {
            crown?.SetActive(true);
            endSrc?.PlayOneShot(crownClip);
        }
        if (scoreText != null) scoreText.text = shownScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ResultWidgets.ShowBest(bestText, shownScore, best);
        TextChange();
    }

    /// <summary>The chapter the score stopped in, and how many dodges were missing to clear it.</summary>
    public void TextChange()
    {
        if (ChapterTable.Find(Mode, shownScore) is not { } row) return;
        gamescore = row.target - shownScore;
        chapterLabel = row.label;
        if (ClearText != null) ClearText.text = gamescore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // the label in the player's language; the shared text keeps the Japanese one
        if (ClearImage != null) ClearImage.text = GameText.Format("end.chapter", ("chapter", row.chapter));
        if (chapterProgress != null) ResultWidgets.SetProgress(chapterProgress, (float)(shownScore - row.from) / Math.Max(1, row.target - row.from));
        GameContext.Current.Services.Attribution.Send(row.analyticsEvent);
    }

    protected override void Start()
    {
        Prefs.SetInt(Mode == StageTables.Section2 ? "Save1" : "Save0", 0);

        MainAudio.EnsurePlaying(World);
        _gameSound = World.Find("GameSound");
        _gameSound?.SetActive(false);

        _gameManager = World.Find("GameManager")?.GetComponent<GameManager>();
        endSrc?.PlayOneShot(moneyClip);

        count = Prefs.GetInt(countSceneKey) + 1;
        Prefs.SetInt(countSceneKey, count);
        Prefs.Save();
        if (count is 2 or 5 or 8) Invoke(nameof(ShowReview), 1f);

        SetPicture(replay, "Images/UI/Off_button_restart");
        SetPicture(back, "Images/UI/button_back");
        SetPicture(tweet, "Images/UI/Off_button_share");

        PlayerManager.ChVoice(endSrc, end01, end02, end03);
        if (resultChar != null) resultChar.sprite = ResultWidgets.CurrentPicture(World);

        FadeManager.FadeIn();

        int movie = Prefs.GetInt("movie");
        if (Prefs.GetInt("movienew") == 1 && Prefs.GetInt("movieend") == 1
            && (movie is >= 1 and <= 14 || (movie == 15 && Prefs.GetInt("Hazure") == 1)))
            Invoke(nameof(NewMovieOn), 1f);

        if (respawn || BattleLinks.Current.miss)
        {
            respawnBtn?.SetActive(false);
            tweetBtn?.SetActive(true);
            tweetIcon?.SetActive(false);
        }

        _players = World.Find("Players");
        _players?.SetActive(false);
    }

    protected override void Update()
    {
        if (!movieoff) return;
        NewMovie?.SetActive(false);
        Prefs.SetInt("movienew", 0);
    }

    public void NewMovieOn()
    {
        endSrc?.PlayOneShot(getmovie);
        NewMovie?.SetActive(true);
        Newmovienumber = Prefs.GetInt("movie");
        if (MovieTable.Find(Newmovienumber) is { } m)
        {
            text = m.title;
            SetPicture(Imagemovie, MovieTable.Folder + m.image);
            SetPicture(Imageback, MovieTable.Folder + m.background);
        }
        if (MovieText != null) MovieText.text = MovieTable.Shown(Newmovienumber) ?? text;
    }

    public void MovieOff() => movieoff = true;

    /// <summary>The continue button: asks for the rewarded video; a finished one continues the battle.</summary>
    public void Respown()
    {
        respowntap = true;
        reword?.GetComponent<Reword>()?.ShowMovieAd();
    }

    /// <summary>Resumes the battle with full hit points; the dodge count, level and score stay as they were.</summary>
    public void Respawn()
    {
        SetPicture(replay, "Images/UI/Off_button_restart");
        respawn = true;

        _players?.SetActive(true);
        PlayerManager.alive = true;
        PlayerManager.hitPoint = CharacterRoster.MaxHp(CharacterRoster.SelectedOrFallback(World.Store));
        PlayerManager.change = true;
        EnemyManager.restart = true;

        SceneManager.UnloadSceneAsync(Scenes.SceneNames.End);
        if (_gameManager != null) _gameManager.finish = false;

        if (_gameSound != null && !_gameSound.IsDestroyed) _gameSound.SetActive(true);
        else if (World.Resources.Instantiate("Prefabs/GameSound") is { } made) made.name = "GameSound";
        MainAudio.Stop(World);
    }

    /// <summary>The back button: files the score into the section's table once and goes home.</summary>
    public void Return()
    {
        var table = Mode switch { 0 => ScoreTable.Section1, 1 => ScoreTable.Section2, _ => (ScoreTable?)null };
        if (table == null) return;
        if (!_filed)
        {
            _filed = true;
            var list = HighScores.File(World.Store, table.Value, shownScore);
            if (table == ScoreTable.Section1) highScores = list; else highScores2 = list;
        }
        SceneManager.LoadScene(Scenes.SceneNames.Main);
    }

    public void OnButtonReplay() => SetPicture(replay, "Images/UI/On_button_restart");

    public void OnButtonShare() => SetPicture(tweet, "Images/UI/On_button_share");

    public void OnClickShare()
    {
        SetPicture(tweet, "Images/UI/Off_button_share");
        textshare = "瞬間記憶RPG「ポルテミナ」\n" + chapterLabel + "あと" + gamescore + "\n #ポルテミナ\nアプリ→";
        ShareScreenshot(textshare, shareNotice);
    }
}
