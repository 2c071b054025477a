using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Story;

/// <summary>The opening movie: on the first run it continues the first run (code 14); from the gallery it goes back.</summary>
public sealed class VideoChangeScriptOP : VideoSequence
{
    protected override void Start()
    {
        skip = Prefs.GetInt("movie", 0);
        DestroyMainAudio();
    }

    protected override void EndActions(string suffix)
    {
        if (suffix.Length == 0 && Prefs.GetInt("movie", 0) == 1) FadeManager.FadeOut(FadeCodes.FirstRunNext);
        else BackToGallery();
    }
}

/// <summary>The section-1 intro: into the battle from the home hub, to the how-to-play page on the first run.</summary>
public sealed class VideoChangeScriptStory00 : VideoSequence
{
    public bool b;

    protected override float VolumeReduction => 0.3f;

    protected override void Start()
    {
        skip = Prefs.GetInt("movie", 0);
        MainAudio = FindOrCreateMainAudio();
    }

    protected override void Update()
    {
        b = BattleBridge.PlayGame;
        Debug.Log(b);
        base.Update();
    }

    protected override void BeforeSkipRule()
    {
        if (nowQuizCount >= videoClips.Length) Debug.Log(Prefs.GetInt("movie", 0));
    }

    protected override void EndActions(string suffix)
    {
        if (b && Prefs.GetInt("movie", 0) > 1)
        {
            Send("StartSection1" + suffix);
            DestroyMainAudio();
            FadeManager.FadeOut(FadeCodes.Battle);
        }
        else if (suffix.Length == 0 && Prefs.GetInt("movie", 0) == 1) SceneManager.LoadScene("OpeningSceneSeventh");
        else BackToGallery();
    }
}

/// <summary>The section-2 intro: into the battle from the home hub.</summary>
public sealed class VideoChangeScriptStory01 : VideoSequence
{
    public bool b;

    protected override void Start()
    {
        skip = Prefs.GetInt("movie", 0);
        MainAudio = FindOrCreateMainAudio();
    }

    protected override void Update()
    {
        b = BattleBridge.PlayGame;
        base.Update();
    }

    protected override void EndActions(string suffix)
    {
        if (b)
        {
            Send("StartSection2" + suffix);
            DestroyMainAudio();
            FadeManager.FadeOut(FadeCodes.Battle);
        }
        else BackToGallery();
    }
}

/// <summary>The how-to-play movie: taps go through its clips; its start button begins the first battle.</summary>
public sealed class VideoChangeScriptHow : VideoSequence
{
    sealed class Shared { public string? returnScene; }
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>The start button's picture.</summary>
    public Image? startImage;
    /// <summary>The start button, shown on the first run, and the way back, shown when a menu opened the movie again.</summary>
    public SceneObject? startButton, backButton;
    bool _started;

    protected override bool EndsAfterLastClip => false;

    /// <summary>
    /// Where the start button brings the player back to once the first run is over (the movie has no other way
    /// out): the menu that opened it.
    /// </summary>
    public static void ComeBackTo(string scene) => S.returnScene = scene;

    /// <summary>Opens the movie from a menu of <paramref name="returnScene"/>.</summary>
    public static void Open(string returnScene)
    {
        ComeBackTo(returnScene);
        SceneManager.LoadScene(Scenes.SceneNames.HowToPlay);
    }

    protected override void Start()
    {
        MainAudio = World.Find(Presentation.MainAudio.ObjectName);
        bool again = Prefs.GetInt("movie", 0) > 1;
        startButton?.SetActive(!again);
        backButton?.SetActive(again);
    }

    protected override void EndActions(string suffix) { }

    public void OnStartButton() => SetPicture("Images/UI/On_button_start_black");

    public void OnStart()
    {
        if (_started) return; // a click and a key in one frame press twice; the tutorial is completed once
        _started = true;
        Send("tutorial_complete");
        SetPicture("Images/UI/Off_button_start");
        if (MainAudio != null && !MainAudio.IsDestroyed) Destroy(MainAudio);
        if (Prefs.GetInt("movie", 0) > 1)
        {
            SceneManager.LoadScene(S.returnScene ?? Scenes.SceneNames.Main);
            return;
        }
        Prefs.SetInt("movienew", 1);
        Prefs.SetInt("movie", 2);
        Prefs.SetInt("movieskip", 2);
        Prefs.SetInt("movieend", 1);
        SceneManager.LoadScene(Scenes.SceneNames.Game);
    }

    void SetPicture(string path)
    {
        if (startImage != null) startImage.sprite = World.Resources.LoadSprite(path);
    }
}
