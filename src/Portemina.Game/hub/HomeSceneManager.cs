using System.Globalization;
using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>
/// The home hub: keeps the play mode sensible, shows the hero, the suspended battle's hearts and the background
/// clip of the story's progress, counts login days, lights the badges and starts the story sections and the endless mode.
/// </summary>
public sealed class HomeSceneManager : Component
{
    sealed class Shared { public bool PlayGame; public int me_count; }
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>A game start has been asked for; the next frame loads the battle or the section's opening movie.</summary>
    public static bool PlayGame { get => S.PlayGame; set => S.PlayGame = value; }
    public static bool playgame => PlayGame;
    public static bool getA() => PlayGame;
    /// <summary>Which story section was last started or chosen while the game has been running.</summary>
    // the battle's pause menu reads the same per-game flags
    public static bool stage1 { get => Battle.BattleLinks.Current.stage1; set => Battle.BattleLinks.Current.stage1 = value; }
    public static bool stage2 { get => Battle.BattleLinks.Current.stage2; set => Battle.BattleLinks.Current.stage2 = value; }
    public static int me_count { get => S.me_count; set => S.me_count = value; }

    public const string FullHeart = "Images/Items/ハート", HalfHeart = "Images/Items/ハート3", EmptyHeart = "Images/Items/ハート２";
    public const string StartPicture = "Images/UI/start", ContinuePicture = "Images/UI/start_tuduki";
    public const string MenuClips = "Movies/menu_screen/";

    public Image[] hearts = new Image[6];
    public float homeMaxHP;
    public int homeHSize;
    public float HomePoint;

    public Image? storystart;
    public SceneObject? ButtonStart;
    public float span1 = 2.0f;
    public float delta;

    public int now, today, login;
    public SceneObject? loginCanvas;
    public Image? loginImg;

    public SceneObject? new_character, new_movie, new_message;
    public SceneObject? ButtonStage, ButtonStage_image;
    public bool OnStage;

    public SceneObject? JumpGet, buttonclosejump;
    public int jumpcount;

    public SceneObject? ImageSettings, ImageRecords;
    public VideoPlayer? videoPlayer;
    public Image? pCenter;
    public AudioSource? homeSrc;
    public AudioClip? coin, getjump;

    public string me_countSceneKey = "me_countScene";

    public TextController? anotherScript;
    public ShopSceneManager? script;
    public Push? pushscript;

    public int SaveStageCount;

    /// <summary>
    /// Size of the start button as Start found it. The pulse adds its offset to this value and not
    /// to the current size, so offsets never add up from frame to frame.
    /// </summary>
    Vector2 _startBaseSize;

    protected override void Awake()
    {
        int mode = Prefs.GetInt("secondLap");
        if (mode == StageTables.Online)
        {
            if (stage1) Prefs.SetInt("secondLap", StageTables.Section1);
            else if (stage2) Prefs.SetInt("secondLap", StageTables.Section2);
            // Nothing chosen since launch and no section cleared yet: section 1 is the only story there is, and
            // without the stage selector the player would have no way to start it.
            else if (Prefs.GetInt("clearLap") != 1) Prefs.SetInt("secondLap", StageTables.Section1);
        }
        else if (mode == StageTables.Endless)
            Prefs.SetInt("secondLap", stage2 && !stage1 ? StageTables.Section2 : StageTables.Section1);
    }

    protected override void Start()
    {
        MainAudio.EnsurePlaying(World);
        // The flag outlives the scene, so a value left from the last start would make the first
        // Update launch a game at once.
        PlayGame = false;
        Prefs.SetInt("Miss", 0);
        Prefs.SetInt("movienew", 0);
        Prefs.Save();

        // References that are already assigned are kept; the lookups by object name only fill the
        // gaps.
        anotherScript ??= World.Find("TextController")?.GetComponent<TextController>();
        var msm = World.Find("MainSceneManager");
        script ??= msm?.GetComponent<ShopSceneManager>();
        pushscript ??= msm?.GetComponent<Push>();
        me_count = Prefs.GetInt(me_countSceneKey);

        var hero = Prefs.GetString("char");
        // The fallback is saved as well as used, because lifeShow and other screens read "char"
        // for themselves.
        if (hero.Length == 0) { hero = CharacterRoster.Fallback; Prefs.SetString("char", hero); }
        if (pCenter != null) pCenter.sprite = World.Resources.LoadSprite(CharacterRoster.LanePicture(hero, "center"));
        if (ButtonStart != null) _startBaseSize = ButtonStart.sizeDelta;

        lifeShow();
        CountLoginDay();

        new_character?.SetActive(Prefs.GetInt("ch_countSceneKey") == 1 || Prefs.GetInt("getchara_ch") == 1);
        new_message?.SetActive(me_count == 1);
        ButtonStage?.SetActive(Prefs.GetInt("clearLap") == 1);
        new_movie?.SetActive(Prefs.GetInt("movieend") == 1);
    }

    static bool Suspended(int mode) => (mode == StageTables.Section1 && Prefs.GetInt("Save0") == 1) || (mode == StageTables.Section2 && Prefs.GetInt("Save1") == 1);

    /// <summary>The selected character's hearts, the suspended battle's hit points on them, and the start picture.</summary>
    public void lifeShow()
    {
        homeMaxHP = CharacterRoster.MaxHp(Prefs.GetString("char", CharacterRoster.Fallback));
        // Rounding up gives a trailing half heart a slot of its own, and the row has six slots at
        // most.
        homeHSize = Math.Min(6, (int)MathF.Ceiling(homeMaxHP));
        for (int i = 0; i < 6; i++)
        {
            if (hearts[i] == null) continue;
            // The row fills from the right, so index 5 is the first heart. With three hearts, 3, 4
            // and 5 are shown and 0 to 2 are hidden.
            hearts[i].gameObject.SetActive(i > 5 - homeHSize);
            // Start from a full row each time, so switching sections never leaves the other section's hearts drawn.
            hearts[i].sprite = World.Resources.LoadSprite(FullHeart);
        }
        // An odd number of halves means the leftmost visible heart is a half: a maximum of 2.5
        // gives size 3 and five halves, so index 3 gets the half picture.
        if (homeHSize > 0 && ((int)(homeMaxHP * 2)) % 2 == 1 && hearts[6 - homeHSize] != null)
            hearts[6 - homeHSize].sprite = World.Resources.LoadSprite(HalfHeart);

        int mode = Prefs.GetInt("secondLap");
        if (Suspended(mode))
        {
            HpChanger(mode);
            SetStartPicture(ContinuePicture);
        }
        else SetStartPicture(StartPicture);
    }

    void SetStartPicture(string path)
    {
        if (storystart != null) storystart.sprite = World.Resources.LoadSprite(path);
    }

    /// <summary>Draws the suspended hit points on the six hearts, counted from the right end.</summary>
    public void HpChanger(int mode)
    {
        HomePoint = Math.Min(Prefs.GetFloat(mode == StageTables.Section1 ? "life0" : "life1", 0f), homeMaxHP);
        float twice = HomePoint * 2;
        if (twice < 0 || twice > 11 || twice != MathF.Floor(twice)) return;
        for (int k = 0; k < 6; k++)
        {
            var heart = hearts[5 - k];
            if (heart == null) continue;
            string picture = HomePoint >= k + 1 ? FullHeart : HomePoint == k + 0.5f ? HalfHeart : EmptyHeart;
            heart.sprite = World.Resources.LoadSprite(picture);
        }
    }

    // ---- login days ----

    void CountLoginDay()
    {
        var clock = World.Host.Now;
        // Year, month and day are packed into one integer that sorts in calendar order, so a plain
        // comparison finds the later day.
        today = clock.Year * 10000 + clock.Month * 100 + clock.Day;
        now = clock.Hour;
        // A missing key marks the first visit: it counts as day 1 at any hour and schedules the
        // reminder for the next day.
        if (!Prefs.HasKey("login"))
        {
            Prefs.SetInt("login", 1);
            login = 1;
            OpenLoginPanel("Images/Login/login1");
            Prefs.SetInt("Date", today);
            Prefs.SetInt("time", now);
            pushscript?.PushDay2();
            return;
        }
        int lastDay = Prefs.GetInt("Date");
        login = Prefs.GetInt("login");
        // On a refused day the stored date and hour stay as they are, so later visits are still
        // measured against the last counted login.
        if (!CountsAsNewDay(lastDay, Prefs.GetInt("time"), today, now)) return;
        Prefs.SetInt("Date", today);
        Prefs.SetInt("time", now);
        login += 1;
        Prefs.SetInt("login", login);
        // Only days 2 and 3 open a panel here; from day 4 on the count just keeps growing.
        if (login == 2) { OpenLoginPanel("Images/Login/login2"); pushscript?.PushDay3(); }
        else if (login == 3) OpenLoginPanel("Images/Login/login3");
    }

    /// <summary>
    /// A later day counts once the clock has reached the hour of the last counted login. Two or more days later
    /// it counts at any hour: a whole day has passed anyway, and a player who first came in late at night would
    /// otherwise only ever be counted at that hour. A clock that went back counts nothing.
    /// </summary>
    public static bool CountsAsNewDay(int lastStamp, int lastHour, int todayStamp, int hour)
    {
        if (todayStamp <= lastStamp) return false;
        // After a login counted at 20:00, the next day counts from 20:00 on but not at 9:00, while
        // the day after that counts at 9:00 too.
        if (hour >= lastHour) return true;
        // Real day numbers are needed because packed stamps jump at month ends: 31 January and 1
        // February are one day apart but differ by 70 as stamps.
        return StampToDate(lastStamp) is { } last && StampToDate(todayStamp) is { } day && day.DayNumber - last.DayNumber >= 2;
    }

    /// <summary>
    /// Unpacks year, month and day and gives null for a stamp that is no calendar date, such as 0,
    /// so that the two-day rule simply fails instead of throwing.
    /// </summary>
    static DateOnly? StampToDate(int stamp)
    {
        int y = stamp / 10000, m = stamp / 100 % 100, d = stamp % 100;
        return DateOnly.TryParseExact($"{y:D4}{m:D2}{d:D2}", "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;
    }

    void OpenLoginPanel(string picture)
    {
        loginCanvas?.SetActive(true);
        homeSrc?.PlayOneShot(coin);
        if (loginImg != null) loginImg.sprite = World.Resources.LoadSprite(picture);
    }

    // ---- every frame ----

    protected override void Update()
    {
        ChooseBackgroundClip();
        if (PlayGame) StartGame();
        // The tenth counted press earns the jump. The saved "jump" key makes this happen once, and
        // setting it in the block keeps the next frame from repeating it.
        if (jumpcount > 9 && Prefs.GetInt("jump") == 0)
        {
            AnalyticsEvents.Send(AnalyticsEvents.JumpGet);
            Prefs.SetInt("jump", 1);
            homeSrc?.PlayOneShot(getjump);
            JumpGet?.SetActive(true);
            // The close button of the panel appears only after 11 seconds.
            Invoke(nameof(ShowJumpClose), 11f);
        }
        PulseStartButton();
    }

    void ChooseBackgroundClip()
    {
        int mode = Prefs.GetInt("secondLap");
        var clip = BackgroundClip(mode, Suspended(mode), SaveStageCount = Prefs.GetInt(mode == StageTables.Section2 ? "SaveDate1" : "SaveDate0"));
        if (clip == null || videoPlayer == null || videoPlayer.clip?.name == clip) return;
        var loaded = World.Resources.LoadVideo(MenuClips + clip);
        if (loaded == null) return;
        videoPlayer.clip = loaded;
        videoPlayer.isLooping = true;
        videoPlayer.Play();
    }

    /// <summary>The background clip for the mode and the suspended battle's dodge count; null keeps the current one.</summary>
    public static string? BackgroundClip(int mode, bool suspended, int count) => mode switch
    {
        0 when !suspended => "menu_1",
        0 => count switch { >= 0 and <= 3 => "menu_1", <= 8 and >= 0 => "menu_2", <= 15 and >= 0 => "menu_3", <= 25 and >= 0 => "menu_4", <= 35 and >= 0 => "menu_5", _ => null },
        1 when !suspended => "menu_6",
        1 => count switch { >= 0 and <= 10 => "menu_6", <= 15 and >= 0 => "menu_7", <= 20 and >= 0 => "menu_8", <= 30 and >= 0 => "menu_9", <= 45 and >= 0 => "menu_10", _ => null },
        3 => "menu_1",
        _ => null,
    };

    void StartGame()
    {
        MainAudio.Stop(World);
        switch (Prefs.GetInt("secondLap"))
        {
            case 0:
                // These flags let Awake return to this section after an endless run or when it
                // finds mode 4.
                stage1 = true; stage2 = false;
                // A suspended battle resumes directly, without the opening movie and without
                // touching the movie progress.
                if (Prefs.GetInt("Save0") == 1) { SceneManager.LoadScene(SceneNames.Game); break; }
                if (Prefs.GetInt("movie") <= 1) UnlockMovie(2);
                SceneManager.LoadScene("Story0Scene0");
                break;
            case 1:
                stage1 = false; stage2 = true;
                if (Prefs.GetInt("Save1") == 1) { SceneManager.LoadScene(SceneNames.Game); break; }
                if (Prefs.GetInt("movie") <= 7) UnlockMovie(8);
                SceneManager.LoadScene("Story1Scene0");
                break;
            case 3:
                // The section flags are left alone, so Awake can still tell which section to go
                // back to.
                SceneManager.LoadScene(SceneNames.Game);
                break;
        }
    }

    /// <summary>
    /// Callers check first that "movie" is lower than the new number, so progress never goes down.
    /// "movieend" lights the movie badge at the next Start, until OnMovieScene clears it.
    /// </summary>
    static void UnlockMovie(int movie)
    {
        Prefs.SetInt("movienew", 1);
        Prefs.SetInt("movie", movie);
        Prefs.SetInt("movieend", 1);
        Prefs.SetInt("movieskip", movie);
    }

    void PulseStartButton()
    {
        delta = SizePulse.Advance(delta, Time.deltaTime);
        if (ButtonStart != null) ButtonStart.sizeDelta = _startBaseSize + SizePulse.Offset(delta, span1);
    }

    public void ShowJumpClose() => buttonclosejump?.SetActive(true);

    // ---- buttons ----

    public void OnGameStart()
    {
        int mode = Prefs.GetInt("secondLap");
        if (mode == StageTables.Section1) { if (Prefs.GetInt("movie") < 2) UnlockMovie(2); }
        else if (mode == StageTables.Section2) { if (Prefs.GetInt("movie") < 8) UnlockMovie(8); }
        else return;
        PlayGame = true;
        MainAudio.Stop(World);
    }

    public void OnStage1() => ChooseSection(StageTables.Section1);
    public void OnStage2() => ChooseSection(StageTables.Section2);

    void ChooseSection(int mode)
    {
        Prefs.SetInt("secondLap", mode);
        stage1 = mode == StageTables.Section1;
        stage2 = mode == StageTables.Section2;
        ButtonStage_image?.SetActive(false);
        OnStage = false;
        lifeShow();
    }

    public void OnStageMugen()
    {
        AnalyticsEvents.Send(AnalyticsEvents.StartEndLess);
        Prefs.SetInt("secondLap", StageTables.Endless);
        PlayGame = true;
        MainAudio.Stop(World);
    }

    public void OnButtonStage()
    {
        ButtonStage_image?.SetActive(true);
        OnStage = true;
        anotherScript?.SetNextSentence();
    }

    public void OffButtonStage()
    {
        ButtonStage_image?.SetActive(false);
        OnStage = false;
        anotherScript?.OffStageMessage();
    }

    public void OnButtonCharacter()
    {
        // Either key lights the character badge in Start, so both are cleared.
        Prefs.SetInt("ch_countSceneKey", 0);
        Prefs.SetInt("getchara_ch", 0);
        SceneManager.LoadScene(SceneNames.CharacterSelect);
    }

    public void OnMovieScene()
    {
        Prefs.SetInt("movieend", 0);
        SceneManager.LoadScene(SceneNames.Movie);
    }

    public void OnlineRoom()
    {
        MainAudio.Stop(World);
        SceneManager.LoadScene(SceneNames.Room);
    }

    public void OffNewMessage()
    {
        me_count = 0;
        Prefs.SetInt(me_countSceneKey, me_count);
        Prefs.Save();
        new_message?.SetActive(false);
    }

    /// <summary>
    /// Feeds the ten-press check in Update. The count is not saved, so it starts from zero with
    /// each new instance of the component.
    /// </summary>
    public void CountNumber() => jumpcount += 1;
    public void OffJumpget() => JumpGet?.SetActive(false);

    public void OnHowToPlay() => Story.VideoChangeScriptHow.Open(SceneNames.Main);

    public void OnSettings() => ImageSettings?.SetActive(true);
    public void OfffSettings() => ImageSettings?.SetActive(false);
    public void OnRecords() => ImageRecords?.SetActive(true);
    public void OffRecords() => ImageRecords?.SetActive(false);

    public void OnbuttonShowReview() => OpenLink("StorePageUrl");
    public void Onbuttoninstagram() => OpenLink("PhotoSharingUrl");
    public void OnbuttonTwitter() => OpenLink("SocialUrl");

    /// <summary>Opens a web link from the settings; only http and https addresses reach the desktop's opener.</summary>
    void OpenLink(string setting)
    {
        var url = GameContext.Current.Services.Settings[setting];
        // A null, empty or relative setting fails TryCreate and ends in the log, just like an
        // address with another scheme.
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp))
            World.Host.OpenUrl(u.AbsoluteUri);
        else Log($"Link {setting} is not a web address: '{url}'");
    }
}
