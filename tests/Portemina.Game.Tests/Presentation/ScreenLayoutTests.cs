using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Game.Tests.Support;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Presentation;

/// <summary>Every screen, in every language, at three window shapes: texts fit, read, and keep clear of buttons and each other.</summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// Loaded once and shared by both tests, so the checker measures texts against the metrics of
    /// the game's own assets.
    /// </summary>
    static readonly FontMetrics Face = FontMetrics.ForAssets(ResourceStore.FindAssetRoot());

    // the phone shape, two phones of other shapes, and desktop windows (the last is the full screen of a 1920 × 1080
    // display): in the smaller windows the smallest labels are drawn larger than they were made, and must still fit
    static readonly (int w, int h)[] Windows = { (1242, 2688), (1080, 1920), (1125, 2436), (402, 870), (800, 600), (360, 1000), (1920, 1080), (250, 540) };

    /// <summary>
    /// A bare list of members without braces, so that other stores can wrap it and append keys of
    /// their own. It isn't valid JSON by itself.
    /// </summary>
    const string Seen = "\"login\": 4, \"Date\": 29991231, \"time\": 0, \"movie\": 3, \"Tutorial\": 1";
    const string Fresh = "{}";
    const string Home = "{" + Seen + "}";
    /// <summary>
    /// The counters and score keys have to agree: scoreNumber 2 goes with the scores under "1" and
    /// "2", scoreNumber2 with "2-1", and scoreNumber3 with "3-1".
    /// </summary>
    const string Cleared = "{" + Seen + ", \"clearLap\": 1, \"movie\": 13, \"coin\": 12000, \"1\": 30, \"2\": 22, \"scoreNumber\": 2, \"2-1\": 18, "
        + "\"scoreNumber2\": 1, \"3-1\": 27, \"scoreNumber3\": 1, \"getjump\": 1}";
    /// <summary>
    /// secondLap 3 is what turns the same GameScene into an endless battle; the Home store has no
    /// such key and gives the ordinary one.
    /// </summary>
    const string Endless = "{" + Seen + ", \"secondLap\": 3}";

    /// <summary>A screen: where it starts, from which store, and what a player does to get there.</summary>
    sealed record Screen(string scene, string store, params string[] steps);

    static readonly Dictionary<string, Screen> Screens = new()
    {
        ["title, first second"] = new("TitleScene", Fresh, "wait 1"),
        ["title"] = new("TitleScene", Fresh, "wait 5"),
        ["title, messenger panel"] = new("TitleScene", Fresh, "wait 1", "tap ButtonLINE", "wait 0.5"),
        ["opening movie"] = new("OP", Fresh, "wait 3"),
        ["opening movie after the first start"] = new("TitleScene", Fresh, "wait 5", "tap ButtonStart", "wait 3.5"),
        ["opening page 1"] = new("OpeningSceneFirst", Fresh, "wait 1"),
        ["opening page 2"] = new("OpeningSceneSecond", Fresh, "wait 1"),
        ["opening page 5"] = new("OpeningSceneFifth", Fresh, "wait 1"),
        ["how-to-play page"] = new("OpeningSceneSeventh", Fresh, "wait 1"),
        ["how-to-play movie"] = new("HowToPlayScene", Home, "wait 2"),
        ["story movie"] = new("Story0Scene0", Home, "wait 3"),
        ["story hint"] = new("StoryLine1", Home, "wait 2"),
        ["final quiz"] = new("Story1Last", Home, "wait 6"),
        ["gallery"] = new("MovieScene", Cleared, "wait 1"),
        ["collection book"] = new("ZukanScene", Cleared, "wait 1"),
        ["character select"] = new("CharacterSelectScene", Cleared, "wait 1"),
        ["home, login bonus"] = new("MainScene", Fresh, "wait 1"),
        ["home"] = new("MainScene", Home, "wait 1"),
        ["home, stage select"] = new("MainScene", Cleared, "wait 1", "tap ButtonStage", "wait 0.5"),
        ["home, records"] = new("MainScene", Cleared, "wait 1", "tap ButtonRecords", "wait 0.5"),
        ["home, records of story 2"] = new("MainScene", Cleared, "wait 1", "tap ButtonRecords", "wait 0.5", "tap Stage2Tab", "wait 0.5"),
        ["home, titles"] = new("MainScene", Cleared, "wait 1", "tap ButtonRecords", "wait 0.5", "tap EndlessTab", "wait 0.5"),
        ["home, no records"] = new("MainScene", Home, "wait 1", "tap ButtonRecords", "wait 0.5"),
        ["home, settings"] = new("MainScene", Home, "wait 1", "tap ButtonSettings", "wait 0.5"),
        ["home, transfer"] = new("MainScene", Home, "wait 1", "tap ButtonSettings", "wait 0.5", "tap ButtonTransfer", "wait 0.5"),
        ["home, accessibility"] = new("MainScene", Home, "wait 1", "tap ButtonSettings", "wait 0.5", "tap ButtonAccessibility", "wait 0.5"),
        ["home, controls"] = new("MainScene", Home, "wait 1", "tap ButtonSettings", "wait 0.5", "tap ButtonAccessibility", "wait 0.5",
            "tap ButtonControls", "wait 0.5"),
        ["home, controls of the menus"] = new("MainScene", Home, "wait 1", "tap ButtonSettings", "wait 0.5", "tap ButtonAccessibility", "wait 0.5",
            "tap ButtonControls", "wait 0.5", "tap ButtonMenuControls", "wait 0.5"),
        ["shop"] = new("MainScene", Cleared, "wait 1", "tap ButtonShop", "wait 0.5"),
        ["battle, call-out"] = new("GameScene", Home, "wait 7"),
        ["battle, answer"] = new("GameScene", Home, "wait 8.6"),
        ["battle, shots"] = new("GameScene", Home, "wait 12.5"),
        ["battle, pause"] = new("GameScene", Home, "wait 3", "tap PoseButton", "wait 0.5"),
        ["endless battle"] = new("GameScene", Endless, "wait 7"),
        ["game over"] = new("GameScene", Home, "wait 24"),
        ["endless result"] = new("GameScene", Endless, "wait 28"),
        ["clear picture"] = new("ClearImageScene", Home, "wait 2"),
        ["clear"] = new("ClearScene", Home, "wait 3"),
        ["clear, buttons"] = new("ClearScene", Home, "wait 19"),
        ["lobby"] = new("RoomScene", Home, "wait 2"),
        ["lobby, friend match"] = new("RoomScene", Home, "wait 2", "tap friendBtn", "wait 0.5"),
        ["lobby, how to play"] = new("RoomScene", Home, "wait 2", "tap MovieButton", "wait 0.5"),
        ["duel without a room"] = new("OnlineGameScene", Home, "wait 3"),
    };

    /// <summary>
    /// Hands over the screen's key and not its record, because Screen is private and can't appear
    /// in the signature of a public test method. The 39 screens in 3 languages make 117 cases, each
    /// of which starts three games.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in Screens.Keys)
            foreach (var language in new[] { "ja_JP", "en_US", "ko_KR" })
                data.Add(screen, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Texts_fit_their_boxes_and_keep_clear_of_buttons_and_each_other(string screen, string language) => Check(screen, language, largerText: false);

    [Theory]
    [MemberData(nameof(Cases))]
    public void With_larger_text_too(string screen, string language) => Check(screen, language, largerText: true);

    static void Check(string screen, string language, bool largerText)
    {
        var problems = new List<string>();
        foreach (var window in Windows)
        {
            var (game, dataPath) = Start(Screens[screen], language, window, largerText);
            try
            {
                foreach (var step in Screens[screen].steps) Do(game, step);
                problems.AddRange(LayoutCheck.Problems(game.World, Face, game.World.SmallestText).Select(p => $"{window.w}×{window.h}: {p}"));
                problems.AddRange(game.Host.LogLines.Where(l => l.Contains("is missing from Strings", StringComparison.Ordinal)));
            }
            finally { game.World.Quit(); TryDelete(dataPath); }
        }
        problems = problems.Distinct().ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    static (HeadlessGame, string) Start(Screen screen, string language, (int w, int h) window, bool largerText = false)
    {
        string ints = largerText ? screen.store.Insert(1, $"\"{Portemina.Game.Hub.AccessSettings.LargerTextKey}\": 1" + (screen.store.Length > 2 ? ", " : "")) : screen.store;
        var dataPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "portemina-layout-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataPath);
        File.WriteAllText(System.IO.Path.Combine(dataPath, "progress.json"),
            $"{{\"version\": 1, \"ints\": {ints}, \"floats\": {{}}, \"strings\": {{\"char\": \"underwear\"}}}}");
        var host = new HeadlessHost(dataPath, language) { ScreenSize = window };
        return (new HeadlessGame(GameBoot.Start(host, new GameOptions { StartScene = screen.scene, Seed = 7, Settings = TestSettings.Defaults() }), host), dataPath);
    }

    static void Do(HeadlessGame game, string step)
    {
        var (verb, arg) = (step[..step.IndexOf(' ', StringComparison.Ordinal)], step[(step.IndexOf(' ', StringComparison.Ordinal) + 1)..]);
        if (verb == "wait") game.RunSeconds(float.Parse(arg, System.Globalization.CultureInfo.InvariantCulture));
        else if (verb == "tap") game.Tap(arg);
        else throw new ArgumentException($"unknown step '{step}'");
    }

    /// <summary>
    /// A file still held open leaves the directory behind without failing the layout case. Only
    /// IOException is swallowed; other errors still surface.
    /// </summary>
    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_check_reports_a_text_too_long_for_its_box_one_under_a_button_one_off_the_screen_one_cut_by_its_list_and_a_sentence_not_yet_typed()
    {
        using var t = new Support.TempGame("MainScene");
        t.Do(() => t.World.Scenes.Catalogue.Register("LayoutFixture", null, (w, _) =>
        {
            var canvas = Scenes.UiFactory.Canvas(w, "FixtureCanvas", 90);
            Scenes.UiFactory.Panel(canvas, "Back", Color.white);
            Scenes.UiFactory.Label(canvas, "TooLong", "ずっとずっと長いことばの列", 0, 600, 200, 80, 60).resizeTextForBestFit = false;
            Scenes.UiFactory.Label(canvas, "UnderButton", "ボタンの下にある文字", 0, 0, 640, 100, 60);
            Scenes.UiFactory.Button(canvas, "Covering", "OK", 0, 0, 300, 200);
            // a key tag over the middle of its button, and one on its corner
            Scenes.BattleSceneParts.Hint(Scenes.UiFactory.Button(canvas, "Tagged", null, -300, 900, 300, 260), ControlMap.Left, 0, 60);
            Scenes.BattleSceneParts.Hint(Scenes.UiFactory.Button(canvas, "CornerTagged", null, 300, 900, 300, 260), ControlMap.Right);
            Scenes.UiFactory.Label(canvas, "OffScreen", "はみ出し", 600, -1000, 400, 100, 60);
            // a list whose second row is cut in half by the list's edge
            var list = new SceneObject(w, "List", canvas).Place(0, -300, 600, 200);
            list.AddComponent(new RectMask());
            Scenes.UiFactory.Label(list, "Whole", "一行目", 0, 40, 500, 80, 60);
            Scenes.UiFactory.Label(list, "Cut", "二行目", 0, -100, 500, 80, 60);
            // a small label that fits its box as made, and not once a small window draws it at the smallest size
            Scenes.UiFactory.Label(canvas, "Tight", "小さな字", -300, -800, 400, 46, 40);
            // a message box that has not yet typed its long second sentence
            var typed = Scenes.UiFactory.Label(canvas, "Typed", "", 0, -600, 400, 100, 60);
            typed.resizeTextForBestFit = false;
            new SceneObject(w, "Typewriter", canvas).AddComponent(new TextController { uiText = typed, sentences = new[] { "はい", "まだ打たれていない長い長い文です" } });
        }));
        t.Do(() => t.World.Scenes.LoadNow("LayoutFixture"));
        t.Game.Step();
        var problems = LayoutCheck.Problems(t.World, Face);
        Assert.Contains(problems, p => p.Contains("'FixtureCanvas/TooLong'", StringComparison.Ordinal) && p.Contains("overflows", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("'FixtureCanvas/UnderButton'", StringComparison.Ordinal) && p.Contains("overlaps the button 'FixtureCanvas/Covering'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("'FixtureCanvas/OffScreen'", StringComparison.Ordinal) && p.Contains("runs off the screen", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("'FixtureCanvas/List/Cut' (\"二行目\") is cut by the edge of 'FixtureCanvas/List'", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("List/Whole", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("Tight", StringComparison.Ordinal));
        Assert.Contains(LayoutCheck.Problems(t.World, Face, ScreenSpace.SmallestTextOn((250, 540))),
            p => p.StartsWith("'FixtureCanvas/Tight' (\"小さな字\") overflows its 400×46 box", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("'FixtureCanvas/Typed'", StringComparison.Ordinal) && p.Contains("once it has typed \"まだ打たれていない", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("once it has typed \"はい\"", StringComparison.Ordinal));
        Assert.Contains("the key tag 'FixtureCanvas/Tagged/Hint' covers the icon of 'FixtureCanvas/Tagged'", problems);
        Assert.DoesNotContain(problems, p => p.Contains("CornerTagged/Hint' covers", StringComparison.Ordinal));
        // a button's own caption is on it by design
        Assert.DoesNotContain(problems, p => p.StartsWith("'FixtureCanvas/Covering/Text'", StringComparison.Ordinal) && p.Contains("overlaps the button", StringComparison.Ordinal));
    }

    [Fact]
    public void The_battle_counters_and_coin_pops_sit_on_plain_sky_on_every_stage()
    {
        using var t = new Support.TempGame("GameScene");
        t.Game.RunSeconds(3);
        var problems = new List<string>();
        t.Do(() =>
        {
            // the three lanes' pay-outs share one place under the coin counter: shown as a dodge pays
            foreach (var pop in new[] { "coin", "coin_left", "coin_right" }) t.World.FindIncludingInactive(pop)!.SetActive(true);
            var back = t.World.Find("Background")!.GetComponent<Image>()!;
            for (int stage = 0; stage <= 11; stage++) // every stage picture
            {
                back.sprite = t.World.Resources.LoadSprite("Images/GameStage/stage" + stage);
                problems.AddRange(LayoutCheck.PlatesOverArt(t.World));
            }
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_check_reports_a_plate_on_the_sun_and_not_one_on_plain_sky()
    {
        using var t = new Support.TempGame("MainScene");
        t.Do(() => t.World.Scenes.Catalogue.Register("PlateFixture", null, (w, _) =>
        {
            var canvas = Scenes.UiFactory.Canvas(w, "FixtureCanvas", 90);
            Scenes.UiFactory.Panel(canvas, "Back", Color.white).sprite = w.Resources.LoadSprite("Images/GameStage/stage1");
            Scenes.BattleSceneParts.Plate(canvas, "OnTheSun", 335, 760, 200, 100); // the hills' sun, at (478, 292) of its picture
            Scenes.BattleSceneParts.Plate(canvas, "OnTheSky", 0, 1200, 600, 116);
        }));
        t.Do(() => t.World.Scenes.LoadNow("PlateFixture"));
        t.Game.Step();
        var problems = LayoutCheck.PlatesOverArt(t.World).ToList();
        Assert.Contains(problems, p => p.StartsWith("the plate 'FixtureCanvas/OnTheSun' sits on the art of stage1", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("OnTheSky", StringComparison.Ordinal));
    }
}
