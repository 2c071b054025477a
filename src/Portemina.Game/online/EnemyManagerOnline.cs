using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The duel's turn director on "Enemies". On the master it runs every turn: level steps, the answer time, the
/// centre enemy's announcement, the hand-over to the answer phase and the replay against the enemies' fire.
/// On the other phone it mirrors the master through the remote calls.
/// </summary>
public sealed partial class EnemyManagerOnline : Component, EMInterface
{
    public List<string> stinglistAttack = new();
    public int level = 1;
    public int healFlag;
    public float ready = 3f;
    public bool Oppsiteturn1, Oppsiteturn2, Oppsiteturnchange;
    /// <summary>The other phone has acknowledged the end of the show.</summary>
    public bool fin;
    /// <summary>The answer phase is open.</summary>
    public bool FinTurn;
    public bool levelupstage;
    public int textcount;
    /// <summary>Master: seconds the last show's handshake took, from "ChangeTurn" to the other phone's answer: the phones' round trip.</summary>
    public float handshakeSeconds;
    long _handshakeSent;

    public SceneObject? enemyCenter, enemyRight, enemyLeft;
    public SceneObject? hukidasi;
    public Text? targetText, Stagetext;
    public SceneObject? levelimage;
    public AudioClip? levelup;
    public AudioSource? gameSrc;
    public Battle.CallOutVoices? callVoices;
    public GameManager? gameManager;
    public PlayerManagerOnline? playerManager;
    public NetworkView? view;

    public static readonly Vector2 ShowPosition = new(0, 235), RestPosition = new(0, 417);

    IRealtimeService? _rt;
    /// <summary>
    /// False until Start has fetched the service, and false when there is none.
    /// </summary>
    bool Connected => _rt?.IsConnected ?? false;

    protected override void Awake()
    {
        if (view != null) view.receiver = Receive;
    }

    protected override void Start()
    {
        _rt = OnlinePump.Realtime;
        enemyCenter = gameObject.Find("enemy");
        enemyRight = gameObject.Find("enemyRight");
        enemyLeft = gameObject.Find("enemyLeft");
        // A phone without a connection runs the turns itself. A connected phone that is not the
        // master starts no loop here, since two loops would announce different random lanes.
        if (!Connected || (_rt?.IsMasterClient ?? false)) StartCoroutine(StartFire());
    }

    protected override void Update()
    {
        if (PlayerManagerOnline.alive)
        {
            if (Oppsiteturn1) { StartCoroutine(StartFire1()); Oppsiteturn1 = false; }
            if (Oppsiteturn2) { StartCoroutine(StartFire2()); Oppsiteturn2 = false; }
            // Tested after Oppsiteturn1, so the next announcement starts on the following Update,
            // when the old turn's lists are already empty on this phone.
            if (Oppsiteturnchange)
            {
                Oppsiteturnchange = false;
                Oppsiteturn1 = true;
                EmptyLists();
                view?.RPC("RivalList", CallTarget.Others);
            }
        }
        else
        {
            // Repeats on each Update while the player is dead, so shots that appear after the
            // death are removed too. The turn flags are not looked at in this branch.
            foreach (var tag in ShotTags)
                foreach (var o in World.FindAllWithTag(tag)) Destroy(o);
        }
    }

    static readonly string[] ShotTags = { "bullet", "fire", "bigFire", "heal" };

    void EmptyLists()
    {
        stinglistAttack.Clear();
        playerManager?.stinglist.Clear();
        playerManager?.stinglistRival.Clear();
        playerManager?.TurnBegins();
    }

    int AvoidCount => gameManager?.avoidCount ?? 0;
    static bool OnlineMode => Prefs.GetInt("secondLap") == StageTables.Online;

    /// <summary>Sets the answer time by the turns played and fills the timer bar.</summary>
    public void TimeCountRPC()
    {
        if (!OnlineMode || !Connected) return;
        int n = AvoidCount;
        // Both phones work this out from their own count: 2 turns give 3 s, 3 give 3.5 s, 11 give
        // 4.5 s, and 12 or more give 5 s.
        float time = n <= 2 ? 3f : n <= 5 ? 3.5f : n <= 8 ? 4f : n <= 11 ? 4.5f : 5f;
        // The first three turns set level 1 and its enemies again; higher levels are left to
        // LevelUp and Resume.
        if (n <= 2)
        {
            level = 1;
            PlaceLevel(1);
        }
        if (playerManager == null) return;
        playerManager.count = time;
        if (playerManager.Timer is { } bar)
        {
            bar.maxValue = time;
            bar.value = time;
        }
    }

    /// <summary>The level step at 3, 6, … 24 turns: new level and enemies, the level-up picture and sound.</summary>
    public void LevelUp()
    {
        if (!OnlineMode || !Connected) return;
        int n = AvoidCount;
        // The master asks for this when its count reaches a step, and the receiving phone checks
        // its own count, so a phone that is not at a step ignores the call. 3 turns give level 2
        // and 24 give level 9.
        if (n is < 3 or > 24 || n % 3 != 0) return;
        level = n / 3 + 1;
        PlaceLevel(level);
        levelimage?.SetActive(true);
        // The picture goes after 1 s, within the 2 s that StartFire1 waits before it begins the
        // announcement.
        Invoke(nameof(OffLevelImage), 1f);
        gameSrc?.PlayOneShot(levelup);
    }

    public void OffLevelImage() => levelimage?.SetActive(false);

    /// <summary>The three enemies of a level: at 5 the side ones come close, at 9 the gods stand beside the centre.</summary>
    void PlaceLevel(int level)
    {
        switch (level)
        {
            case 5:
                ChangeEnemy("RightS", 10);
                ChangeEnemy("LeftS", 10);
                ChangeEnemy("Center", 5);
                break;
            case 9:
                ChangeEnemy("Center", 9);
                ChangeEnemy("LeftKami", 0);
                ChangeEnemy("RightKami", 0);
                break;
            default:
                ChangeEnemy("Center", level);
                ChangeEnemy("Left", level);
                ChangeEnemy("Right", level);
                break;
        }
    }

    /// <summary>The other phone, back after a drop, takes the master's turn count, level, answer time and announcement.</summary>
    public void Resume(int turns, int newLevel, float answerTime, List<string> attacks)
    {
        if (gameManager != null) gameManager.avoidCount = Math.Max(turns, 0);
        ShowCount();
        // Held to the levels LevelUp can reach, so a received 12 becomes 9. The enemies are placed
        // again only if the level really changes.
        newLevel = Math.Clamp(newLevel, 1, 9);
        if (newLevel != level)
        {
            level = newLevel;
            PlaceLevel(level);
        }
        if (playerManager is { } pm && answerTime > 0)
        {
            pm.count = answerTime;
            // Only the bar's range is set; unlike TimeCountRPC, this does not refill its value.
            if (pm.Timer is { } bar) bar.maxValue = answerTime;
        }
        stinglistAttack.Clear();
        stinglistAttack.AddRange(attacks);
        if (targetText != null) targetText.text = "";
    }

    /// <summary>What the end of a turn clears on the other phone: the times, the timer, the balloons and the result.</summary>
    public void EndOfTurnShown()
    {
        ClearTimes();
        ClearTimer();
        BalloonsOff();
    }

    /// <summary>Places one enemy and reskins it for a level; an unknown position does nothing.</summary>
    public void ChangeEnemy(string position, int level) =>
        EnemyPlacement.Apply(position, level, enemyCenter, enemyLeft, enemyRight, placeSides: false);

    public void EnemyShow()
    {
        if (enemyCenter != null) enemyCenter.anchoredPosition = ShowPosition;
        if (hukidasi != null)
        {
            hukidasi.SetActive(true);
            if (hukidasi.GetComponent<Image>() is { } img) img.sprite = World.Resources.LoadSprite("Images/UI/hukidashi");
        }
    }

    public void EnemyShowfin()
    {
        if (enemyCenter != null) enemyCenter.anchoredPosition = RestPosition;
        hukidasi?.SetActive(false);
        if (targetText != null) targetText.text = "";
    }

    /// <summary>The lane's enemy fires, here and, when connected, on the other phone.</summary>
    public void FireLeft(int healFlag) => FireLane(enemyLeft, "FireLeft", healFlag);
    public void FireCenter(int healFlag) => FireLane(enemyCenter, "FireCenter", healFlag);
    public void FireRight(int healFlag) => FireLane(enemyRight, "FireRight", healFlag);

    /// <summary>
    /// Fires here, then sends the same flag. Receive passes the flag straight to the enemy instead
    /// of coming back through this method, which would send the call to and fro between the phones.
    /// </summary>
    void FireLane(SceneObject? enemy, string call, int flag)
    {
        enemy?.Send<ESInterface>(x => x.Fire(flag));
        if (Connected) view?.RPC(call, CallTarget.Others, flag);
    }

    /// <summary>Fires at the two lanes other than the announced (safe) one.</summary>
    public void fire(string token)
    {
        // One draw serves both lanes and travels with the calls, so both phones fire with the same
        // value. For "right" the centre and left enemies fire and the right lane is spared; an
        // unknown token fires nothing.
        healFlag = World.Random.Range(0, 257);
        switch (token)
        {
            case "center": FireRight(healFlag); FireLeft(healFlag); break;
            case "right": FireCenter(healFlag); FireLeft(healFlag); break;
            case "left": FireRight(healFlag); FireCenter(healFlag); break;
        }
    }

    /// <summary>
    /// Reads the count afresh, so it has to be called after avoidCount has changed.
    /// </summary>
    void ShowCount()
    {
        textcount = AvoidCount;
        if (Stagetext != null) Stagetext.text = textcount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Word(string token) => PlayerManagerOnline.Word(token);

    void Receive(RemoteCall call)
    {
        var a = call.Args;
        switch (call.Method)
        {
            case "center" or "right" or "left":
                stinglistAttack.Add(call.Method);
                if (targetText != null) targetText.text += Word(call.Method);
                callVoices?.Play(gameSrc, call.Method);
                break;
            case "delete": if (targetText != null) targetText.text = ""; break;
            case "EnemyShowRPC": EnemyShow(); break;
            case "EnemyShowfinRPC": EnemyShowfin(); break;
            case "ChangeTurn":
                fin = true;
                view?.RPC("ChangeRivalTrun", CallTarget.MasterClient);
                break;
            case "ChangeRivalTrun":
                fin = true;
                if (_handshakeSent != 0) handshakeSeconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(_handshakeSent).TotalSeconds;
                _handshakeSent = 0;
                break;
            case "TimeCountRPC": TimeCountRPC(); break;
            case "LevelUp": LevelUp(); break;
            case "FireLeft" when Flag(a) is { } f: enemyLeft?.Send<ESInterface>(x => x.Fire(f)); break;
            case "FireCenter" when Flag(a) is { } f: enemyCenter?.Send<ESInterface>(x => x.Fire(f)); break;
            case "FireRight" when Flag(a) is { } f: enemyRight?.Send<ESInterface>(x => x.Fire(f)); break;
            case "FukidashiOffRPC": BalloonsOff(); break;
            case "Time": ClearTimes(); break;
            case "TimeNull": ClearTimer(); break;
            case "StageCount":
                playerManager?.TurnEnded();
                if (gameManager != null) gameManager.avoidCount++;
                ShowCount();
                break;
            case "RivalList": EmptyLists(); break;
        }
    }

    /// <summary>
    /// Gives null unless there is exactly one integer argument, and the fire cases above then do
    /// not match.
    /// </summary>
    static int? Flag(IReadOnlyList<WireArg> a) => a.Count == 1 && a[0].Kind == WireArgKind.Int ? a[0].AsInt : null;

    public void BalloonsOff()
    {
        if (playerManager == null) return;
        playerManager.Fukidashi?.SetActive(false);
        playerManager.FukidashiLival?.SetActive(false);
        if (playerManager.ActText != null) playerManager.ActText.text = "";
        if (playerManager.ActTextRival != null) playerManager.ActTextRival.text = "";
    }

    void ClearTimes()
    {
        if (playerManager?.TimeMe != null) playerManager.TimeMe.text = "";
        if (playerManager?.TimeRival != null) playerManager.TimeRival.text = "";
    }

    void ClearTimer()
    {
        if (playerManager == null) return;
        if (playerManager.Timetext != null) playerManager.Timetext.text = "";
        playerManager.TimerSlider?.SetActive(false);
        playerManager.ClearHantei();
    }
}
