using System.Collections;
using System.Numerics;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Battle;

/// <summary>
/// The enemy director on the "Enemies" object: runs the turn cycle (announce, answer, resolve, next turn),
/// shows the stage banner, background, remaining turns and time limit, and places and reskins the enemies.
/// </summary>
public sealed partial class EnemyManager : Component, EMInterface
{
    sealed class Shared { public bool restart, Muteki, Kaihuku; public int succesiveAvoid; }
    /// <summary>
    /// The static properties below live in an object held by the current GameWorld, not in static
    /// fields, so they belong to that world.
    /// </summary>
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>Resume the turn cycle after a continue or a story movie.</summary>
    public static bool restart { get => S.restart; set => S.restart = value; }
    /// <summary>Invincibility for the next resolve phase.</summary>
    public static bool Muteki { get => S.Muteki; set => S.Muteki = value; }
    /// <summary>Add two hit points on the player controller's next frame.</summary>
    public static bool Kaihuku { get => S.Kaihuku; set => S.Kaihuku = value; }
    /// <summary>Resolved attacks since the player was last hit.</summary>
    public static int succesiveAvoid { get => S.succesiveAvoid; set => S.succesiveAvoid = value; }

    public PlayerManager? playerManager;
    public GameManager? gameManager;
    public SceneObject? enemyCenter, enemyRight, enemyLeft;
    public float ready = 3f;
    public Routine? fireCoroutine;
    public bool Oppsiteturn1, Oppsiteturn2, Oppsiteturnchange;
    public int level;
    /// <summary>
    /// The called sequence. The player's answers are compared with it index by index, and its
    /// length limits how many answers are taken.
    /// </summary>
    public List<string> stinglistAttack = new();
    /// <summary>
    /// Update points this at the player's own answer list, so clearing it here clears
    /// playerManager.stinglist too.
    /// </summary>
    public List<string> stinglist2 = new();
    public SceneObject? hukidasi;
    public SceneObject? bunner;
    public AudioClip? kirakira;
    public AudioSource? gameSrc;
    public Image? imageback;
    public Text? nowstagescore;
    public Text? Timetext;
    public int NowStageNo;
    public SceneObject? GameAudio;
    public SceneObject? instanti;

    protected override void Awake() => LookUpEnemies();

    void LookUpEnemies()
    {
        enemyCenter = gameObject.Find("enemy");
        enemyRight = gameObject.Find("enemyRight");
        enemyLeft = gameObject.Find("enemyLeft");
    }

    static int Mode => Prefs.GetInt("secondLap");

    protected override void Start()
    {
        background();
        int mode = Mode;
        if (mode is StageTables.Section1 or StageTables.Section2)
        {
            // Mode 1, for example, reads "Save1", "SaveDate1" and "Save1Muteki".
            string save = "Save" + mode, date = "SaveDate" + mode, muteki = "Save" + mode + "Muteki";
            if (Prefs.GetInt(save) == 1)
            {
                if (gameManager != null) gameManager.avoidCount = Prefs.GetInt(date);
                NowStageCount();
                if (Prefs.GetInt(muteki) == 1)
                {
                    Muteki = true;
                    // The saved grant is spent here, so another resume from the same save does not
                    // give invincibility again.
                    Prefs.SetInt(muteki, 0);
                    instanti = World.Resources.Instantiate("Prefabs/MutekiSound");
                    if (instanti != null) instanti.name = "MutekiSound";
                    GameAudio = World.Find("GameSound");
                    GameAudio?.SetActive(false);
                }
            }
            else if (gameManager != null) gameManager.avoidCount = 1;
        }
        else if (gameManager != null) gameManager.avoidCount = 1;

        PlayerManager.alive = true;
        LookUpEnemies();
        fireCoroutine = StartCoroutine(StartFire());
        NowStageCount();
    }

    IEnumerator StartFire()
    {
        NowStageCount();
        yield return new WaitForSeconds(ready);
        if (GameManager.start) yield return StageBanner();
        Oppsiteturn1 = true;
        fireCoroutine = null;
    }

    protected override void Update()
    {
        if (gameManager != null) level = gameManager.level;
        if (playerManager != null) stinglist2 = playerManager.stinglist;

        // Handled ahead of the alive test, so the new turn starts in this same frame. The player
        // must already be alive, because the else branch below wipes Oppsiteturn1.
        if (restart)
        {
            playerManager?.Move("defo");
            restart = false;
            NowStageCount();
            GameManager.start = true;
            Oppsiteturn1 = true;
        }

        if (PlayerManager.alive)
        {
            // The flag is cleared after StartCoroutine on purpose: the routine runs to its first
            // yield inside that call, and its while loop tests the flag. Cleared first, the loop
            // body would not run.
            if (Oppsiteturn1) { StartCoroutine(StartFire1()); Oppsiteturn1 = false; }
            if (Oppsiteturn2) { StartCoroutine(StartFire2()); Oppsiteturn2 = false; }
            if (Oppsiteturnchange)
            {
                // Oppsiteturn1 was already tested above, so the next announcement begins one frame
                // later, with both lists empty.
                Oppsiteturnchange = false;
                Oppsiteturn1 = true;
                stinglistAttack.Clear();
                stinglist2.Clear();
            }
        }
        else
        {
            // Repeated every frame while the player is dead, so a flag raised by a routine that is
            // still waiting cannot start a turn.
            stinglistAttack.Clear();
            stinglist2.Clear();
            Oppsiteturn1 = Oppsiteturn2 = Oppsiteturnchange = false;
            PlayerManager.isplayertrun = false;
        }

        // While a stage change is pending, the background follows the turn count; it stops being
        // reloaded once the banner routine clears start.
        if (GameManager.start) background();
    }

    /// <summary>The stage banner at a battle's start: shown for 2 s, then a second's pause before the first turn.</summary>
    IEnumerator StageBanner()
    {
        ShowStage();
        yield return new WaitForSeconds(2f);
        bunner?.SetActive(false);
        yield return new WaitForSeconds(1f);
        GameManager.start = false;
    }

    /// <summary>The announce routine: the centre enemy steps forward and calls out the sequence.</summary>
    IEnumerator StartFire1()
    {
        if (EnemyScript.kami) SetPicture(enemyCenter, "Images/Enemies/kami");
        while (Oppsiteturn1)
        {
            if (GameManager.start) yield return StageBanner();
            if (enemyCenter != null) enemyCenter.anchoredPosition = new Vector2(0, -120);
            StartCoroutine(Attack(level));
            if (hukidasi != null)
            {
                hukidasi.SetActive(true);
                SetPicture(hukidasi, "Images/UI/hukidashi");
            }
            yield return new WaitForSeconds(1f);
        }
    }

    int Turn => gameManager?.avoidCount ?? 0;

    public void ShowStage()
    {
        if (bunner == null) return;
        bunner.SetActive(true);
        gameSrc?.PlayOneShot(kirakira);
        // Without a banner picture in the row, the banner still appears and keeps its previous
        // picture.
        if (StageTables.Row(Mode, Turn) is { banner: { } banner }) SetPicture(bunner, banner);
    }

    public void background()
    {
        if (imageback != null && StageTables.Row(Mode, Turn) is { background: { } bg })
            imageback.sprite = World.Resources.LoadSprite(bg);
    }

    public void NowStageCount()
    {
        if (StageTables.Row(Mode, Turn) is not { } row || nowstagescore == null) return;
        if (row.endless) { nowstagescore.text = "∞"; return; }
        // A row with target 10 at turn 4 shows 6. Endless rows return above and leave NowStageNo
        // untouched.
        NowStageNo = row.target - Turn;
        nowstagescore.text = GameText.Format("battle.turns_left", ("n", NowStageNo));
    }

    public void NowTimeCount()
    {
        if (StageTables.Row(Mode, Turn) is not { } row) return;
        // Refills the player's countdown and its display together; a limit of 5 is written "5.00"
        // whatever the system's culture.
        if (playerManager != null) playerManager.count = row.timeLimit;
        if (Timetext != null) Timetext.text = row.timeLimit.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ChangeEnemy(string position, int level) =>
        EnemyPlacement.Apply(position, level, enemyCenter, enemyLeft, enemyRight, placeSides: true);

    void SetPicture(SceneObject? o, string path)
    {
        if (o?.GetComponent<Image>() is { } img) img.sprite = World.Resources.LoadSprite(path);
    }
}
