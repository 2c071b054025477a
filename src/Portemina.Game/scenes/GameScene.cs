using System.Numerics;
using Portemina.Game.Battle;
using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>
/// The single-player battle. The battlefield (background, enemies, the figure, the lanes' end points, curve
/// points and dodge zones) sits on one canvas so that shots, dodge zones and the player's hit area meet in the
/// same space; the battle's labels, balloons, buttons, hearts and pop-ups sit on a canvas above it.
/// </summary>
public static class GameScene
{
    /// <summary>Where each lane's figure stands, relative to "Players" (centre, left, right).</summary>
    static readonly float[] LaneX = BattleSceneParts.LaneX;
    /// <summary>The enemies stand high enough that the caller's step forward stops short of the figure's head.</summary>
    public const float PlayersY = -200, EnemiesY = 360, LaneEndY = -560;
    /// <summary>
    /// Dark lettering for light grounds such as the speech balloons and the pause card; the two HUD
    /// colours below are light because they go on dark plates.
    /// </summary>
    static readonly Color Ink = new(0.16f, 0.12f, 0.12f);
    static readonly Color HudText = new(1f, 0.96f, 0.86f), HudGold = new(1f, 0.84f, 0.3f);

    /// <summary>The top band of the battle that holds its counters: in a wide window, each side's goes beside the screen.</summary>
    public static readonly SideDockBands HudBands = new(
        new CanvasRect(new Vector2(-621, 880), new Vector2(100, 1344)), new CanvasRect(new Vector2(-160, 880), new Vector2(621, 1344)));

    static void Dock(SceneObject o, DockEdge edge) => o.AddComponent(new SideDock { edge = edge, bands = HudBands });

    [SceneBuilder("GameScene", FadeCodes.Battle, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        MainAudio.Stop(world); // the battle has its own music
        world.Physics.IgnoreLayerCollision(GameLayers.Shot, GameLayers.Shot);
        var R = world.Resources;
        AudioClip? Clip(string p) => R.LoadClip(p);
        AudioClip? Voice(int group, string what) => R.LoadClip($"Sounds/Voices/group{group}/{what}");

        var gameSound = BattleSceneParts.BattleMusic(world);

        // ---- the battlefield ----
        var (field, imageback, gmObj, gm, enemiesObj) = BattleSceneParts.StandUp(world, new FieldLayout("Images/GameStage/stage1",
            EnemiesY, new Vector2(0, 245), new Vector2(360, 380), LaneEndY, [new(-80, 0), new(-420, 0), new(420, 0)], DodgesPay: true));

        var players = new SceneObject(world, "Players", field).Place(0, PlayersY, 0, 0);
        var human = Figure(world, players, "human", LaneX[0], true);
        var humanLeft = Figure(world, players, "humanLeft", LaneX[1], false);
        var humanRight = Figure(world, players, "humanRight", LaneX[2], false);
        SceneObject Hole(string name, float x)
        {
            var h = UiFactory.Image(players, name, "Images/Effects/hole", x, -215, 200, 60).gameObject;
            h.SetActive(false);
            return h;
        }
        var hole = Hole("hole", LaneX[0]);
        var holeLeft = Hole("holeLeft", LaneX[1]);
        var holeRight = Hole("holeRight", LaneX[2]);
        var hit = new SceneObject(world, "PlayerHit", players).Place(LaneX[0], 0, 160, 220);
        hit.layer = 5; // "UI"; the hit object moves to "Invisible" while shots cannot touch it
        hit.AddComponent(new BoxCollider2D { size = new Vector2(160, 220) });
        var explosionPos = new SceneObject(world, "ExplosionPos", hit).Place(0, 0, 0, 0);

        // ---- the battle's interface ----
        var ui = UiFactory.Canvas(world, "UICanvas", 1);
        // the counters sit on dark plates, so they read on every stage's sky, clouds and sun
        var counter = BattleSceneParts.Plate(ui, "CounterPlate", -390, 1240, 380, 116);
        var nowstagescore = UiFactory.Label(counter, "nowstagescore", "", 0, 0, 360, 110, 72, HudText);
        var clock = BattleSceneParts.Plate(ui, "ClockPlate", 80, 1240, 430, 116);
        var clockLabel = UiFactory.Label(clock, "ClockLabel", GameText.Get("battle.time"), -120, 0, 170, 100, 44, HudText);
        var timetext = UiFactory.Label(clock, "Timetext", "", 80, 0, 240, 110, 72, HudGold);
        // on a card of its own between the enemies and the figure, so it reads on every stage
        var timeUp = DrawnPanels.Card(ui, "TimeUp", 0, 180, 680, 170, radius: 60);
        UiFactory.Label(timeUp, "TimeUpText", GameText.Get("battle.time_up"), 0, 0, 640, 150, 84, new Color(0.8f, 0.2f, 0.15f));
        timeUp.SetActive(false);
        var answerClock = clock.AddComponent(new AnswerClock
        {
            parts = new Graphic[] { clock.GetComponent<Image>()!, clockLabel, timetext }, time = timetext, timeColour = HudGold, timeUp = timeUp,
        });
        Dock(counter, DockEdge.Left);
        Dock(clock, DockEdge.Right);

        var playerFrame = new SceneObject(world, "Player", ui).Place(-470, 1640, 0, 0);
        var heartsPlate = BattleSceneParts.Plate(playerFrame, "HeartsPlate", 230, -536.5f, 660, 116);
        var lifePose = new SceneObject(world, "lifePose", playerFrame).Place(230, -536.5f, 640, 100);
        var hearts = new SceneObject?[6];
        for (int k = 0; k < 6; k++)
            hearts[k] = UiFactory.Image(lifePose, "heart" + k, PlayerManager.FullHeart, -262.5f + (5 - k) * 105, 0, 100, 92).gameObject;
        heartsPlate.AddComponent(new FitAround { target = lifePose, padding = new Vector2(24, 16) });
        Dock(heartsPlate, DockEdge.Left);
        Dock(lifePose, DockEdge.Left);

        var coinDisplay = BattleSceneParts.Plate(ui, "CoinDisplay", 390, 1105, 340, 116);
        UiFactory.Image(coinDisplay, "CoinIcon", "Images/UI/coin", -110, 0, 90, 90);
        UiFactory.Label(coinDisplay, "CoinText", "0", 50, 0, 220, 100, 70, HudText, TextAnchor.MiddleLeft);
        coinDisplay.AddComponent(new CoinScript());
        Dock(coinDisplay, DockEdge.Right);

        var hukidasi = UiFactory.Image(ui, "hukidasi", "Images/UI/hukidashi", 0, 790, 520, 300).gameObject;
        var targetText = UiFactory.Label(hukidasi, "targetText", "", 0, 15, 480, 200, 110, Ink);
        hukidasi.SetActive(false);
        var bunner = Hidden(UiFactory.Image(ui, "bunner", "Images/StageNo/No.1", 0, 300, 900, 280).gameObject);

        // the three lanes' pay-outs come up together with one total: they share one place, under the coin counter
        (SceneObject, Text) Pop(string name, string captionName)
        {
            var o = BattleSceneParts.Plate(ui, name, 390, 985, 220, 96);
            UiFactory.Image(o, "Coin", "Images/UI/coin", -60, 0, 70, 70);
            var t = UiFactory.Label(o, captionName, "", 40, 0, 130, 90, 64, HudGold);
            Dock(o, DockEdge.Right);
            o.SetActive(false);
            return (o, t);
        }
        var (coinC, plusC) = Pop("coin", "coinplus");
        var (coinL, plusL) = Pop("coin_left", "coinplus_left");
        var (coinR, plusR) = Pop("coin_right", "coinplus_right");
        var bonuscoin = UiFactory.Image(ui, "Bonuscoin", "Images/UI/coin", -120, -20, 120, 120).gameObject;
        var bonusCoinText = UiFactory.Label(bonuscoin, "BonusCoin", "", 200, 0, 300, 120, 90, new Color(0.85f, 0.6f, 0.05f), TextAnchor.MiddleLeft);
        bonuscoin.SetActive(false);

        SceneObject Card(string name, string picture) => Hidden(UiFactory.Image(ui, name, "Images/UI/" + picture, 0, 250, 320, 440).gameObject);
        var mutekiText = Hidden(UiFactory.Label(ui, "MutekiText", GameText.Get("battle.muteki"), 0, 560, 700, 160, 120, new Color(0.95f, 0.7f, 0.05f)).gameObject);
        var lifeImage = Hidden(UiFactory.Image(ui, "LifeImage", PlayerManager.FullHeart, 0, 560, 200, 184).gameObject);
        var recovery = Hidden(UiFactory.Label(ui, "recovery", "+1 ♥", 0, PlayersY + 280, 500, 120, 90, new Color(0.9f, 0.2f, 0.35f)).gameObject);
        var messageCenter = UiFactory.Image(ui, "MessageCenter", "Images/UI/message_pan", 0, 150, 520, 300);
        messageCenter.gameObject.SetActive(false);

        // the player's answer balloon sits under its figure, drawn as large as the room above the buttons allows
        var balloons = new SceneObject(world, "PlayerUI", ui).Place(0, PlayersY - 150, 0, 0);
        var fukidashi = Hidden(UiFactory.Image(balloons, "Fukidashi", "Images/UI/fukisasi_2", 194, -300, 261, 138).gameObject);
        var actText = UiFactory.Label(balloons, "ActText", "", 208, -490, 240, 500, 32, Ink, TextAnchor.UpperCenter);
        actText.resizeTextForBestFit = false;

        var bannerObj = new SceneObject(world, "BannerScript", ui).Place(0, 0, 0, 0);
        var bannerImage = UiFactory.Image(ui, "banner", null, 0, 0, 1000, 300);
        bannerImage.gameObject.SetActive(false);
        var bannerSrc = bannerObj.AddComponent(new AudioSource());
        bannerObj.AddComponent(new BannerScript { banner = bannerImage, kirakira = Clip("Sounds/kirakira"), gameSrc = bannerSrc });

        // the control deck along the bottom: the answer buttons stand on it, and the turn's track shows there meanwhile
        UiFactory.Image(ui, "Deck", "Images/UI/deck", 0, -1144, 1242, 400);
        var track = BattleSceneParts.Track(ui, -1150);

        // the answer buttons: lanes along the bottom, the stage's special move above the left one
        Button Answer(string name, string image, float x, float y, string key) =>
            UiFactory.OnOffButton(ui, name, image, x, y, 300, 260, key);
        var bLeft = Answer("buttonleft", Palette.LanePicture(world, "button_left"), -400, -1150, InputKeys.Left);
        var bCenter = Answer("buttoncenter", "button_center", 0, -1150, InputKeys.Down);
        var bRight = Answer("buttonright", Palette.LanePicture(world, "button_right"), 400, -1150, InputKeys.Right);
        var bJump = Answer("buttonjump", "button_jump", -400, -870, InputKeys.Jump);
        var bPan = Answer("buttonpan", "button_pan", -400, -870, InputKeys.Pan);
        var bTuno = Answer("buttontuno", "button_tuno", -400, -870, InputKeys.Horn);
        BattleSceneParts.LaneHints(bLeft, bCenter, bRight);
        BattleSceneParts.Hint(bJump, ControlMap.Jump);
        BattleSceneParts.Hint(bPan, ControlMap.Pan);
        BattleSceneParts.Hint(bTuno, ControlMap.Horn);

        var pauseButton = UiFactory.Button(ui, "PoseButton", null, 530, 1235, 140, 140, "Images/UI/button_pause", InputKeys.Pause);
        BattleSceneParts.Hint(pauseButton, ControlMap.Pause, -150, 0); // beside it, clear of the coin counter below
        Dock(pauseButton.gameObject, DockEdge.Right);

        // ---- pause panels and the white-out ----
        var pauseCanvas = UiFactory.Canvas(world, "PoseCanvas", 5);
        var (storyPanel, humanStory, storyButtons) = PausePanel(world, pauseCanvas, "ImagePoseStory", "humanStory", withSave: true);
        var (endlessPanel, humanEndless, endlessButtons) = PausePanel(world, pauseCanvas, "ImagePoseEndless", "humanEndless", withSave: false);

        var whiteCanvas = UiFactory.Canvas(world, "PanelCanvas", 10);
        var panel = UiFactory.Panel(whiteCanvas, "Panel", Color.white.WithAlpha(0), raycastTarget: false);
        gm.panel = panel;

        // ---- the player controller and the director, wired ----
        var pmSrc = players.AddComponent(new AudioSource());
        var pm = players.AddComponent(new PlayerManager
        {
            gamerManager = gm, gameManager = gmObj, posi = Lane.Center,
            buttoncenter = bCenter.gameObject, buttonright = bRight.gameObject, buttonleft = bLeft.gameObject,
            buttonjump = bJump.gameObject, buttonpan = bPan.gameObject, buttontuno = bTuno.gameObject,
            ActText = actText, MessageCenter = messageCenter, hole = hole, holeLeft = holeLeft, holeRight = holeRight,
            tap = Clip("Sounds/tap"), seikai = Clip("Sounds/seikai"), batu = Clip("Sounds/batu"),
            mR01 = Voice(1, "move_right"), mR02 = Voice(2, "move_right"), mR03 = Voice(3, "move_right"),
            mL01 = Voice(1, "move_left"), mL02 = Voice(2, "move_left"), mL03 = Voice(3, "move_left"),
            gameSrc = pmSrc, hearts = hearts, Fukidashi = fukidashi, Timetext = timetext, recovery = recovery,
            recover = Clip("Sounds/recover"), end01 = Voice(1, "defeat"), end02 = Voice(2, "defeat"), end03 = Voice(3, "defeat"),
            hitArea = hit, playerCenter = human, playerLeft = humanLeft, playerRight = humanRight,
        });
        answerClock.player = pm;
        var hitSrc = hit.AddComponent(new AudioSource());
        hit.AddComponent(new PlayerScript
        {
            gameSrc = hitSrc, explosionPos = explosionPos,
            sD01 = Voice(1, "damage_small"), sD02 = Voice(2, "damage_small"), sD03 = Voice(3, "damage_small"),
            lD01 = Voice(1, "damage_large"), lD02 = Voice(2, "damage_large"), lD03 = Voice(3, "damage_large"),
        });

        var emSrc = enemiesObj.AddComponent(new AudioSource());
        var em = enemiesObj.AddComponent(new EnemyManager
        {
            playerManager = pm, gameManager = gm, hukidasi = hukidasi, bunner = bunner, kirakira = Clip("Sounds/kirakira"),
            gameSrc = emSrc, imageback = imageback, nowstagescore = nowstagescore, Timetext = timetext, targetText = targetText,
            coin = coinC, coin_right = coinR, coin_left = coinL, coinplus = plusC, coinplus_right = plusR, coinplus_left = plusL,
            Bonuscoin = bonuscoin, BonusCoin = bonusCoinText,
            coinclip = Clip("Sounds/coin"), Bonus = Clip("Sounds/bonus"), tap = Clip("Sounds/roulette_spin"), callVoices = CallOutVoices.Load(world),
            BonusMutekiA = Card("BonusMutekiA", "card_muteki"), BonusMutekiB = Card("BonusMutekiB", "card_muteki"),
            BonusCoinA = Card("BonusCoinA", "card_coin"), BonusCoinB = Card("BonusCoinB", "card_coin"),
            BonusLifeA = Card("BonusLifeA", "card_life"), BonusLifeB = Card("BonusLifeB", "card_life"),
            HazureA = Card("HazureA", "card_hazure"), HazureB = Card("HazureB", "card_hazure"), HazureC = Card("HazureC", "card_hazure"),
            MutekiText = mutekiText, LifeImage = lifeImage,
        });
        pm.enemyManager = em;
        track.enemies = em;
        track.player = pm;
        balloons.AddComponent(new AnswerBalloonText
        {
            balloon = fukidashi, logs = new[] { actText }, answers = () => em.stinglistAttack.Count, roomTop = PlayersY - 230, roomBottom = -1000,
        });

        var poseObj = new SceneObject(world, "PoseController", pauseCanvas).Place(0, 0, 0, 0);
        var pose = poseObj.AddComponent(new PoseController
        {
            ImagePoseStory = storyPanel, ImagePoseEndless = endlessPanel, lifePose = lifePose, Player = playerFrame,
            humanStory = humanStory, humanEndless = humanEndless,
        });

        bCenter.onDown.AddListener(pm.DownButtonCenter); bCenter.onClick.AddListener(pm.OnButtonCenter);
        bRight.onDown.AddListener(pm.DownButtonRight); bRight.onClick.AddListener(pm.OnButtonRight);
        bLeft.onDown.AddListener(pm.DownButtonLeft); bLeft.onClick.AddListener(pm.OnButtonLeft);
        bJump.onDown.AddListener(pm.DownButtonJump); bJump.onClick.AddListener(pm.OnButtonJump);
        bPan.onDown.AddListener(pm.DownButtonPan); bPan.onClick.AddListener(pm.OnButtonPan);
        bTuno.onDown.AddListener(pm.DownButtonTuno); bTuno.onClick.AddListener(pm.OnButtonTuno);
        foreach (var b in new[] { bLeft, bCenter, bRight, bJump, bPan, bTuno })
        {
            b.pressedSprite = null; // the press handlers show the pressed look and play the tap
            b.gameObject.SetActive(false);
        }
        pauseButton.onClick.AddListener(pose.Stop);
        foreach (var set in new[] { storyButtons, endlessButtons })
        {
            set.resume.onClick.AddListener(pose.OffStop);
            set.retry.onClick.AddListener(pose.backhomeRetry);
            set.save?.onClick.AddListener(pose.backhomeSave);
        }
    }

    /// <summary>
    /// Returns its argument, so an object can be created, hidden and assigned in one expression.
    /// </summary>
    static SceneObject Hidden(SceneObject o) { o.SetActive(false); return o; }

    static SceneObject Figure(GameWorld world, SceneObject players, string name, float x, bool shown)
    {
        var o = new SceneObject(world, name, players).Place(x, 0, 360, 440);
        // No picture is set here; with the aspect kept, whichever is assigned later is fitted into
        // 360 by 440 without stretching.
        o.AddComponent(new Image { raycastTarget = false, preserveAspect = true });
        o.SetActive(shown);
        return o;
    }

    /// <summary>
    /// Save is null exactly when the panel was built with withSave false.
    /// </summary>
    sealed record PauseButtons(Button resume, Button retry, Button? save);

    /// <summary>
    /// Builds one pause panel and returns the parts the caller has to wire: the panel to show, the
    /// picture to fill and the buttons.
    /// </summary>
    static (SceneObject panel, Image picture, PauseButtons buttons) PausePanel(GameWorld world, SceneObject canvas, string name, string pictureName, bool withSave)
    {
        var panel = UiFactory.Panel(canvas, name, new Color(0, 0, 0, 0.6f)).gameObject;
        // The title, picture and buttons are children of the panel and not of this card. Both are
        // centred on 0, so the coordinates agree, and being made later they lie over it.
        DrawnPanels.Card(panel, "Box", 0, 0, 1000, 1400);
        UiFactory.Label(panel, "Title", GameText.Get("pause.title"), 0, 560, 900, 140, 100, Ink);
        var picture = UiFactory.Image(panel, pictureName, null, -300, 330, 280, 342);
        var resume = UiFactory.Button(panel, "ResumeButton", GameText.Get("pause.resume"), 0, -60, 760, 170, key: InputKeys.Escape);
        resume.gameObject.AddComponent(new KeyShortcut { key = InputKeys.Pause }); // the key or button that paused resumes
        Button? save = withSave ? UiFactory.Button(panel, "SaveHomeButton", GameText.Get("pause.save_home"), 0, -270, 760, 170) : null;
        // Rows are 210 apart. Without a save button this one moves up from -480 to -270, so no gap
        // is left.
        var retry = UiFactory.Button(panel, "RetryHomeButton", GameText.Get("pause.quit_home"), 0, withSave ? -480 : -270, 760, 170);
        // Hidden last, as a whole, so the children need no hiding of their own.
        panel.SetActive(false);
        return (panel, picture, new PauseButtons(resume, retry, save));
    }
}
