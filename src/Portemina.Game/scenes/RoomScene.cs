using Portemina.Game.Online;
using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>
/// The online lobby: the record and name on the main panel with the two match buttons, the pass-phrase dialog
/// with its history, the connecting and waiting panels (both figures, names, records and streaks), the rankings
/// and how-to-play panels, and the disconnection notice.
/// </summary>
public static class RoomScene
{
    static readonly Color Ink = new(0.16f, 0.12f, 0.12f);
    static readonly Color Cream = new(1f, 0.97f, 0.9f);

    [SceneBuilder("RoomScene", Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        OnlinePump.Ensure(world);
        var R = world.Resources;
        var canvas = UiFactory.Canvas(world, "RoomCanvas", 0);
        UiFactory.Panel(canvas, "Background", Color.white, raycastTarget: false).sprite = R.LoadSprite("Images/GameStage/stage2");
        UiFactory.Panel(canvas, "Veil", new Color(1, 1, 1, 0.35f), raycastTarget: false);

        var managerObj = new SceneObject(world, "RoomManager", canvas);
        var view = managerObj.AddComponent(new Online.NetworkView { viewId = "RoomManager" });
        var btnSrc = managerObj.AddComponent(new AudioSource());
        var matchSrc = managerObj.AddComponent(new AudioSource());

        // ---- the main panel ----
        var roomTop = new SceneObject(world, "roomTop", canvas).Stretch();
        UiFactory.Label(roomTop, "Title", GameText.Get("lobby.title"), 0, 1000, 1100, 180, 120, Ink);
        Box(roomTop, "RecordBox", 0, 640, 1000, 520);
        UiFactory.Label(roomTop, "Result", "", 0, 800, 900, 120, 80, Ink);
        var textName = UiFactory.Label(roomTop, "TextName", "", 0, 680, 900, 90, 56, Ink);
        var inputName = NameField(roomTop, "inputName", 0, 560, 760, 130);
        var freeBtn = UiFactory.Button(roomTop, "freeBtn", null, 0, 180, 820, 300, "Images/online/Off_freematch");
        var friendBtn = UiFactory.Button(roomTop, "friendBtn", null, 0, -180, 820, 300, "Images/online/Off_friendmatch");
        freeBtn.pressedSprite = friendBtn.pressedSprite = null;
        freeBtn.interactable = friendBtn.interactable = false;
        var rankingBtn = UiFactory.Button(roomTop, "RankingButton", GameText.Get("lobby.rankings"), -260, -560, 460, 160);
        var movieBtn = UiFactory.Button(roomTop, "MovieButton", GameText.Get("lobby.how_to_play"), 260, -560, 460, 160);
        var backBtn = UiFactory.Button(roomTop, "BackButton", null, -440, 1190, 300, 120, "Images/UI/button_back", "Escape");
        var matchNotice = UiFactory.Label(roomTop, "MatchNotice", "", 0, -405, 1100, 130, 42, new Color(0.8f, 0.2f, 0.2f));

        // ---- the pass-phrase dialog ----
        var friendDialog = Dialog(canvas, "friendDialog");
        var textAikotoba = UiFactory.Label(friendDialog, "TextAikotoba", "", 0, 560, 900, 120, 80, Ink);
        var password = NameField(friendDialog, "password", 0, 400, 800, 140);
        var placeholder = password.placeholder!;
        var textRireki = UiFactory.Label(friendDialog, "TextRireki", "", 0, 200, 900, 100, 60, Ink);
        var log1Btn = UiFactory.Button(friendDialog, "TextLog1", "", 0, 60, 800, 130, size: 56);
        var log1 = DrawnButtons.Caption(log1Btn);
        var log2Btn = UiFactory.Button(friendDialog, "TextLog2", "", 0, -100, 800, 130, size: 56);
        var log2 = DrawnButtons.Caption(log2Btn);
        var kettei = UiFactory.Button(friendDialog, "kettei", null, 0, -330, 500, 170, "Images/UI/button_kettei");
        kettei.pressedSprite = null;
        var dialogBack = UiFactory.Button(friendDialog, "DialogBack", GameText.Get("common.back"), 0, -540, 400, 140);
        friendDialog.SetActive(false);

        // ---- connecting and waiting ----
        var connecting = Dialog(canvas, "connecting");
        UiFactory.Label(connecting, "ConnectingText", GameText.Get("lobby.searching"), 0, 200, 1000, 160, 70, Ink);
        var leaveBtn = UiFactory.Button(connecting, "LeaveButton", GameText.Get("lobby.cancel"), 0, -300, 500, 160);
        connecting.SetActive(false);

        var waiting = Dialog(canvas, "waiting");
        UiFactory.Label(waiting, "VS", "VS", -300, 0, 300, 120, 110, new Color(0.85f, 0.2f, 0.2f));
        UiFactory.Label(waiting, "Starting", GameText.Get("lobby.starting"), 0, -560, 1000, 120, 64, Ink);
        var playerRow = Row(waiting, "Player", 250);
        var enemyRow = Row(waiting, "Enemy", -250);
        waiting.SetActive(false);

        // ---- rankings, how to play, error ----
        var ranking = RankingPanel(world, canvas, btnSrc, out var rankClose);
        var movie = Dialog(canvas, "movie");
        UiFactory.Image(movie, "HowToPlay", Story.TapTransition.HowToPlayPicture(LangManager.langId), 0, 150, 1000, 1000).preserveAspect = true;
        var movieWatch = UiFactory.Button(movie, "MovieWatch", GameText.Get("lobby.watch_how_to_play"), 0, -470, 600, 140);
        var movieClose = UiFactory.Button(movie, "MovieClose", GameText.Get("common.close"), 0, -640, 400, 140, key: InputKeys.Escape);
        movie.SetActive(false);

        // opaque, as the duel's: the lobby's buttons must not show through a notice that takes the player home
        var errorCanvas = UiFactory.Canvas(world, "ErrorCanvas", 20);
        var error = UiFactory.Panel(errorCanvas, "error", new Color(0.08f, 0.07f, 0.12f, 0.97f)).gameObject;
        UiFactory.Image(error, "ErrorIcon", "Images/UI/icon_online", 0, 420, 300, 300);
        var textError = UiFactory.Label(error, "TextError", "", 0, 0, 1100, 400, 64, Color.white);
        error.SetActive(false);
        var recordsUnavailable = StatusLine(canvas, "RecordsUnavailable", GameText.Get("records.unavailable"));

        var rm = managerObj.AddComponent(new RoomManager
        {
            view = view, roomTop = roomTop, friendDialog = friendDialog, connecting = connecting, waiting = waiting, ranking = ranking,
            error = error, movie = movie, freeBtn = freeBtn, friendBtn = friendBtn,
            freebutton = freeBtn.GetComponent<Image>(), friendbutton = friendBtn.GetComponent<Image>(), kettei = kettei.GetComponent<Image>(),
            playerAnimator = playerRow.Find("Chara")!.AddComponent(new FigureAnimator()),
            rivalAnimator = enemyRow.Find("Chara")!.AddComponent(new FigureAnimator()),
            log1 = log1, log2 = log2, TextAikotoba = textAikotoba, TextPlaceholder = placeholder, TextRireki = textRireki,
            TextError = textError, TextName = textName, matchNotice = matchNotice, recordsUnavailable = recordsUnavailable, password = password, inputName = inputName,
            btnSrc = btnSrc, matchSrc = matchSrc, click = R.LoadClip("Sounds/tap"), matched = R.LoadClip("Sounds/match"),
        });

        freeBtn.onDown.AddListener(rm.FreePlayButtonOn); freeBtn.onClick.AddListener(rm.FreePlayMatching);
        friendBtn.onDown.AddListener(rm.FriendPlayButtonOn); friendBtn.onClick.AddListener(rm.FriendPlayMatching);
        kettei.onDown.AddListener(rm.KetteiButtonOn); kettei.onClick.AddListener(rm.RoomCreate);
        log1Btn.onClick.AddListener(rm.Log1Btn);
        log2Btn.onClick.AddListener(rm.Log2Btn);
        dialogBack.onClick.AddListener(rm.BackMenu);
        leaveBtn.onClick.AddListener(rm.LeaveRoom);
        rankingBtn.onClick.AddListener(rm.RankingBtn);
        rankClose.onClick.AddListener(rm.RankingClose);
        movieBtn.onClick.AddListener(rm.OnMovie);
        movieClose.onClick.AddListener(rm.OffMovie);
        // the how-to-play movie leaves online play; its start button brings the player back to the lobby
        movieWatch.onClick.AddListener(() =>
        {
            Story.VideoChangeScriptHow.ComeBackTo(SceneNames.Room);
            rm.Transition("HowToPlay");
        });
        backBtn.onClick.AddListener(() => rm.Transition("Main"));
    }

    static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h) =>
        DrawnPanels.Card(parent, name, x, y, w, h, Cream);

    /// <summary>
    /// Makes a sheet over the whole canvas, 35 % black, with a cream card in the middle. Callers
    /// add their controls to the returned sheet, not to the card, so positions count from the
    /// sheet's centre. To lie on the card they must stay within 550 units sideways and 750 up or
    /// down: MovieClose, at y -640 and 140 high, ends at -710.
    /// </summary>
    static SceneObject Dialog(SceneObject canvas, string name)
    {
        var o = new SceneObject(canvas.World, name, canvas).Stretch();
        o.AddComponent(new Image { color = new Color(0, 0, 0, 0.35f) });
        Box(o, "Box", 0, 0, 1100, 1500);
        return o;
    }

    static InputField NameField(SceneObject parent, string name, float x, float y, float w, float h) =>
        DrawnPanels.TextField(parent, name, x, y, w, h, Portemina.Online.Contract.RealtimeLimits.MaxRoomNameLength, textColor: Ink);

    /// <summary>
    /// A notice in light letters on a dark tag at the foot of the lobby, out of the way of the buttons, hidden until
    /// there is something to say.
    /// </summary>
    static SceneObject StatusLine(SceneObject canvas, string name, string text)
    {
        var plate = new SceneObject(canvas.World, name, canvas).Place(0, -1250, 900, 80);
        plate.AddComponent(new Image { color = new Color(0.12f, 0.09f, 0.08f, 0.8f), cornerRadius = 40, raycastTarget = false });
        var label = UiFactory.Label(plate, "StatusText", text, 0, 0, 860, 70, 40, new Color(1f, 0.96f, 0.86f));
        label.resizeTextForBestFit = false;
        plate.AddComponent(new FitToText { label = label, padding = 30 });
        plate.SetActive(false);
        return plate;
    }

    /// <summary>A player's row of the waiting panel: the figure, the name, the record and the streak.</summary>
    static SceneObject Row(SceneObject waiting, string name, float y)
    {
        var row = new SceneObject(waiting.World, name, waiting).Place(0, y, 1000, 420);
        UiFactory.Image(row, "Chara", null, -300, 0, 300, 380).preserveAspect = true;
        // Rich text is off so that markup typed into a player's name appears as plain characters
        // and cannot restyle the row.
        UiFactory.Label(row, "Name", "", 150, 120, 600, 110, 70, Ink).richText = false;
        UiFactory.Label(row, "Result", "", 150, 0, 600, 100, 60, Ink);
        // Name and Result start empty but active, whereas the streak line starts inactive: it
        // needs SetActive(true) as well as a text before it appears.
        UiFactory.Label(row, "Wins", "", 150, -110, 600, 100, 60, new Color(0.85f, 0.3f, 0.1f)).gameObject.SetActive(false);
        return row;
    }

    static SceneObject RankingPanel(GameWorld world, SceneObject canvas, AudioSource btnSrc, out Button close)
    {
        var ranking = Dialog(canvas, "ranking");
        UiFactory.Label(ranking, "RankingTitle", GameText.Get("lobby.rankings"), 0, 650, 900, 120, 80, Ink);
        var tabs = new[] { ("WinTab", GameText.Get("lobby.rank_tab.wins"), -340f), ("ConsecutiveTab", GameText.Get("lobby.rank_tab.streak"), 0f), ("ConsecutiveMaxTab", GameText.Get("lobby.rank_tab.best"), 340f) }
            .Select(t => UiFactory.Button(ranking, t.Item1, t.Item2, t.Item3, 520, 320, 110)).ToArray();
        SceneObject Panel(string name, bool shown)
        {
            var p = new SceneObject(world, name, ranking).Place(0, -40, 1000, 1000);
            var own = new SceneObject(world, "UserData", p).Place(0, 400, 1000, 120);
            RankRow(world, own, "Data").GetComponent<Image>()!.color = OnlineRankManager.OwnTint;
            p.SetActive(shown);
            return p;
        }
        SceneObject List(SceneObject panel) => new SceneObject(world, "List", panel).Place(0, 280, 1000, 0);
        var win = Panel("win", true);
        var consecutive = Panel("consecutive", false);
        var consecutiveMax = Panel("consecutiveMax", false);
        close = UiFactory.Button(ranking, "RankingClose", GameText.Get("common.close"), 0, -660, 400, 130, key: InputKeys.Escape);
        var unavailable = DrawnPanels.Plate(ranking, "RankingUnavailable", 0, 300, 900, 110, new Color(0.12f, 0.09f, 0.08f, 0.85f), radius: 40).gameObject;
        UiFactory.Label(unavailable, "Text", GameText.Get("records.unavailable"), 0, 0, 860, 90, 46, new Color(1f, 0.96f, 0.86f));
        unavailable.SetActive(false);
        var rank = ranking.AddComponent(new OnlineRankManager
        {
            unavailable = unavailable,
            win = win, consecutive = consecutive, consecutiveMax = consecutiveMax,
            winParent = List(win), consecutiveParent = List(consecutive), consecutiveMaxParent = List(consecutiveMax),
            btnSrc = btnSrc, click = world.Resources.LoadClip("Sounds/tap"),
        });
        tabs[0].onClick.AddListener(rank.WinBtn);
        tabs[1].onClick.AddListener(rank.ConsecutiveBtn);
        tabs[2].onClick.AddListener(rank.ConsecutiveMaxBtn);
        ranking.SetActive(false);
        return ranking;
    }

    /// <summary>
    /// Makes one table row with empty rank, name and wins labels. The height is 10 less than
    /// RowHeight, which leaves a 10-unit gap between rows set RowHeight apart.
    /// </summary>
    static SceneObject RankRow(GameWorld world, SceneObject? parent, string name)
    {
        var row = new SceneObject(world, name, parent).Place(0, 0, 1000, OnlineRankManager.RowHeight - 10);
        row.AddComponent(new Image { color = Color.white.WithAlpha(0), raycastTarget = false });
        UiFactory.Label(row, "Ranking", "", -400, 0, 180, 100, 52, Ink);
        UiFactory.Label(row, "Name", "", -20, 0, 540, 100, 52, Ink).richText = false;
        UiFactory.Label(row, "Wins", "", 370, 0, 260, 100, 52, Ink);
        return row;
    }

    /// <summary>A row of the rankings lists.</summary>
    [Prefab("Prefabs/RankData")]
    static SceneObject RankData(GameWorld world, SceneObject? parent) => RankRow(world, parent, "RankData");
}
