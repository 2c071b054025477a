using Portemina.Game.Data;
using Portemina.Game.Online;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// The spine of a battle: prepares it for the current mode (fresh or from a checkpoint), owns the turn counter
/// and the level, applies the level schedule after every turn and ends the battle by one fixed scene change.
/// </summary>
public sealed class GameManager : Component, GMInterface
{
    sealed class Shared { public int score; public bool start; public Sprite? displayed; }
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>The running battle's turn count; the result screens and the story movies read it.</summary>
    public static int score { get => S.score; set => S.score = value; }
    /// <summary>A new stage begins: the banner is shown before the next turn.</summary>
    public static bool start { get => S.start; set => S.start = value; }
    /// <summary>The picture the player's figure shows now.</summary>
    public static Sprite? displayed { get => S.displayed; set => S.displayed = value; }

    public int avoidCount;
    public int AvoidCount { get => avoidCount; set => avoidCount = value; }
    public int level = 1;
    public bool avoid;
    public bool Avoid { get => avoid; set => avoid = value; }
    public SceneObject? enemyManager;
    public AudioClip? start01, start02, start03;
    public AudioSource? gameSrc;
    public bool firstVoice;
    public bool finish;
    public bool Finish { get => finish; set => finish = value; }
    public Image? panel;
    public float alfa;
    public bool fadeout;
    public int lap;
    public int SaveScore, SaveLevel;
    /// <summary>Online: shows the turn count.</summary>
    public Text? scoreText;
    /// <summary>Online: the match state the result screen reads.</summary>
    public OnlineMatchState? matchState;

    protected override void Awake()
    {
        enemyManager = gameObject.Find("Enemies");
        PlayerManager.ONMOVIE = false;
    }

    protected override void Start()
    {
        CharacterRoster.SelectedOrFallback(World.Store); // the start voice below is the selected character's
        int mode = Prefs.GetInt("secondLap");
        bool connected = BattleLinks.Connected;
        // a duel never resumes the story: a suspended section-2 battle would start it at that turn count
        if (mode == StageTables.Section2 && !connected)
        {
            if (Prefs.GetInt("Save1") == 1) Resume("SaveDate1", "SaveLevel1", "life1");
            else
            {
                start = true;
                score = 0;
                PlayerManager.hitPoint = RosterHitPoints();
                LevelSet(5, "RightS", "LeftS", "Center");
            }
        }
        else if (mode == StageTables.Section1 && !connected)
        {
            if (Prefs.GetInt("Save0") == 1) Resume("SaveDate0", "SaveLevel0", "life0");
            else
            {
                start = true;
                score = 0;
                PlayerManager.hitPoint = RosterHitPoints();
            }
        }
        else
        {
            start = mode != StageTables.Endless;
            score = 0;
            PlayerManager.hitPoint = RosterHitPoints();
        }

        fadeout = false;
        firstVoice = false;
        finish = false;
        var links = BattleLinks.Current;
        links.respawn = false;
        links.replay = false;
        links.miss = false;
        PlayerManager.alive = true;
        PlayerManager.change = true;
        PlayerManager.ChVoice(gameSrc, start01, start02, start03);
        if (connected) StartOnline();
    }

    /// <summary>The duel's start: online mode, the first enemies, both players' full hit points.</summary>
    void StartOnline()
    {
        Prefs.SetInt("secondLap", StageTables.Online);
        LevelSet(1, "Right", "Left", "Center");
        PlayerManagerOnline.hitPoint = RosterHitPoints();
        PlayerManagerOnline.alive = true;
        PlayerManagerOnline.change = true;
        PlayerManager.ChVoice(gameSrc, start01, start02, start03);
        matchState = OnlineMatchState.Current;
        matchState.score = 0; // no turn of this match has been played yet, whatever the last one reached
        matchState.userLife = CharacterRoster.MaxHp(matchState.userAvatar);
        PlayerManagerOnline.rivalHitPoint = CharacterRoster.MaxHp(matchState.rivalAvatar);
        PlayerManagerOnline.change2 = true;
        matchState.rivalLife = CharacterRoster.MaxHp(matchState.rivalAvatar);
    }

    protected override void FixedUpdate()
    {
        if (!BattleLinks.Connected || matchState == null) return;
        score = avoidCount;
        if (scoreText != null) scoreText.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        matchState.score = score;
    }

    void Resume(string dateKey, string levelKey, string lifeKey)
    {
        SaveScore = avoidCount = Prefs.GetInt(dateKey);
        SaveLevel = Prefs.GetInt(levelKey);
        PlayerManager.hitPoint = Prefs.GetFloat(lifeKey, 0f);
        if (SaveLevel == 5) LevelSet(SaveLevel, "RightS", "LeftS", "Center");
        else LevelSet(SaveLevel, "Right", "Left", "Center");
        start = true;
    }

    static float RosterHitPoints() => CharacterRoster.MaxHp(Prefs.GetString("char"));

    protected override void Update()
    {
        if (!BattleLinks.Connected) score = avoidCount;
        if (BattleLinks.Current.respawn && !firstVoice)
        {
            firstVoice = true;
            PlayerManager.ChVoice(gameSrc, start01, start02, start03);
        }
        if (avoid)
        {
            avoid = false;
            LevelSchedule.Apply(this, Prefs.GetInt("secondLap"), avoidCount, BattleLinks.Connected);
        }
    }

    /// <summary>Tells the enemy director to place one enemy and reskin it for a level.</summary>
    public void LevelUp(string position, int level) =>
        enemyManager?.Send<EMInterface>(x => x.ChangeEnemy(position, level));

    /// <summary>Sets the level, then places the three enemies at it in the order given.</summary>
    public void LevelSet(int newLevel, string a, string b, string c)
    {
        level = newLevel;
        LevelUp(a, newLevel);
        LevelUp(b, newLevel);
        LevelUp(c, newLevel);
    }

    /// <summary>A new stage: its banner shows before the next turn.</summary>
    public void Stage() => start = true;

    /// <summary>A story checkpoint: the battle hands over to movie <paramref name="movie"/>, unlocking it first.</summary>
    public void Checkpoint(int movie)
    {
        PlayerManager.ONMOVIE = true;
        if (Prefs.GetInt("movie") >= movie) return;
        Prefs.SetInt("movienew", 1);
        Prefs.SetInt("movie", movie);
        Prefs.SetInt("movieskip", movie);
        Prefs.SetInt("movieend", 1);
    }

    /// <summary>Adds three turns and nothing else.</summary>
    public void _Clear() => avoidCount += 3;

    public void GameOver()
    {
        finish = true;
        var links = BattleLinks.Current;
        if (links.online)
        {
            var match = OnlineMatchState.Current;
            match.userLife = PlayerManagerOnline.hitPoint;
            match.rivalLife = PlayerManagerOnline.rivalHitPoint;
            FadeManager.FadeOut(FadeCodes.OnlineResult);
            return;
        }
        int mode = Prefs.GetInt("secondLap");
        if (mode == StageTables.Endless) { FadeManager.FadeOut(FadeCodes.EndlessResult); return; }
        if (Prefs.GetInt("Miss") == 1) { FadeManager.FadeOut(FadeCodes.GameOverAfterEnding); return; }
        if (mode == StageTables.Section2 && Prefs.GetInt("jump") == 0)
        {
            if (avoidCount <= 10) { SceneManager.LoadScene("StoryLine1", LoadSceneMode.Additive); return; }
            if (avoidCount >= 21 && avoidCount <= 30) { SceneManager.LoadScene("StoryLine2", LoadSceneMode.Additive); return; }
        }
        FadeManager.FadeOut(FadeCodes.GameOver);
    }

    /// <summary>Called by the movie that closes a section.</summary>
    public void GameClear()
    {
        finish = true;
        FadeManager.FadeOut(FadeCodes.ClearPicture);
    }

    /// <summary>One step of the white-out before a story movie; the hundredth call brings the movie in.</summary>
    public void StageClear()
    {
        if (Time.timeScale == 0f) return; // a pause that came just before the white-out holds it until the resume
        fadeout = false;
        finish = true;
        if (panel != null) panel.color = new Color(1, 1, 1, Math.Min(alfa, 1f));
        alfa += 0.02f;
        // a hair under 2, so float rounding of the 0.02 steps never makes it the 101st call
        if (alfa < 2f - 0.001f) return;
        alfa = 0;
        fadeout = true;
        lap = Prefs.GetInt("secondLap");
        SceneManager.LoadScene("Story" + lap + "Scene" + avoidCount, LoadSceneMode.Additive);
    }
}
