using System.Numerics;
using Portemina.Game.Data;
using Portemina.Game.Hub;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The home hub: hero, hearts, start button, menus, the shop, the login bonus and the settings.</summary>
public static class MainScene
{
    static readonly Color Ink = new(0.24f, 0.16f, 0.14f);

    [SceneBuilder(SceneNames.Main, FadeCodes.Home, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        // The controllers first, so the home hub wakes before everything else in the scene.
        var msm = new SceneObject(world, "MainSceneManager");
        var home = msm.AddComponent(new HomeSceneManager());
        var shop = msm.AddComponent(new ShopSceneManager());
        var push = msm.AddComponent(new Push());
        var tracker = msm.AddComponent(new ShopPurchaseTracker());
        var launch = msm.AddComponent(new LaunchTracker());
        home.script = shop;
        home.pushscript = push;
        home.homeSrc = msm.AddComponent(new AudioSource { outputAudioMixerGroup = "SE" });
        home.coin = world.Resources.LoadClip("Sounds/coin");
        home.getjump = world.Resources.LoadClip("Sounds/getjump");
        // One audio source serves both controllers, so the shop's sounds go through the "SE" group
        // too. It has to be assigned to home first, or the shop would receive an empty reference.
        shop.shopSrc = home.homeSrc;
        shop.cancel = world.Resources.LoadClip("Sounds/cancel");
        shop.buy = world.Resources.LoadClip("Sounds/buy");

        // Creates the news button that is looked up further down, so this call has to stay ahead
        // of that lookup.
        BuildHome(world, home, launch);
        BuildStageSelector(world, home);
        BuildShop(world, home, shop, tracker);
        BuildSettings(world, home);
        BuildRecords(world, home);
        BuildLogin(world, home);
        BuildJump(world, home);
        // presses with nothing else to show answer with a notice
        var notice = Notices.Make(world, 30);
        shop.notice = notice;
        // Found by the name BuildHome gave it; if the two names drift apart, the null-forgiving
        // operators let the build fail here. The button already carries home.OffNewMessage, so one
        // press runs that handler and also shows the notice.
        var news = world.FindIncludingInactive("ButtonMessage")!.GetComponent<Button>()!;
        news.onClick.AddListener(() => notice.Show(GameText.Get("home.no_news")));
    }

    /// <summary>
    /// The default size suits the bottom row: those buttons stand 240 apart and are 230 wide, which
    /// leaves a gap of 10. Larger buttons pass their own width, height and text size.
    /// </summary>
    static Button Menu(SceneObject parent, string name, string caption, float x, float y, float w = 230, float h = 150, float size = 44, string? icon = null) =>
        DrawnButtons.Make(parent, name, caption, x, y, w, h, size, icon: icon);

    /// <summary>The coin counter: the coin and the balance on a dark rounded plate.</summary>
    static void CoinPlate(SceneObject parent, string name, float x, float y)
    {
        // A radius of 65 is half the height of 130, so the plate's ends are full half circles.
        var coin = DrawnPanels.Plate(parent, name, x, y, 520, 130, new Color(0.24f, 0.16f, 0.14f, 0.88f), radius: 65).gameObject;
        UiFactory.Image(coin, "CoinIcon", "Images/UI/coin", -190, 0, 96, 96);
        UiFactory.Label(coin, "CoinText", "0", 50, 0, 360, 120, 70, new Color(1f, 0.85f, 0.3f));
        // Receives the plate rather than the label, after the icon and the text have been added
        // beneath it.
        HubLinks.AddCoinDisplay(coin);
    }

    static SceneObject Badge(SceneObject button, string name, float w, float h)
    {
        // Placed from the button's centre towards its top right corner. For a 230 by 150 button
        // that is (75, 65), so the badge reaches 10 past the right edge and 19 past the top.
        var img = UiFactory.Image(button, name, "Images/UI/badge_new", w / 2 - 40, h / 2 - 10, 100, 58);
        // Starts hidden; the returned object goes into one of home's new_ fields, through which
        // the controller can show it.
        img.gameObject.SetActive(false);
        return img.gameObject;
    }

    static void BuildHome(GameWorld world, HomeSceneManager home, LaunchTracker launch)
    {
        var canvas = UiFactory.Canvas(world, "Canvas", 0);
        var bg = new SceneObject(world, "Background", canvas).Stretch();
        var player = bg.AddComponent(new VideoPlayer { isLooping = true });
        bg.AddComponent(new RawImage { texture = player.texture, raycastTarget = false });
        home.videoPlayer = player;

        // Top bar: coins, records and settings.
        // from under the buttons up to the screen's top edge: no strip of the background shows above it
        var bar = UiFactory.Image(canvas, "TopBar", null, 0, 1237, 1242, 214);
        bar.color = new Color(1f, 0.97f, 0.9f, 0.85f);
        CoinPlate(canvas, "Coin", -330, 1230);
        Menu(canvas, "ButtonRecords", GameText.Get("common.records"), 240, 1230, 230, 150, 40, "Images/UI/icon_records").onClick.AddListener(home.OnRecords);
        Menu(canvas, "ButtonSettings", GameText.Get("common.settings"), 490, 1230, 230, 150, 40, "Images/UI/icon_settings").onClick.AddListener(home.OnSettings);

        var notice = new SceneObject(world, "ReminderNotice", canvas).Place(0, 1020, 1150, 150);
        notice.AddComponent(new Image { color = new Color(1f, 0.85f, 0.3f, 0.95f), cornerRadius = 40, raycastTarget = false });
        var noticeText = UiFactory.Label(notice, "ReminderText", "", 0, 0, 1100, 140, 50, Ink);
        notice.AddComponent(new ReminderNotice { label = noticeText });

        // The hero: ten taps unlock the jump.
        var hero = UiFactory.Image(canvas, "Hero", null, 0, 280, 600, 733, raycastTarget: true);
        hero.gameObject.AddComponent(new PointerEvents()).onClick.AddListener(home.CountNumber);
        home.pCenter = hero;

        for (int i = 0; i < 6; i++)
        {
            var h = UiFactory.Image(canvas, "Heart" + i, HomeSceneManager.FullHeart, -375 + 150 * i, -230, 130, 120);
            home.hearts[i] = h;
        }

        var start = UiFactory.Button(canvas, "ButtonStart", null, 0, -520, 720, 260, HomeSceneManager.StartPicture, key: "Space");
        start.gameObject.AddComponent(new DefaultFocus());
        start.onClick.AddListener(home.OnGameStart);
        start.onClick.AddListener(launch.PushStart);
        home.ButtonStart = start.gameObject;
        home.storystart = start.GetComponent<Image>();

        var stageBtn = Menu(canvas, "ButtonStage", GameText.Get("home.stage.button"), 0, -800, 600, 150, 54);
        stageBtn.onClick.AddListener(home.OnButtonStage);
        home.ButtonStage = stageBtn.gameObject;
        stageBtn.gameObject.SetActive(false);

        // Bottom menu.
        var chara = Menu(canvas, "ButtonCharacter", GameText.Get("home.outfits"), -480, -1150, icon: "Images/UI/icon_chara");
        chara.onClick.AddListener(home.OnButtonCharacter);
        home.new_character = Badge(chara.gameObject, "NewCharacter", 230, 150);
        var shopBtn = Menu(canvas, "ButtonShop", GameText.Get("home.shop"), -240, -1150, icon: "Images/UI/icon_shop");
        shopBtn.onClick.AddListener(() => world.FindIncludingInactive("ShopPanel")?.SetActive(true));
        var movie = Menu(canvas, "ButtonMovie", GameText.Get("home.movies"), 0, -1150, icon: "Images/UI/icon_movie");
        movie.onClick.AddListener(home.OnMovieScene);
        home.new_movie = Badge(movie.gameObject, "NewMovie", 230, 150);
        // The way into the online lobby is reported before the hub leaves its music behind and loads the lobby.
        var online = Menu(canvas, "ButtonOnline", GameText.Get("home.online"), 240, -1150, icon: "Images/UI/icon_online");
        online.onClick.AddListener(() => AnalyticsEvents.Send(AnalyticsEvents.EnterOnlineRoom));
        online.onClick.AddListener(home.OnlineRoom);
        var news = Menu(canvas, "ButtonMessage", GameText.Get("home.news"), 480, -1150, icon: "Images/UI/icon_news");
        news.onClick.AddListener(home.OffNewMessage);
        home.new_message = Badge(news.gameObject, "NewMessage", 230, 150);
    }

    static void BuildStageSelector(GameWorld world, HomeSceneManager home)
    {
        var (canvas, panel) = DrawnPanels.DimmedScreen(world, "StageCanvas", 5, "ButtonStage_image");
        var box = DrawnPanels.Card(panel, "StageBox", 0, 0, 1100, 1500, blocksTouches: true);
        var message = UiFactory.Label(box, "StageMessage", "", 0, 520, 1000, 300, 60, Ink);
        message.richText = false;
        var s1 = Menu(box, "Stage1", GameText.Get("common.story1"), 0, 200, 700, 200, 70);
        s1.onClick.AddListener(home.OnStage1);
        var s2 = Menu(box, "Stage2", GameText.Get("common.story2"), 0, -60, 700, 200, 70);
        s2.onClick.AddListener(home.OnStage2);
        var mugen = Menu(box, "ButtonMugen", GameText.Get("common.endless"), 0, -320, 700, 200, 70);
        mugen.GetComponent<Image>()!.color = new Color(0.45f, 0.35f, 0.75f);
        mugen.onClick.AddListener(home.OnStageMugen);
        var stageClose = Menu(box, "ButtonStageClose", GameText.Get("common.close"), 0, -600, 400, 130, 52);
        stageClose.onClick.AddListener(home.OffButtonStage);
        stageClose.gameObject.AddComponent(new KeyShortcut { key = InputKeys.Escape });

        var tc = new SceneObject(world, "TextController", canvas);
        var typewriter = tc.AddComponent(new TextController
        {
            sentences = new[]
            {
                GameText.Get("home.stage.story_question"),
                GameText.Get("home.stage.endless_question"),
            },
            uiText = message,
            ButtonStage1 = s1.gameObject,
            ButtonStage2 = s2.gameObject,
        });
        tc.AddComponent(new TextSystem { textController = typewriter });
        home.anotherScript = typewriter;
        home.ButtonStage_image = panel;
        panel.SetActive(false);
    }

    // Characters on the shop's seven pages: two on each of the first four, one on each of the last three.
    static readonly int[][] ShopPages = { new[] { 0, 1 }, new[] { 2, 3 }, new[] { 4, 5 }, new[] { 6, 7 }, new[] { 8 }, new[] { 9 }, new[] { 10 } };

    static void BuildShop(GameWorld world, HomeSceneManager home, ShopSceneManager shop, ShopPurchaseTracker tracker)
    {
        var canvas = UiFactory.Canvas(world, "ShopCanvas", 10);
        var panel = new SceneObject(world, "ShopPanel", canvas).Stretch();
        panel.AddComponent(new Image { color = new Color(0.99f, 0.93f, 0.82f) });
        UiFactory.Label(panel, "ShopTitle", GameText.Get("home.shop"), 0, 1080, 800, 160, 100, Ink);
        CoinPlate(panel, "ShopCoin", 0, 900);

        var window = new SceneObject(world, "ShopWindow", panel).Place(0, -50, 1242, 1700);
        window.AddComponent(new RectMask());
        var strip = new SceneObject(world, "ShopCharacters", window).Place(0, ShopSceneManager.StripHeight, 10, 10);
        shop.characters = strip;
        for (int p = 0; p < ShopPages.Length; p++)
        {
            var page = new SceneObject(world, "Page" + p, strip).Place(ShopSceneManager.PageWidth * p, -ShopSceneManager.StripHeight, 1242, 1700);
            var cards = ShopPages[p];
            for (int i = 0; i < cards.Length; i++)
                BuildShopCard(world, page, shop, tracker, cards[i], cards.Length == 1 ? 0 : -300 + 600 * i);
        }

        UiFactory.Button(panel, "ShopLeft", null, -540, -50, 140, 140, "Images/UI/arrow_left").onClick.AddListener(shop.ScrollLeft);
        UiFactory.Button(panel, "ShopRight", null, 540, -50, 140, 140, "Images/UI/arrow_right").onClick.AddListener(shop.ScrollRight);
        var back = UiFactory.Button(panel, "ShopBack", null, 0, -1100, 360, 144, "Images/UI/button_back", key: "Escape");
        back.onClick.AddListener(() => panel.SetActive(false));
        shop.back = back.GetComponent<Image>();

        var reword = new SceneObject(world, "RewordShop", canvas);
        shop.reword = reword;
        reword.AddComponent(new RewordShop { shop = home.gameObject });

        // The purchase movies sit above the pages and the arrows.
        for (int cN = 1; cN < 11; cN++) BuildPurchaseMovie(world, canvas, shop, cN);
        panel.SetActive(false);
    }

    /// <summary>
    /// Builds one character's card and files its parts in the shop's arrays under cN. The card
    /// starts in the not-owned state: silhouette visible, picture and change button hidden. The buy
    /// button, the "earned" text and the change button share one spot, so at most one of them
    /// should be active.
    /// </summary>
    static void BuildShopCard(GameWorld world, SceneObject page, ShopSceneManager shop, ShopPurchaseTracker tracker, int cN, float x)
    {
        // This name is the key for the HP table, the translated name, the picture and the
        // ownership entry in Prefs.
        var name = ShopSceneManager.chNames[cN];
        var card = DrawnPanels.Card(page, "Card" + cN, x, 0, 560, 1500, DrawnPanels.Paper);
        var label = UiFactory.Label(card, "Name", GameText.Get("character." + name), 0, 660, 540, 100, 64, Ink);
        label.richText = false;
        // At most one decimal, and a point whatever the device's language: 3 gives "HP 3" and 2.5
        // gives "HP 2.5".
        UiFactory.Label(card, "Hp", "HP " + ShopSceneManager.chHPs[name].ToString("0.#", System.Globalization.CultureInfo.InvariantCulture), 0, 570, 540, 80, 52, new Color(0.85f, 0.3f, 0.3f));
        var picture = CharacterRoster.LanePicture(name, "center");
        var buyPic = UiFactory.Image(card, "Character_buy" + cN, picture, 0, 200, 480, 587);
        // The same picture at the same place as the one above, tinted almost black to make the
        // silhouette; swapping the two objects' active states reveals the character.
        var kuro = UiFactory.Image(card, "Character_kuro" + cN, picture, 0, 200, 480, 587);
        kuro.color = new Color(0.1f, 0.08f, 0.1f);
        buyPic.gameObject.SetActive(false);
        shop.Character_buy[cN] = buyPic.gameObject;
        shop.Character_kuro[cN] = kuro.gameObject;

        var desc = DrawnPanels.Plate(card, "Desc" + cN, 0, -240, 520, 220, new Color(0.98f, 0.9f, 0.75f));
        // The description's key comes from CharacterRoster.NameOf, while the title's comes from
        // chNames, so a new character needs entries in both.
        UiFactory.Label(desc.gameObject, "Text", GameText.Get("shop.about." + CharacterRoster.NameOf(cN)), 0, 0, 500, 200, 40, Ink);
        shop.descs[cN] = desc.gameObject;

        int price = shop.prices[cN];
        // Sailor is offered although the button shows no coin price: it is obtained by watching a
        // video, so its caption is text in a smaller size without the coin. For the other
        // characters a price of 0 means not for sale; they get the "earned" text, except character
        // 0, which gets neither.
        bool sold = price > 0 || cN == ShopSceneManager.Sailor;
        if (sold)
        {
            var caption = cN == ShopSceneManager.Sailor ? GameText.Get("shop.watch_video") : price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            bool coins = cN != ShopSceneManager.Sailor;
            var buy = DrawnButtons.Make(card, "Buy" + cN, caption, 0, -480, 420, 160, coins ? 64 : 46, new Color(0.95f, 0.66f, 0.16f),
                coins ? "Images/UI/coin" : null);
            int n = cN;
            buy.onClick.AddListener(() => shop.Buy(n));
            // Runs on the same press as shop.Buy with the same number, so the tracker knows which
            // character was asked for.
            buy.onClick.AddListener(() => tracker.ForCharacter(n));
            shop.buyButtons[cN] = buy.gameObject;
        }
        else if (cN != 0)
            UiFactory.Label(card, "Earned", GameText.Get("shop.earned"), 0, -480, 520, 120, 50, new Color(0.5f, 0.4f, 0.4f));

        var change = UiFactory.Button(card, "Change" + cN, null, 0, -480, 420, 160, "Images/UI/button_kettei");
        int selected = cN;
        change.onClick.AddListener(() => SelectCharacter(selected));
        // Hidden because it lies exactly over the buy button or the "earned" text.
        change.gameObject.SetActive(false);
        shop.changeButtons[cN] = change.gameObject;
    }

    /// <summary>The change button of an owned character: the selection of character select.</summary>
    static void SelectCharacter(int cN)
    {
        var name = ShopSceneManager.chNames[cN];
        // A nonzero number stored under the character's name marks it as owned; without one the
        // press changes nothing.
        if (Prefs.GetInt(name) == 0) return;
        // Stored before the scene is loaded again, so the rebuilt hub starts with the new choice
        // in place.
        Prefs.SetString("char", name);
        SceneManager.LoadScene(SceneNames.Main);
    }

    /// <summary>
    /// Makes the full-screen layer for a newly gained character. It is called for 1 to 10, so index
    /// 0 of buymovie and movieclose is not filled here.
    /// </summary>
    static void BuildPurchaseMovie(GameWorld world, SceneObject canvas, ShopSceneManager shop, int cN)
    {
        var name = ShopSceneManager.chNames[cN];
        var movie = new SceneObject(world, "BuyMovie" + cN, canvas).Stretch();
        movie.AddComponent(new Image { color = new Color(0.1f, 0.08f, 0.12f, 0.92f) });
        UiFactory.Label(movie, "Caption", GameText.Get("shop.new_outfit"), 0, 800, 1100, 200, 90, new Color(1f, 0.85f, 0.3f));
        UiFactory.Image(movie, "Picture", CharacterRoster.LanePicture(name, "center"), 0, 100, 720, 880);
        var label = UiFactory.Label(movie, "Name", GameText.Get("character." + name), 0, -450, 1000, 140, 80, Color.white);
        label.richText = false;
        var close = UiFactory.Button(movie, "MovieClose" + cN, GameText.Get("common.close"), 0, -900, 400, 150, key: InputKeys.Escape, size: 60);
        close.onClick.AddListener(shop.OffMovie);
        // Hidden separately from its layer, so activating the layer alone does not offer a way to
        // close it; movieclose[cN] has to be activated as well.
        close.gameObject.SetActive(false);
        shop.buymovie[cN] = movie;
        shop.movieclose[cN] = close.gameObject;
        movie.SetActive(false);
    }

    static void BuildSettings(GameWorld world, HomeSceneManager home)
    {
        var (canvas, panel) = DrawnPanels.DimmedScreen(world, "SettingsCanvas", 15, "ImageSettings");
        var box = DrawnPanels.Card(panel, "SettingsBox", 0, 0, 1100, 1700, blocksTouches: true);
        UiFactory.Label(box, "Title", GameText.Get("common.settings"), 0, 720, 900, 140, 90, Ink);
        // On the canvas, which stays active, so the stored volumes are applied while the panel is closed.
        var option = canvas.AddComponent(new SoundOption());
        UiFactory.Label(box, "BgmLabel", GameText.Get("settings.music"), 0, 520, 900, 100, 60, Ink);
        option.BGMVolumeSlider = VolumeSlider(box, "BGMSlider", 400);
        UiFactory.Label(box, "SeLabel", GameText.Get("settings.effects"), 0, 220, 900, 100, 60, Ink);
        option.SEVolumeSlider = VolumeSlider(box, "SESlider", 100);
        // two columns of entries under the sliders
        const float left = -250, right = 250, w = 480;
        Menu(box, "ButtonHowToPlay", GameText.Get("settings.how_to_play"), left, -80, w, 140, 50).onClick.AddListener(home.OnHowToPlay);
        var transfer = TransferScreens.BuildPanel(world);
        Menu(box, "ButtonTransfer", GameText.Get("settings.transfer"), right, -80, w, 140, 50).onClick.AddListener(() => transfer.SetActive(true));
        Menu(box, "ButtonReview", GameText.Get("settings.review"), left, -245, w, 140, 50).onClick.AddListener(home.OnbuttonShowReview);
        Menu(box, "ButtonInstagram", GameText.Get("settings.photos"), right, -245, w, 140, 50).onClick.AddListener(home.Onbuttoninstagram);
        Menu(box, "ButtonTwitter", GameText.Get("settings.social"), left, -410, w, 140, 50).onClick.AddListener(home.OnbuttonTwitter);
        var access = AccessibilityScreens.BuildPanel(world);
        Menu(box, "ButtonAccessibility", GameText.Get("settings.accessibility"), right, -410, w, 140, 50).onClick.AddListener(() => access.SetActive(true));
        var settingsClose = Menu(box, "ButtonSettingsClose", GameText.Get("common.close"), 0, -740, 400, 130, 52);
        settingsClose.onClick.AddListener(home.OfffSettings);
        settingsClose.gameObject.AddComponent(new KeyShortcut { key = InputKeys.Escape });
        home.ImageSettings = panel;
        panel.SetActive(false);
        TransferScreens.BuildMovedNotice(world, panel, transfer);
    }

    static Slider VolumeSlider(SceneObject parent, string name, float y)
    {
        // The track is moved left to make room for the percentage. It spans -430 to 250, and the
        // value label, centred at 410, spans 325 to 495, inside the card's half width of 550.
        const float width = 680, x = -90;
        var track = UiFactory.Image(parent, name, "Images/UI/slider_track", x, y, width, 90, raycastTarget: true);
        var fill = new SceneObject(parent.World, "Fill", track.gameObject).Stretch();
        var fillImage = fill.AddComponent(new Image
        {
            sprite = parent.World.Resources.LoadSprite("Images/UI/slider_fill"),
            raycastTarget = false, type = ImageType.Filled, fillMethod = FillMethod.Horizontal,
        });
        var knob = UiFactory.Image(track.gameObject, "Knob", "Images/UI/slider_knob", -width / 2, 0, 130, 130);
        var value = UiFactory.Label(parent, name + "Value", "", x + width / 2 + 160, y, 170, 90, 50, Ink);
        // The slider's value is in decibels between SoundOption's limits; the picture uses only
        // its normalised position.
        var slider = track.gameObject.AddComponent(new Slider { minValue = SoundOption.MinDb, maxValue = SoundOption.MaxDb });
        // Takes the track's own width, since the knob's travel is worked out from it.
        track.gameObject.AddComponent(new SliderLook { slider = slider, fill = fillImage, knob = knob.gameObject, value = value, width = width });
        return slider;
    }

    /// <summary>Shows a slider's value as the filled part of its track, the knob at its end and the level in per cent.</summary>
    sealed class SliderLook : Component
    {
        /// <summary>
        /// The references may be null: without a slider nothing is drawn, and any other missing
        /// part is skipped.
        /// </summary>
        public Slider? slider;
        public Image? fill;
        public SceneObject? knob;
        public Text? value;
        public float width;

        /// <summary>
        /// Reads the slider on every update instead of waiting for a change event, so a value set
        /// from code shows as well as one set by dragging.
        /// </summary>
        protected override void Update()
        {
            if (slider == null) return;
            float t = slider.normalizedValue;
            if (fill != null) fill.fillAmount = t;
            // Measured from the track's centre: with a width of 680, t = 0 gives -340, 0.5 gives 0
            // and 1 gives 340.
            if (knob != null) knob.anchoredPosition = new Vector2(-width / 2 + width * t, 0);
            // The percentage is the position within the decibel range, not the loudness. Exact
            // halves round to the even number, so 0.125 shows "12%".
            if (value != null) value.text = MathF.Round(t * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }

    static void BuildRecords(GameWorld world, HomeSceneManager home)
    {
        var (canvas, panel) = DrawnPanels.DimmedScreen(world, "RecordsCanvas", 15, "ImageRecords");
        HubLinks.BuildRecordsPanel(panel);
        var recordsClose = Menu(panel, "ButtonRecordsClose", GameText.Get("common.close"), 0, -1175, 400, 130, 52);
        recordsClose.onClick.AddListener(home.OffRecords);
        recordsClose.gameObject.AddComponent(new KeyShortcut { key = InputKeys.Escape });
        home.ImageRecords = panel;
        panel.SetActive(false);
    }

    static void BuildLogin(GameWorld world, HomeSceneManager home)
    {
        var (canvas, panel) = DrawnPanels.DimmedScreen(world, "LoginCanvas", 20, "LoginPanel");
        var login = panel.AddComponent(new LoginScript());
        // one card holds the day's picture and the button that collects it, clear of the home screen's start button
        var card = DrawnPanels.Card(panel, "LoginCard", 0, 60, 1090, 1600, radius: 56, blocksTouches: true);
        home.loginImg = UiFactory.Image(card, "LoginImage", "Images/Login/login1", 0, 140, 1035, 1265);
        var close = Menu(card, "LoginClose", GameText.Get("home.login.collect"), 0, -635, 520, 170, 64);
        close.onClick.AddListener(login.OFFLoginButton);
        home.loginCanvas = panel;
        panel.SetActive(false);
    }

    static void BuildJump(GameWorld world, HomeSceneManager home)
    {
        var (canvas, panel) = DrawnPanels.DimmedScreen(world, "JumpCanvas", 20, "JumpGet");
        var box = DrawnPanels.Card(panel, "JumpBox", 0, 100, 1000, 900, blocksTouches: true);
        UiFactory.Label(box, "Title", GameText.Get("home.jump.title"), 0, 250, 950, 160, 76, new Color(0.85f, 0.3f, 0.3f));
        UiFactory.Image(box, "JumpButton", "Images/UI/Off_button_jump", 0, 0, 300, 300);
        UiFactory.Label(box, "Text", GameText.Get("home.jump.text"), 0, -250, 950, 120, 50, Ink);
        var close = Menu(panel, "ButtonCloseJump", GameText.Get("common.close"), 0, -600, 400, 150);
        close.onClick.AddListener(home.OffJumpget);
        close.gameObject.SetActive(false);
        home.JumpGet = panel;
        home.buttonclosejump = close.gameObject;
        panel.SetActive(false);
    }
}
