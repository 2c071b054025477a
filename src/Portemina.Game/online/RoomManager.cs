using Portemina.Game.Data;
using Portemina.Game.Hub;
using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The online lobby: connects to the realtime service, shows the player's record, takes the display name, pairs
/// two players by free match or by pass-phrase, shows both while they wait, and has the room's master start the
/// duel on both phones seven seconds after the room holds two. A lost connection sends the player home.
/// </summary>
public sealed class RoomManager : Component
{
    public int userId = -1;
    public string dbName = "";
    public int win, lose;
    public bool gameLoad;

    public SceneObject? roomTop, friendDialog, connecting, waiting, ranking, error, movie;
    /// <summary>Said on the lobby when the records service could not answer, so the record shown is known to be the last one kept.</summary>
    public SceneObject? recordsUnavailable;
    public Button? freeBtn, friendBtn;
    public Image? freebutton, friendbutton, kettei;
    public FigureAnimator? playerAnimator, rivalAnimator;
    public Text? log1, log2, TextAikotoba, TextPlaceholder, TextRireki, TextError, TextName, debug;
    /// <summary>Said on the lobby's top when a match could not start.</summary>
    public Text? matchNotice;
    /// <summary>Seconds past the seven-second wait that the rival's avatar may take before the match is called off.</summary>
    public float rivalWaitSeconds = 10f;
    public InputField? password, inputName;
    public AudioSource? btnSrc, matchSrc;
    public AudioClip? click, matched;
    public string applegothic = OnlineTexts.KoreanFont;

    public NetworkView? view;
    IRealtimeService? _rt;
    UserRecords? _records;
    /// <summary>The service has been reached in this visit, or reaching it has failed: from then on "not connected" means lost.</summary>
    bool _tried, _wasConnected;
    /// <summary>The duel is due to start but waits for the rival's avatar.</summary>
    bool _loadPending;
    /// <summary>The own lookup has answered, so the id is this service's; a room joined before that announces the player after it.</summary>
    bool _ownKnown, _announceWhenKnown;

    static readonly RoomOptions FreeRoom = new() { MaxPlayers = 2, IsVisible = true };
    static readonly RoomOptions FriendRoom = new() { MaxPlayers = 2, IsVisible = false };

    OnlineMatchState Match => OnlineMatchState.Current;

    protected override void Awake()
    {
        if (view != null) view.receiver = Receive;
    }

    protected override void Start()
    {
        MainAudio.Stop(World);
        _rt = OnlinePump.Realtime;
        if (OnlinePump.Backend is { } store) _records = new UserRecords(store, Debug.Log);
        if (_rt != null)
        {
            _rt.Events.ConnectedToMaster += OnConnectedToMaster;
            _rt.Events.JoinedLobby += OnJoinedLobby;
            _rt.Events.JoinedRoom += OnJoinedRoom;
            _rt.Events.JoinRandomFailed += OnJoinRandomFailed;
            _rt.Events.Disconnected += OnDisconnected;
            if (_rt.IsConnected) { _tried = true; _rt.JoinLobby(); }
            else _rt.Connect();
        }
        else _tried = true;

        if (inputName != null) inputName.text = "NoName";
        if (log1 != null) { log1.richText = false; log1.text = Prefs.GetString("passlog1"); }
        if (log2 != null) { log2.richText = false; log2.text = Prefs.GetString("passlog2"); }

        win = Prefs.GetInt("WIN");
        lose = Prefs.GetInt("LOSE");
        SetText(roomTop?.Find("Result"), OnlineTexts.Total(win, lose));

        if (friendDialog?.Find("TextLog1")?.GetComponent<Button>() is { } b1) b1.interactable = !string.IsNullOrEmpty(log1?.text);
        if (friendDialog?.Find("TextLog2")?.GetComponent<Button>() is { } b2) b2.interactable = !string.IsNullOrEmpty(log2?.text);

        Label(TextAikotoba, "lobby.password");
        Label(TextPlaceholder, "lobby.password");
        Label(TextRireki, "lobby.history");
        Label(TextError, "online.disconnected");
        Label(TextName, "lobby.name_prompt");
        Label(matchNotice, "lobby.match_called_off");
        matchNotice?.gameObject.SetActive(false);

        userId = Prefs.GetInt("USERID", -1);
        Debug.Log(userId);

        // a fresh installation has no character yet: it plays (and is shown to the rival as) "underwear"
        Match.userAvatar = CharacterRoster.SelectedOrFallback(World.Store);
        ForgetRival();
        SetPicture(waiting?.Find("Player/Chara"), CharacterRoster.LanePicture(Match.userAvatar, "center"));

        _records?.LookupOwn(userId, OwnLookedUp);
    }

    protected override void OnDestroy()
    {
        if (_rt == null) return;
        _rt.Events.ConnectedToMaster -= OnConnectedToMaster;
        _rt.Events.JoinedLobby -= OnJoinedLobby;
        _rt.Events.JoinedRoom -= OnJoinedRoom;
        _rt.Events.JoinRandomFailed -= OnJoinRandomFailed;
        _rt.Events.Disconnected -= OnDisconnected;
    }

    void Label(Text? t, string key)
    {
        if (t == null) return;
        t.text = GameText.Get(key);
        if (LangManager.langId == LangManager.Korean) t.font = applegothic;
    }

    bool Connected => _rt?.IsConnected ?? false;

    protected override void Update()
    {
        _wasConnected |= Connected;
        if (_tried && !Connected)
        {
            // a lobby that never reached the service says so, not that it was disconnected
            if (error is { activeSelf: false }) Label(TextError, _wasConnected ? "online.disconnected" : "online.cannot_connect");
            error?.SetActive(true);
            if (!IsInvoking(nameof(MainBack))) Invoke(nameof(MainBack), 3f);
        }
        if (_rt != null && _rt.InRoom && _rt.PlayerList.Count == 2 && !gameLoad)
        {
            gameLoad = true;
            Invoke(nameof(LoadGame), 7f);
        }
        // a duel starts only with both players there and known
        if (gameLoad && (_rt is not { InRoom: true } || _rt.PlayerList.Count < 2)) CallOffMatch();
        else if (_loadPending && RivalKnown) StartDuel();
    }

    bool RivalKnown => Match.rivalAvatar.Length > 0;

    void ForgetRival()
    {
        Match.rivalAvatar = "";
        Match.rivalId = 0;
    }

    // ---- service events ----

    void OnConnectedToMaster() { _tried = true; _rt?.JoinLobby(); }

    void OnJoinedLobby()
    {
        if (freeBtn != null) freeBtn.interactable = true;
        if (friendBtn != null) friendBtn.interactable = true;
    }

    void OnJoinedRoom()
    {
        if (_ownKnown) AnnounceToRival();
        else _announceWhenKnown = true;
    }

    void AnnounceToRival()
    {
        view?.RPC("RivalRoomJoin", CallTarget.OthersBuffered, userId, Match.userAvatar);
        // the service counts the match in the record this seat names, with its key, before play
        if (_rt != null) _records?.NameInRoom(_rt, userId);
    }

    /// <summary>The service joins or creates the free-match room in one step, so a failure is a refusal: back to the lobby's panel.</summary>
    void OnJoinRandomFailed(string reason)
    {
        Debug.Log("error: " + reason);
        connecting?.SetActive(false);
        roomTop?.SetActive(true);
    }

    void OnDisconnected(string reason) => _tried = true;

    // ---- remote calls ----

    void Receive(RemoteCall call)
    {
        switch (call.Method)
        {
            case "RivalRoomJoin" when call.Args.Count == 2 && call.Args[0].Kind == WireArgKind.Int && call.Args[1].Kind == WireArgKind.String:
                RivalRoomJoin(call.Args[0].AsInt, call.Args[1].AsString ?? "");
                break;
            case "Load":
                if (RivalKnown) Load();
                else WaitForRival();
                break;
        }
    }

    public void RivalRoomJoin(int id, string avatar)
    {
        // the avatar names a picture folder and a hit-point entry: only the roster's characters are taken
        if (!CharacterRoster.Names.Contains(avatar)) avatar = CharacterRoster.Fallback;
        Match.rivalAvatar = avatar;
        SetPicture(waiting?.Find("Enemy/Chara"), CharacterRoster.LanePicture(avatar, "center"));
        _records?.LookupRival(id, found => RivalLookedUp(id, found));
        connecting?.SetActive(false);
        waiting?.SetActive(true);
        matchSrc?.PlayOneShot(matched);
        playerAnimator?.SetBool("isActive", true);
        rivalAnimator?.SetBool("isActive", true);
    }

    public void Load() => SceneManager.LoadScene(Scenes.SceneNames.OnlineGame);

    public void LoadGame()
    {
        if (_rt is not { IsMasterClient: true }) return;
        if (RivalKnown) view?.RPC("Load", CallTarget.AllBuffered);
        else WaitForRival();
    }

    void WaitForRival()
    {
        if (_loadPending) return;
        _loadPending = true;
        Invoke(nameof(CallOffMatch), rivalWaitSeconds);
    }

    void StartDuel()
    {
        _loadPending = false;
        CancelInvoke(nameof(CallOffMatch));
        if (_rt is { IsMasterClient: true }) view?.RPC("Load", CallTarget.AllBuffered);
        else Load();
    }

    /// <summary>
    /// The match cannot start (the rival left during the wait, or its avatar never came): the room is left, and
    /// the player is back on the lobby's top with a notice, free to look for a rival again.
    /// </summary>
    public void CallOffMatch()
    {
        CancelInvoke(nameof(LoadGame));
        CancelInvoke(nameof(CallOffMatch));
        gameLoad = false;
        _loadPending = false;
        if (_rt is { InRoom: true }) _rt.LeaveRoom();
        ForgetRival();
        waiting?.SetActive(false);
        connecting?.SetActive(false);
        roomTop?.SetActive(true);
        playerAnimator?.SetBool("isActive", false);
        rivalAnimator?.SetBool("isActive", false);
        matchNotice?.gameObject.SetActive(true);
        CancelInvoke(nameof(HideMatchNotice));
        Invoke(nameof(HideMatchNotice), 5f);
    }

    public void HideMatchNotice() => matchNotice?.gameObject.SetActive(false);

    // ---- records ----

    void OwnLookedUp(RecordLookup found)
    {
        ShowOwn(found);
        _ownKnown = true;
        if (_announceWhenKnown && (_rt?.InRoom ?? false)) AnnounceToRival();
        _announceWhenKnown = false;
    }

    void ShowOwn(RecordLookup found)
    {
        var player = waiting?.Find("Player");
        recordsUnavailable?.SetActive(found.Status == LookupStatus.Failed);
        switch (found.Status)
        {
            case LookupStatus.Found:
                if (debug != null) debug.text = "データあり";
                Debug.Log("データあり");
                foreach (var r in found.Records)
                {
                    // the stored id follows the service in use: its record here may have another id than on the last one
                    userId = r.Id;
                    Prefs.SetInt("USERID", r.Id);
                    dbName = r.Username;
                    win = r.Win;
                    lose = r.Lose;
                    Prefs.SetInt("WIN", win);
                    Prefs.SetInt("LOSE", lose);
                    if (inputName != null) inputName.text = dbName;
                    SetText(roomTop?.Find("Result"), OnlineTexts.Total(win, lose));
                    OnlineTexts.FillRow(player, r);
                    Match.userId = userId;
                }
                break;
            case LookupStatus.Registered when found.First is { } r:
                if (debug != null) debug.text = "データなし";
                Prefs.SetInt("USERID", r.Id);
                Prefs.Save();
                userId = r.Id;
                if (inputName != null) inputName.text = UserClass.DefaultUsername;
                OnlineTexts.SetPlain(player?.Find("Name"), UserClass.DefaultUsername);
                SetText(player?.Find("Result"), OnlineTexts.Total(0, 0));
                Match.userId = r.Id;
                break;
        }
    }

    void RivalLookedUp(int id, RecordLookup found)
    {
        var enemy = waiting?.Find("Enemy");
        switch (found.Status)
        {
            case LookupStatus.Found:
                foreach (var r in found.Records) OnlineTexts.FillRow(enemy, r);
                Match.rivalId = id;
                break;
            case LookupStatus.NotFound:
                OnlineTexts.SetPlain(enemy?.Find("Name"), "No Name");
                SetText(enemy?.Find("Result"), OnlineTexts.Record(0, 0));
                break;
        }
    }

    /// <summary>Pushes a changed display name to the player's record.</summary>
    public void DBUpdate()
    {
        var name = inputName?.text ?? "";
        if (dbName == name) return;
        _records?.PushName(Match.userId, name);
        OnlineTexts.SetPlain(waiting?.Find("Player/Name"), name);
    }

    // ---- controls ----

    public void FreePlayMatching()
    {
        AnalyticsEvents.Send(AnalyticsEvents.OnlineFreePlay);
        SetPicture(freebutton, "Images/online/Off_freematch");
        if (!Connected) return;
        DBUpdate();
        roomTop?.SetActive(false);
        connecting?.SetActive(true);
        _rt!.JoinRandomOrCreateRoom(FreeRoom);
    }

    public void FriendPlayMatching()
    {
        SetPicture(friendbutton, "Images/online/Off_friendmatch");
        if (!Connected) return;
        DBUpdate();
        roomTop?.SetActive(false);
        friendDialog?.SetActive(true);
    }

    /// <summary>The friend dialog's decide button.</summary>
    public void RoomCreate()
    {
        AnalyticsEvents.Send(AnalyticsEvents.OnlineFriendPlay);
        SetPicture(kettei, "Images/UI/button_kettei");
        if (!Connected) { Debug.Log("error"); return; }
        friendDialog?.SetActive(false);
        connecting?.SetActive(true);
        var phrase = password?.text ?? "";
        if (phrase.Length == 0) { _rt!.JoinRandomOrCreateRoom(FreeRoom); return; }
        if (phrase != Prefs.GetString("passlog1"))
        {
            Prefs.SetString("passlog2", Prefs.GetString("passlog1"));
            Prefs.SetString("passlog1", phrase);
        }
        _rt!.JoinOrCreateRoom(phrase, FriendRoom);
    }

    public void Log1Btn() { Click(); if (password != null) password.text = log1?.text ?? ""; }
    public void Log2Btn() { Click(); if (password != null) password.text = log2?.text ?? ""; }

    public void BackMenu()
    {
        Click();
        friendDialog?.SetActive(false);
        connecting?.SetActive(false);
        roomTop?.SetActive(true);
    }

    public void LeaveRoom()
    {
        Click();
        _rt?.LeaveRoom();
        connecting?.SetActive(false);
        roomTop?.SetActive(true);
    }

    public void RankingBtn() { Click(); roomTop?.SetActive(false); ranking?.SetActive(true); }
    public void RankingClose() { Click(); ranking?.SetActive(false); roomTop?.SetActive(true); }
    public void OnMovie() { Click(); movie?.SetActive(true); }
    public void OffMovie() { Click(); movie?.SetActive(false); }
    public void FreePlayButtonOn() { Click(); SetPicture(freebutton, "Images/online/On_freematch"); }
    public void FriendPlayButtonOn() { Click(); SetPicture(friendbutton, "Images/online/On_friendmatch"); }
    public void KetteiButtonOn() { Click(); SetPicture(kettei, "Images/UI/On_button_kettei"); }

    /// <summary>Leaves online play for another screen.</summary>
    public void Transition(string sceneName)
    {
        _rt?.Disconnect();
        SceneManager.LoadScene("Scenes/" + sceneName + "Scene");
    }

    public void MainBack() => SceneManager.LoadScene(Scenes.SceneNames.Main);

    void Click() => btnSrc?.PlayOneShot(click);

    static void SetText(SceneObject? o, string text)
    {
        if (o?.GetComponent<Text>() is { } t) t.text = text;
    }

    void SetPicture(SceneObject? o, string path) => SetPicture(o?.GetComponent<Image>(), path);
    void SetPicture(Image? img, string path) { if (img != null) img.sprite = World.Resources.LoadSprite(path); }
}
