using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Game.Data;
using Portemina.Game.Platform;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The duel's battle controller on "Players", one per phone: the two figure groups and their seating, the answer
/// phase with both players' answers, the master's judging of each race, both heart rows kept in step with the
/// other phone, the lane moves of the replay, and the end of the match.
/// </summary>
public sealed partial class PlayerManagerOnline : Component
{
    sealed class Shared
    {
        public bool alive = true, change, change2, kari;
        public float hitPoint = 2f, rivalHitPoint = 2f, maxHP, rivalMaxHP;
        public Sprite? displayed, rivalDisplayed;
    }
    static Shared S => GameWorld.Current.Statics<Shared>();

    /// <summary>The match is running.</summary>
    public static bool alive { get => S.alive; set => S.alive = value; }
    public static float hitPoint { get => S.hitPoint; set => S.hitPoint = value; }
    public static float rivalHitPoint { get => S.rivalHitPoint; set => S.rivalHitPoint = value; }
    public static float maxHP { get => S.maxHP; set => S.maxHP = value; }
    public static float rivalMaxHP { get => S.rivalMaxHP; set => S.rivalMaxHP = value; }
    /// <summary>Own / rival hit points changed since the last frame.</summary>
    public static bool change { get => S.change; set => S.change = value; }
    public static bool change2 { get => S.change2; set => S.change2 = value; }
    /// <summary>The answer phase is open on this phone (only the master opens it).</summary>
    public static bool kari { get => S.kari; set => S.kari = value; }
    public static Sprite? displayed { get => S.displayed; set => S.displayed = value; }
    public static Sprite? rivalDisplayed { get => S.rivalDisplayed; set => S.rivalDisplayed = value; }
    /// <summary>An online battle scene is active.</summary>
    public static bool online { get => BattleLinks.Current.online; set => BattleLinks.Current.online = value; }

    public static readonly Vector3 Low = new(0, 80, 0), High = new(0, 340, 0);

    public EnemyManagerOnline? enemyManager;
    public SceneObject? gameManager;
    public NetworkView? view;
    public SceneObject? rivals;
    public SceneObject? playerCenter, playerRight, playerLeft, rivalCenter, rivalRight, rivalLeft;
    public SceneObject?[] hearts = new SceneObject?[6], rivalHearts = new SceneObject?[6];
    public int activated = Pose.Center;
    public SceneObject? error;
    public AudioSource? gameSrc;
    public AudioClip? mR01, mR02, mR03, mL01, mL02, mL03, end01, end02, end03;
    public AudioClip? maru, batu, tap;

    IRealtimeService? _rt;
    bool Connected => _rt?.IsConnected ?? false;
    bool IsMaster => _rt?.IsMasterClient ?? false;
    OnlineMatchState Match => OnlineMatchState.Current;

    protected override void Awake()
    {
        if (view != null) view.receiver = Receive;
    }

    protected override void Start()
    {
        _rt = OnlinePump.Realtime;
        rivalReady = false;
        var scene = World.Scenes.ActiveScene?.name;
        if (scene == Scenes.SceneNames.Game) online = false;
        if (scene == Scenes.SceneNames.OnlineGame)
        {
            online = true;
            if (!Connected) LostConnection();
        }

        playerCenter ??= gameObject.Find("human");
        playerRight ??= gameObject.Find("humanRight");
        playerLeft ??= gameObject.Find("humanLeft");
        SetFigures(playerCenter, playerRight, playerLeft, Match.userAvatar);
        if (Connected)
        {
            rivals ??= World.Find("Rivals");
            rivalCenter ??= rivals?.Find("human");
            rivalRight ??= rivals?.Find("humanRight");
            rivalLeft ??= rivals?.Find("humanLeft");
            SetFigures(rivalCenter, rivalRight, rivalLeft, Match.rivalAvatar);
            Match.displayed = PictureOf(playerCenter);
            Match.rivalDisplayed = PictureOf(rivalCenter);
        }
        var c = Prefs.GetString("char");
        if (c.Length == 0) { c = "underwear"; Prefs.SetString("char", c); }
        SetFigures(playerCenter, playerRight, playerLeft, c);

        maxHP = CharacterRoster.MaxHp(c);
        HideUnused(hearts, maxHP);
        if (Connected)
        {
            rivalMaxHP = CharacterRoster.MaxHp(Match.rivalAvatar);
            HideUnused(rivalHearts, rivalMaxHP);
        }
        displayed = PictureOf(playerCenter);

        if (Connected && IsMaster)
        {
            bool lowFirst = World.Random.Range(0, 9) < 5;
            Seat(lowFirst ? Low : High, lowFirst ? High : Low);
            view?.RPC("InitPos", CallTarget.OthersBuffered, V(pos[0]), V(pos[1]), WireArg.Int(_seatTurn));
            _seatCall.Due(SeatState, 0);
        }
        _role = IsMaster ? "master" : "other";
        Debug.Log($"duel: start as {_role} in room {_rt?.RoomName}: own {Match.userAvatar} hp {F1(hitPoint)}, rival {Match.rivalAvatar} hp {F1(rivalHitPoint)}");
    }

    void SetFigures(SceneObject? center, SceneObject? right, SceneObject? left, string avatar)
    {
        SetPicture(center, CharacterRoster.LanePicture(avatar, "center"));
        SetPicture(right, CharacterRoster.LanePicture(avatar, "right"));
        SetPicture(left, CharacterRoster.LanePicture(avatar, "left"));
    }

    void HideUnused(SceneObject?[] row, float max)
    {
        int size = (int)MathF.Ceiling(max);
        for (int k = 0; k <= 5 - size; k++) row[k]?.SetActive(false);
        if (max % 1f == 0.5f && 6 - size is >= 0 and <= 5) SetPicture(row[6 - size], PlayerManager.HalfHeart);
    }

    protected override void Update()
    {
        if (enemyManager is { FinTurn: true }) AnswerPhaseStep();
        if (!kari)
        {
            OffButton();
            if (_buttonsCall.Due(ButtonsHidden, Time.unscaledDeltaTime)) view?.RPC("OffButtonRPC", CallTarget.Others);
        }
        if (IsMaster && !rivalReady) ResendSeating();
        TellTimeUp(Time.time);

        // once the match is over here the rival leaving for its own result changes nothing (least of all the turns played)
        if (!_over && Connected && _rt!.PlayerList.Count <= 1 && rivalHitPoint > 0)
        {
            rivalHitPoint = 0;
            change2 = true;
            Match.score = 0;
        }
        if (!Connected) LostConnection();
        if (change)
        {
            hitPoint = Math.Clamp(hitPoint, 0f, Math.Max(maxHP, 0f));
            // while the other phone takes a new seating the value waits, and goes as soon as it has
            if (Connected && rivalReady) SendHitPoint();
            else _hitPointUnsent = true;
            change = false;
            DrawRow(hearts, hitPoint);
            if (hitPoint == 0 && Connected) Defeated();
        }
        if (change2)
        {
            rivalHitPoint = Math.Clamp(rivalHitPoint, 0f, Math.Max(rivalMaxHP, 0f));
            change2 = false;
            DrawRow(rivalHearts, rivalHitPoint);
            if (rivalHitPoint == 0 && Connected) Defeated();
        }
        FinishWhenBothOver();
    }

    /// <summary>Seconds the phone waits at the end for the rival's last word while the rival is still in the room (its seat held, too).</summary>
    public float lastWordSeconds = 20f;
    /// <summary>The phone's part in the duel as it began: the master's may pass to the other phone when a rival leaves.</summary>
    string _role = "";
    /// <summary>The match is over on this phone; the result shows once the rival's match is over too.</summary>
    bool _over, _rivalOver, _resultShown;
    float _lastWordWaited;
    readonly WallClock _endClock = new();

    /// <summary>
    /// The match is over here: the duel stops, and this phone's final hit points go to the other phone. The result
    /// waits for the rival's own last word, so both phones end on the same hit points, whatever hits the other was
    /// still taking when this one saw the end.
    /// </summary>
    void Defeated()
    {
        if (_over) return;
        _over = true;
        alive = false;
        PlayerManager.ChVoice(gameSrc, end01, end02, end03);
        SendMatchOver();
        _endClock.Tick();
        Trace($"the match is over here: own hp {F1(hitPoint)}, rival hp {F1(rivalHitPoint)}");
    }

    void SendMatchOver()
    {
        if (Connected) view?.RPC("MatchOver", CallTarget.Others, _rt!.LocalUserId ?? "", hitPoint);
    }

    void FinishWhenBothOver()
    {
        if (!_over || _resultShown) return;
        _lastWordWaited += _endClock.Tick();
        bool rivalGone = !Connected || _rt!.PlayerList.Count <= 1;
        if (!_rivalOver && !rivalGone && _lastWordWaited < lastWordSeconds) return;
        _resultShown = true;
        string why = _rivalOver ? "" : rivalGone ? " (the rival is gone)" : " (no last word from the rival)";
        Debug.Log($"duel: end as {_role}: {(hitPoint != 0 ? "win" : "lose")}, own hp {F1(hitPoint)}, rival hp {F1(rivalHitPoint)}, "
            + $"turns {Match.score}, stale calls dropped {staleDropped}{why}");
        gameManager?.Send<GMInterface>(x => x.GameOver());
    }

    /// <summary>The rival's match is over, with its final hit points: they are the rival's as it ends, and this phone's match is over too.</summary>
    void RivalMatchOver(string id, float hp, string sender)
    {
        if (id == _rt?.LocalUserId || id != sender) return;
        _rivalOver = true;
        rivalHitPoint = hp;
        change2 = true;
        Defeated();
    }

    void LostConnection()
    {
        error?.SetActive(true);
        if (!IsInvoking(nameof(MainBack))) Invoke(nameof(MainBack), 3f);
    }

    /// <summary>Draws a heart row for <paramref name="h"/> hit points: full from the right, then a half, then empty.</summary>
    void DrawRow(SceneObject?[] row, float h)
    {
        int whole = (int)MathF.Floor(h);
        bool half = h - whole >= 0.5f;
        for (int i = 0; i < 6; i++)
        {
            string pic = i >= 6 - whole ? PlayerManager.FullHeart : half && i == 5 - whole ? PlayerManager.HalfHeart : PlayerManager.EmptyHeart;
            SetPicture(row[i], pic);
        }
    }

    /// <summary>Fills the full hearts of the own row: the rightmost ⌊value⌋ slots; the others keep their look.</summary>
    public void LifeChange(float value) => FillFull(hearts, value);
    /// <summary>Fills the full hearts of the rival's row, as <see cref="LifeChange"/>.</summary>
    public void LifeChange2(float value) => FillFull(rivalHearts, value);

    void FillFull(SceneObject?[] row, float value)
    {
        int full = (int)MathF.Floor(value);
        for (int j = 0; j < full && j < 6; j++) SetPicture(row[5 - j], PlayerManager.FullHeart);
    }

    /// <summary>Ends the match from the scene.</summary>
    public void OnlineGameEnd()
    {
        if (hitPoint == 0) PlayerManager.ChVoice(gameSrc, end01, end02, end03);
        gameManager?.Send<GMInterface>(x => x.GameOver());
    }

    public void MainBack() => SceneManager.LoadScene(Scenes.SceneNames.Main);

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !Connected) return;
        _rt!.LeaveRoom();
        _rt.Disconnect();
    }

    // ---- lane moves ----

    /// <summary>Shows the own figure in a lane ("defo" is the centre without a voice) and tells the other phone.</summary>
    public void Move(string token)
    {
        var shown = Lane(token, voice: true);
        var image = Show(shown, playerLeft, playerCenter, playerRight);
        displayed = image;
        GameManager.displayed = image;
        if (!Connected) return;
        Match.displayed = image;
        view?.RPC(shown switch { Pose.Left => "RivalMoveLeft", Pose.Right => "RivalMoveRight", _ => "RivalMoveCenter" }, CallTarget.Others);
    }

    /// <summary>Shows the rival's figure in a lane during the master's replay and tells the other phone.</summary>
    public void MoveRival(string token)
    {
        var shown = Lane(token, voice: true);
        Show(shown, rivalLeft, rivalCenter, rivalRight);
        view?.RPC(shown switch { Pose.Left => "RivalMoveLeftRPC", Pose.Right => "RivalMoveRightRPC", _ => "RivalMoveCenterRPC" }, CallTarget.Others);
    }

    /// <summary>The lane a token stands for (a <see cref="Pose"/>), remembered in <see cref="activated"/>, with its voice.</summary>
    int Lane(string token, bool voice)
    {
        switch (token)
        {
            case "right": if (voice) PlayerManager.ChVoice(gameSrc, mR01, mR02, mR03); activated = Pose.Right; break;
            case "left": if (voice) PlayerManager.ChVoice(gameSrc, mL01, mL02, mL03); activated = Pose.Left; break;
            case "center": if (voice) PlayerManager.ChVoice(gameSrc, mL01, mL02, mL03); activated = Pose.Center; break;
            case "defo": activated = Pose.Center; break;
        }
        return activated;
    }

    Sprite? Show(int lane, SceneObject? left, SceneObject? center, SceneObject? right)
    {
        left?.SetActive(lane == Pose.Left);
        center?.SetActive(lane == Pose.Center);
        right?.SetActive(lane == Pose.Right);
        return PictureOf(lane == Pose.Left ? left : lane == Pose.Right ? right : center);
    }

    void RivalShown(int lane)
    {
        var image = Show(lane, rivalLeft, rivalCenter, rivalRight);
        rivalDisplayed = image;
        Match.rivalDisplayed = image;
    }

    // ---- hit points from the other phone ----

    /// <summary>Takes the rival's hit points; only from the rival itself, never a value carrying this phone's own id.</summary>
    public void SyncHitPoint(string id, float HP, string sender)
    {
        if (id == _rt?.LocalUserId || id != sender) return;
        if (HP == rivalHitPoint) return;
        rivalHitPoint = HP;
        change2 = true;
    }

    /// <summary>The replay of the turn in progress is over: the hit points it left, for the log.</summary>
    public void TurnEnded() => Trace($"after the replay: own hp {F1(hitPoint)}, rival hp {F1(rivalHitPoint)}, round trip {RoundTripText}");

    /// <summary>A debug line about the turn in progress: what the log must hold to tell what happened in a duel.</summary>
    void Trace(string what) => Debug.Log($"duel: turn {Turn}: {what}");

    static string F1(float f) => f.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The link's round trip to the service as last measured, for the log.</summary>
    string RoundTripText => _rt?.RoundTrip is { } rtt ? $"{rtt.TotalMilliseconds:0} ms" : "unknown";

    static Sprite? PictureOf(SceneObject? o) => o?.GetComponent<Image>()?.sprite;
    void SetPicture(SceneObject? o, string path) { if (o?.GetComponent<Image>() is { } img) img.sprite = World.Resources.LoadSprite(path); }
    static WireArg V(Vector3 v) => WireArg.Vector(v.X, v.Y, v.Z);
}
