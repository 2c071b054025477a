using System.Collections;
using System.Numerics;
using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>The pause menu: freezes game time; resumes, saves a story checkpoint and goes home, or quits home.</summary>
public sealed class PoseController : Component
{
    public bool isStop;
    public SceneObject? ImagePoseStory, ImagePoseEndless;
    public SceneObject? lifePose;
    public SceneObject? Player;
    public Image? humanStory, humanEndless;
    public GameManager? gameManager;

    protected override void Start() => gameManager = World.Find("GameManager")?.GetComponent<GameManager>();

    static int Mode => Prefs.GetInt("secondLap");

    bool EndlessPanel => Mode == StageTables.Endless || BattleLinks.Current.respawn;
    SceneObject? ChosenPanel => EndlessPanel ? ImagePoseEndless : ImagePoseStory;

    public void Stop()
    {
        // Once the battle hands over to a movie or a result, that scene comes in over the pause menu and would
        // leave the player under it with time stopped.
        if (PlayerManager.ONMOVIE || gameManager?.finish == true) return;
        isStop = true;
        Time.timeScale = 0;
        var panel = ChosenPanel;
        panel?.SetActive(true);
        if (lifePose != null && panel != null)
        {
            lifePose.SetParent(panel);
            lifePose.anchoredPosition = new Vector2(186, 186);
        }
        var picture = EndlessPanel ? humanEndless : humanStory;
        if (picture != null) picture.sprite = World.Resources.LoadSprite(CharacterRoster.LanePicture(Prefs.GetString("char"), "left"));
    }

    public void OffStop()
    {
        isStop = false;
        Time.timeScale = 1;
        ChosenPanel?.SetActive(false);
        if (lifePose != null && Player != null)
        {
            lifePose.SetParent(Player);
            lifePose.anchoredPosition = new Vector2(230, -536.5f);
        }
    }

    void GoHome()
    {
        FadeManager.FadeOut(FadeCodes.Home);
        OffStop();
        EnemyManager.Muteki = false;
    }

    /// <summary>Stores a checkpoint of the story battle, writes it to disk, and goes home.</summary>
    public void backhomeSave()
    {
        int mode = Mode;
        PlayerManager.ONMOVIE = false;
        PlayerManager.alive = false;
        if (mode is not (StageTables.Section1 or StageTables.Section2)) return;
        Prefs.SetInt("Save" + mode, 1);
        Prefs.SetInt("SaveDate" + mode, gameManager?.avoidCount ?? 0);
        Prefs.SetInt("SaveLevel" + mode, gameManager?.level ?? 0);
        Prefs.SetFloat("life" + mode, PlayerManager.hitPoint);
        Prefs.Save();
        FadeManager.FadeOut(FadeCodes.Home);
        OffStop();
        if (EnemyManager.Muteki)
        {
            EnemyManager.Muteki = false;
            Prefs.SetInt("Save" + mode + "Muteki", 1);
            Prefs.Save(); // pending invincibility must reach the disk too, or a quit now would lose it
        }
    }

    /// <summary>Goes home without a checkpoint: the next battle of the section starts fresh.</summary>
    public void backhomeRetry()
    {
        switch (Mode)
        {
            case StageTables.Endless:
                EnemyScript.kami = false;
                PlayerManager.ONMOVIE = false;
                PlayerManager.alive = false;
                var links = BattleLinks.Current;
                if (links.stage1) Prefs.SetInt("secondLap", StageTables.Section1);
                else if (links.stage2) Prefs.SetInt("secondLap", StageTables.Section2);
                GoHome();
                break;
            case StageTables.Section2:
                Prefs.SetInt("Save1", 0);
                PlayerManager.ONMOVIE = false;
                PlayerManager.alive = false;
                Prefs.SetInt("secondLap", StageTables.Section2);
                GoHome();
                break;
            case StageTables.Section1:
                Prefs.SetInt("Save0", 0);
                PlayerManager.ONMOVIE = false;
                PlayerManager.alive = false;
                Prefs.SetInt("secondLap", StageTables.Section1);
                GoHome();
                break;
        }
    }
}

/// <summary>Shows the selected character's banner once at the start of an endless battle.</summary>
public sealed class BannerScript : Component
{
    public Image? banner;
    public AudioClip? kirakira;
    public AudioSource? gameSrc;

    protected override void Start()
    {
        if (Prefs.GetInt("secondLap") != StageTables.Endless) return;
        if (banner != null) banner.sprite = World.Resources.LoadSprite(CharacterRoster.Banner(Prefs.GetString("char")));
        StartCoroutine(Show());
    }

    IEnumerator Show()
    {
        yield return new WaitForSeconds(1f);
        banner?.gameObject.SetActive(true);
        gameSrc?.PlayOneShot(kirakira);
        yield return new WaitForSeconds(1f);
        banner?.gameObject.SetActive(false);
    }
}
