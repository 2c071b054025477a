using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Game.Online;
using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>
/// The online duel. One battlefield canvas holds the enemies, both figure groups (the lower seat is shielded by
/// the upper one), the lanes' end points and dodge zones; the interface canvas above holds both heart rows and
/// times, the timer bar, both answer balloons, the judging image, both answer-button sets and the quick messages.
/// The player's own side is on the right, the rival's on the left.
/// </summary>
public static class OnlineGameScene
{
    static readonly float[] LaneX = BattleSceneParts.LaneX;
    public const float EnemiesY = 250, SeatsY = -700, LaneEndY = -1000;
    static readonly Color Ink = new(0.16f, 0.12f, 0.12f);
    static readonly Color HudText = new(1f, 0.96f, 0.86f);
    /// <summary>The two sides' colours (the player's palette): warm for the player, cool for the rival, on their plates and tags.</summary>
    public static Color Mine => Palette.Of(GameWorld.Current).Mine;
    public static Color Theirs => Palette.Of(GameWorld.Current).Theirs;

    [SceneBuilder("OnlineGameScene", Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        OnlinePump.Ensure(world);
        MainAudio.Stop(world);
        world.Physics.IgnoreLayerCollision(GameLayers.Shot, GameLayers.Shot);
        var R = world.Resources;
        AudioClip? Clip(string p) => R.LoadClip(p);
        AudioClip? Voice(int group, string what) => R.LoadClip($"Sounds/Voices/group{group}/{what}");

        var gameSound = BattleSceneParts.BattleMusic(world);

        // ---- the battlefield ----
        var (field, _, gmObj, gm, enemiesObj) = BattleSceneParts.StandUp(world, new FieldLayout("Images/GameStage/duel",
            EnemiesY, EnemyManagerOnline.RestPosition, new Vector2(320, 340), LaneEndY, [new(-60, -100), new(-380, -100), new(380, -100)], DodgesPay: false));

        var seats = new SceneObject(world, "Seats", field).Place(0, SeatsY, 0, 0);
        var rivals = Group(world, seats, "Rivals", PlayerManagerOnline.High, rival: true);
        var players = Group(world, seats, "Players", PlayerManagerOnline.Low, rival: false);

        // ---- the duel's interface ----
        var ui = UiFactory.Canvas(world, "UICanvas", 1);
        // the two players' cards in the plain sky over the keep, the player's on the right, each with the name plate, the
        // hearts and the time; the turn count between them (the one count of the duel, so the battle's own is not shown)
        var counter = DrawnPanels.Card(ui, "CounterPlate", 0, 1175, 200, 250, Plate, radius: 40, outline: PlateEdge);
        UiFactory.Label(counter, "TurnCaption", GameText.Get("battle.turn"), 0, 70, 180, 56, 36, HudText.WithAlpha(0.8f));
        var stagetext = UiFactory.Label(counter, "Stagetext", "0", 0, -25, 180, 130, 100, HudText);

        var rivalCard = SideCard(ui, "RivalPlate", -CardX, Theirs);
        var meCard = SideCard(ui, "melife", CardX, Mine);
        var melife = Hidden(meCard.GetComponent<Image>()!);
        var (bannerRival, rivalName) = NamePlate(rivalCard, "bannerRival");
        var (bannerMe, playerName) = NamePlate(meCard, "bannerMe");
        var hearts = HeartRow(meCard, "Hearts");
        var rivalHearts = HeartRow(rivalCard, "RivalHearts");
        var timeMe = TimeRow(meCard, "TimeMe", Mine, GameText.Get("battle.you"));
        var timeRival = TimeRow(rivalCard, "TimeRival", Theirs, GameText.Get("battle.rival"));
        ui.AddComponent(new DuelNamePlates { playerName = playerName, rivalName = rivalName });

        var timerObj = new SceneObject(world, "TimerSlider", ui).Place(0, 945, 1000, 44);
        timerObj.AddComponent(new Image { color = new Color(0.16f, 0.11f, 0.09f, 0.62f), cornerRadius = 22, raycastTarget = false });
        var timer = timerObj.AddComponent(new Slider { minValue = 0, maxValue = 3, interactable = false });
        var fill = UiFactory.Image(timerObj, "Fill", null, 0, 0, 1000, 44);
        fill.color = new Color(0.95f, 0.45f, 0.2f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        var timetext = UiFactory.Label(timerObj, "Timetext", "", 0, 0, 300, 44, 36, Color.white);
        timerObj.SetActive(false);
        LinkIndicator.Make(ui, 480, 876);

        var hukidasi = UiFactory.Image(ui, "hukidasi", "Images/UI/hukidashi", 0, 700, 560, 300).gameObject;
        var targetText = UiFactory.Label(hukidasi, "targetText", "", 0, 15, 520, 200, 100, Ink);
        hukidasi.SetActive(false);
        var levelimage = Hidden(UiFactory.Label(ui, "levelimage", GameText.Get("battle.level_up"), 0, 420, 900, 200, 140, new Color(0.95f, 0.6f, 0.05f)).gameObject);

        var balloons = new SceneObject(world, "Balloons", ui).Place(0, 330, 0, 0);
        var fukidashi = Hidden(UiFactory.Image(balloons, "Fukidashi", "Images/UI/fukisasi_2", 194, -300, 261, 132).gameObject);
        var actText = UiFactory.Label(balloons, "ActText", "", 208, -500, 240, 500, 32, Ink, TextAnchor.UpperCenter);
        var fukidashiRival = Hidden(UiFactory.Image(balloons, "FukidashiLival", "Images/UI/fukisasi_2", -194, -300, 261, 132).gameObject);
        fukidashiRival.localScale = new Vector3(-1, 1, 1);
        var actTextRival = UiFactory.Label(balloons, "ActTextRival", "", -208, -500, 240, 500, 32, Ink, TextAnchor.UpperCenter);
        actText.resizeTextForBestFit = actTextRival.resizeTextForBestFit = false;

        // the turn's result over the enemies, clear of the answer balloons below them
        var hantei = UiFactory.Image(ui, "Hantei", null, 0, 440, 560, 280);
        hantei.preserveAspect = true;
        hantei.gameObject.SetActive(false);

        // the answer buttons' tray: a drawn board with a socket for each, shown from the first turn on; between turns each
        // socket holds its button unlit, so the tray reads as the buttons at rest
        var tray = DrawnPanels.Card(ui, "controll", 0, -1150, 1200, 320, new Color(0.98f, 0.9f, 0.75f), radius: 60);
        foreach (var (x, lane) in new[] { (-400f, "left"), (0f, "center"), (400f, "right") })
        {
            var socket = DrawnPanels.Plate(tray, "Slot", x, 0, 290, 250, new Color(0.86f, 0.75f, 0.58f), radius: 40).gameObject;
            UiFactory.Image(socket, "Resting", "Images/UI/Off_button_" + lane, 0, 0, 270, 234).color = new Color(0.75f, 0.7f, 0.64f, 0.55f);
        }
        var controll = Hidden(tray.GetComponent<Image>()!);
        Button Answer(string name, string image, float x, string key) => UiFactory.OnOffButton(ui, name, image, x, -1150, 300, 260, key);
        var first = new[] { Answer("buttonleft", Palette.LanePicture(world, "button_left"), -400, "Left"), Answer("buttoncenter", "button_center", 0, "Down"), Answer("buttonright", Palette.LanePicture(world, "button_right"), 400, "Right") };
        var second = new[] { Answer("buttonleftRival", Palette.LanePicture(world, "button_left"), -400, "Left"), Answer("buttoncenterRival", "button_center", 0, "Down"), Answer("buttonrightRival", Palette.LanePicture(world, "button_right"), 400, "Right") };
        BattleSceneParts.LaneHints(first[0], first[1], first[2]);
        BattleSceneParts.LaneHints(second[0], second[1], second[2]);

        // ---- the quick messages ----
        var messagePanel = new SceneObject(world, "MessagePanel", ui).Place(0, -890, 1242, 140);
        var lol = MessageButton(messagePanel, "lol", -400);
        var omg = MessageButton(messagePanel, "omg", 0);
        var comeon = MessageButton(messagePanel, "comeon", 400);
        Image Bubble(SceneObject group, string name, float x)
        {
            var img = UiFactory.Image(group, name, null, x, 260, 260, 150);
            img.enabled = false;
            img.preserveAspect = true;
            return img;
        }

        // ---- the error notice ----
        var errorCanvas = UiFactory.Canvas(world, "ErrorCanvas", 20);
        // opaque, so the empty duel's boxes do not show through: the hero waits alone on the stage for a rival
        var error = UiFactory.Panel(errorCanvas, "error", new Color(0.08f, 0.07f, 0.12f, 0.97f)).gameObject;
        var lone = world.Store.GetString("char");
        UiFactory.Image(error, "ErrorIcon", "Images/UI/icon_online", 0, 520, 300, 300);
        UiFactory.Image(error, "ErrorHero", Data.CharacterRoster.LanePicture(lone.Length == 0 ? Data.CharacterRoster.Fallback : lone, "center"), 0, -420, 480, 587);
        var errorText = UiFactory.Label(error, "ErrorText", GameText.Get("online.disconnected"), 0, 0, 1100, 400, 64, Color.white);
        errorText.font = LangManager.langId == LangManager.Korean ? OnlineTexts.KoreanFont : null;
        errorCanvas.AddComponent(new DuelErrorWording { label = errorText });
        error.SetActive(false);

        // ---- the reconnecting banner: over the duel, under the error notice ----
        var holdCanvas = UiFactory.Canvas(world, "ReconnectCanvas", 15);
        var reconnecting = UiFactory.Panel(holdCanvas, "reconnecting", new Color(0, 0, 0, 0.45f)).gameObject;
        UiFactory.Image(reconnecting, "ReconnectBand", null, 0, 150, 1242, 300).color = new Color(0.08f, 0.07f, 0.12f, 0.9f);
        UiFactory.Image(reconnecting, "ReconnectIcon", "Images/UI/icon_online", -470, 150, 180, 180);
        UiFactory.Label(reconnecting, "ReconnectText", GameText.Get("online.reconnecting"),
            90, 150, 920, 260, 60, Color.white).font = LangManager.langId == LangManager.Korean ? OnlineTexts.KoreanFont : null;
        reconnecting.SetActive(false);

        // ---- the controllers, wired ----
        var pmView = players.AddComponent(new Online.NetworkView { viewId = "Players" });
        var pmSrc = players.AddComponent(new AudioSource());
        var pm = players.AddComponent(new PlayerManagerOnline
        {
            view = pmView, gameManager = gmObj, rivals = rivals, gameSrc = pmSrc, error = error, hearts = hearts, rivalHearts = rivalHearts,
            mR01 = Voice(1, "move_right"), mR02 = Voice(2, "move_right"), mR03 = Voice(3, "move_right"),
            mL01 = Voice(1, "move_left"), mL02 = Voice(2, "move_left"), mL03 = Voice(3, "move_left"),
            end01 = Voice(1, "defeat"), end02 = Voice(2, "defeat"), end03 = Voice(3, "defeat"),
            maru = Clip("Sounds/seikai"), batu = Clip("Sounds/batu"), tap = Clip("Sounds/tap"),
            Timer = timer, TimerSlider = timerObj, Timetext = timetext, TimeMe = timeMe, TimeRival = timeRival,
            Fukidashi = fukidashi, FukidashiLival = fukidashiRival, ActText = actText, ActTextRival = actTextRival, Hantei = hantei,
            buttonleft = first[0].gameObject, buttoncenter = first[1].gameObject, buttonright = first[2].gameObject,
            buttonleftRival = second[0].gameObject, buttoncenterRival = second[1].gameObject, buttonrightRival = second[2].gameObject,
        });
        foreach (var group in new[] { players, rivals })
            foreach (var figure in group.children.Where(c => c.name.StartsWith("human", StringComparison.Ordinal)).ToArray())
            {
                var src = figure.AddComponent(new AudioSource());
                figure.AddComponent(new PlayerScriptOnline
                {
                    gameSrc = src, explosionPos = figure,
                    sD01 = Voice(1, "damage_small"), sD02 = Voice(2, "damage_small"), sD03 = Voice(3, "damage_small"),
                    lD01 = Voice(1, "damage_large"), lD02 = Voice(2, "damage_large"), lD03 = Voice(3, "damage_large"),
                });
            }

        var emView = enemiesObj.AddComponent(new Online.NetworkView { viewId = "Enemies" });
        var emSrc = enemiesObj.AddComponent(new AudioSource());
        var em = enemiesObj.AddComponent(new EnemyManagerOnline
        {
            view = emView, gameManager = gm, playerManager = pm, hukidasi = hukidasi, targetText = targetText, Stagetext = stagetext,
            levelimage = levelimage, levelup = Clip("Sounds/fanfare"), gameSrc = emSrc, callVoices = CallOutVoices.Load(world),
        });
        pm.enemyManager = em;
        // the balloons between the result card and the back seat's head
        balloons.AddComponent(new AnswerBalloonText
        {
            balloon = fukidashi, logs = new[] { actText, actTextRival }, answers = () => em.stinglistAttack.Count, roomTop = 95, roomBottom = -200,
        });
        var clock = new SceneObject(world, "TimeScript", ui);
        clock.AddComponent(new TimeScript { playerManager = pm, enemyManager = em, fill = fill });

        var mView = messagePanel.AddComponent(new Online.NetworkView { viewId = "MessagePanel" });
        var messages = messagePanel.AddComponent(new MessageButtonManager
        {
            view = mView, lol = lol.GetComponent<Image>(), omg = omg.GetComponent<Image>(), comeon = comeon.GetComponent<Image>(),
            messageLeft = Bubble(players, "messageLeft", LaneX[1]), messageCenter = Bubble(players, "messageCenter", LaneX[0]),
            messageRight = Bubble(players, "messageRight", LaneX[2]),
            rivalMessageLeft = Bubble(rivals, "rivalMessageLeft", LaneX[1]), rivalMessageCenter = Bubble(rivals, "rivalMessageCenter", LaneX[0]),
            rivalMessageRight = Bubble(rivals, "rivalMessageRight", LaneX[2]),
        });
        lol.onClick.AddListener(() => messages.ButtonText("lol"));
        omg.onClick.AddListener(() => messages.ButtonText("omg"));
        comeon.onClick.AddListener(() => messages.ButtonText("comeon"));

        holdCanvas.AddComponent(new ReconnectManager { playerManager = pm, banner = reconnecting });

        var bannerObj = new SceneObject(world, "BannerScriptOnline", ui);
        var bannerSrc = bannerObj.AddComponent(new AudioSource());
        bannerObj.AddComponent(new BannerScriptOnline
        {
            bannerMe = bannerMe, bannerRival = bannerRival, controll = controll, melife = melife,
            kirakira = Clip("Sounds/kirakira"), gameSrc = bannerSrc, playerManager = pm,
        });

        foreach (var set in new[] { first, second })
        {
            set[0].onDown.AddListener(pm.DownButtonLeft); set[0].onClick.AddListener(pm.OnButtonLeft);
            set[1].onDown.AddListener(pm.DownButtonCenter); set[1].onClick.AddListener(pm.OnButtonCenter);
            set[2].onDown.AddListener(pm.DownButtonRight); set[2].onClick.AddListener(pm.OnButtonRight);
            foreach (var b in set)
            {
                b.pressedSprite = null; // the press handlers show the pressed look and play the tap
                b.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Returns its argument, so an object can be created, hidden and stored in one expression.
    /// Switching off the object also hides its children.
    /// </summary>
    static Image Hidden(Image i) { i.gameObject.SetActive(false); return i; }
    static SceneObject Hidden(SceneObject o) { o.SetActive(false); return o; }

    const float CardX = 375, CardW = 490, CardH = 340, CardY = 1165;
    static readonly Color Plate = new(0.12f, 0.1f, 0.2f, 0.96f), PlateEdge = new(0.35f, 0.32f, 0.5f);

    /// <summary>A player's card: an opaque plate with the side's colour at its rim.</summary>
    static SceneObject SideCard(SceneObject ui, string name, float x, Color side) =>
        DrawnPanels.Card(ui, name, x, CardY, CardW, CardH, Color.Lerp(Plate, side.WithAlpha(1), 0.22f), radius: 44, outline: side.WithAlpha(1));

    /// <summary>The name plate at the top of a card (the outfit's portrait and a field the player's name is written on).</summary>
    static (Image banner, Text name) NamePlate(SceneObject card, string name)
    {
        var banner = Hidden(UiFactory.Image(card, name, null, 0, 92, 450, 120));
        var label = UiFactory.Label(banner.gameObject, "Name", "", 46, 0, 290, 76, 44, Ink);
        label.richText = false;
        return (banner, label);
    }

    static SceneObject?[] HeartRow(SceneObject card, string name)
    {
        var row = new SceneObject(card.World, name, card).Place(0, -22, 456, 70);
        var hearts = new SceneObject?[6];
        for (int k = 0; k < 6; k++)
            hearts[k] = UiFactory.Image(row, "heart" + k, PlayerManager.FullHeart, -190 + k * 76, 0, 72, 67).gameObject;
        return hearts;
    }

    /// <summary>The foot of a card: whose side it is, and the time the player took to answer, with its unit.</summary>
    static Text TimeRow(SceneObject card, string name, Color side, string whose)
    {
        var tag = new SceneObject(card.World, "Whose", card).Place(-130, -115, 180, 56);
        tag.AddComponent(new Image { color = side.WithAlpha(1), cornerRadius = 28, raycastTarget = false });
        UiFactory.Label(tag, "Text", whose, 0, 0, 170, 52, 34, HudText);
        var time = UiFactory.Label(card, name, "", 70, -115, 170, 64, 52, HudText, TextAnchor.MiddleRight);
        var unit = UiFactory.Label(card, name + "Unit", "", 207, -115, 80, 64, 40, HudText.WithAlpha(0.8f), TextAnchor.MiddleLeft);
        card.AddComponent(new UnitAfter { figure = time, unit = unit, text = GameText.Get("battle.seconds") });
        return time;
    }

    /// <summary>
    /// The name doubles as the file name, so "omg" loads Images/UI/omg; renaming a button also
    /// changes the picture it looks for.
    /// </summary>
    static Button MessageButton(SceneObject panel, string name, float x)
    {
        var b = UiFactory.Button(panel, name, null, x, 0, 300, 130, "Images/UI/" + name);
        if (b.GetComponent<Image>() is { } img) img.preserveAspect = true;
        return b;
    }

    /// <summary>A figure group: the three lane figures (the centre one shown), each with its own hit area.</summary>
    static SceneObject Group(GameWorld world, SceneObject seats, string name, Vector3 seat, bool rival)
    {
        // Only X and Y of the seat are used. The figures are placed relative to the group, so
        // moving the group moves its whole side.
        var g = new SceneObject(world, name, seats).Place(seat.X, seat.Y, 0, 0);
        foreach (var (figure, x) in new[] { ("human", LaneX[0]), ("humanLeft", LaneX[1]), ("humanRight", LaneX[2]) })
        {
            var o = new SceneObject(world, figure, g).Place(x, 0, 230, 280);
            o.AddComponent(new Image { raycastTarget = false, preserveAspect = true });
            // The hit area is smaller than the 230 by 280 picture, leaving a margin of 40 on every
            // side in which a touch does not count.
            o.AddComponent(new BoxCollider2D { size = new Vector2(150, 200) });
            o.layer = 5;
            // Sets the rival's figures apart by tag; the player's keep the tag they were created
            // with.
            if (rival) o.tag = "Rival";
            // both seats stand in one lane, one behind the other: a tag at the figure's side tells them apart
            var tag = new SceneObject(world, "Whose", o).Place(-165, 40, 150, 52);
            // The tag is a child of its figure and so shows and hides with it, which leaves one
            // visible tag for each visible figure.
            tag.AddComponent(new Image { color = rival ? Theirs : Mine, cornerRadius = 26, raycastTarget = false });
            UiFactory.Label(tag, "Text", GameText.Get(rival ? "battle.rival" : "battle.you"), 0, 0, 140, 50, 34, HudText);
            // Only the centre figure starts active; the left and right ones wait at their lanes.
            o.SetActive(figure == "human");
        }
        return g;
    }
}
