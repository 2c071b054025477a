using Portemina.Game.Battle;
using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Game.Results;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The clear screen: what the cleared section unlocked, one notice after another, sharing and the way home.</summary>
public static class ClearScene
{
    [SceneBuilder(SceneNames.Clear, FadeCodes.ClearScreen, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "ClearCanvas", 0);
        UiFactory.Panel(canvas, "Background", ResultWidgets.Night);
        // the celebration loops behind the notices while the buttons wait
        var party = new SceneObject(world, "Celebration", canvas).Stretch();
        var section = world.Store.GetInt("secondLap") == StageTables.Section2 ? "section2" : "section1";
        var celebration = party.AddComponent(new VideoPlayer { clip = world.Resources.LoadVideo("Movies/Clear/" + section), playOnAwake = true, isLooping = true });
        party.AddComponent(new RawImage { texture = celebration.texture, raycastTarget = false });
        UiFactory.Label(canvas, "ClearTitle", GameText.Get("clear.title"), 0, 1150, 1150, 200, 120, ResultWidgets.Gold);

        var c = world.Store.GetString("char");
        var first = Picture(canvas, "ClearImageFirst", CharacterRoster.ClearPicture(c.Length == 0 ? CharacterRoster.Fallback : c),
            GameText.Get("clear.story1_cleared"));
        var second = Picture(canvas, "ClearImageSecond", CharacterRoster.ClearPicture(ClearSceneManager.Section2Reward),
            GameText.Get("clear.story2_cleared"));
        second.SetActive(false);

        var charaback = new SceneObject(world, "Charaback", canvas).Place(0, -560, 1120, 150);
        charaback.AddComponent(new Image { color = new Color(0.3f, 0.22f, 0.45f, 0.95f), cornerRadius = 50, raycastTarget = false });
        UiFactory.Label(charaback, "CharabackText", GameText.Get("results.change_outfit_hint"),
            0, 0, 1100, 140, 52, Color.white);
        charaback.SetActive(false);

        var share = UiFactory.OnOffButton(canvas, "ClearShareButton", "button_share", -240, -900, 440, 176);
        share.gameObject.SetActive(false);
        var back = UiFactory.Button(canvas, "ClearBackButton", null, 240, -900, 440, 176, "Images/UI/button_back", key: "Escape");
        var menu = back.gameObject.AddComponent(new MainMenu());
        back.onClick.AddListener(() => menu.SceneButton_OnClick("Scenes/MainScene"));
        back.gameObject.SetActive(false);
        var notice = UiFactory.Label(canvas, "ShareNotice", "", 0, -1120, 1180, 120, 40, ResultWidgets.Soft);
        notice.gameObject.SetActive(false);

        var newMovie = Notice(canvas, "NewMovie", GameText.Get("clear.true_ending_unlocked"),
            MovieTable.Folder + "Movie_11", GameText.Get("clear.watch_in_gallery"),
            "NewMovieClose", GameText.Get("results.close"));
        var secondClear = Notice(canvas, "SecondStageClear", GameText.Get("clear.story2_cleared"),
            CharacterRoster.LanePicture(ClearSceneManager.Section2Reward, "center"),
            GameText.Get("results.new_character"),
            "SecondStageClose", GameText.Get("results.close"));
        var movie5 = Notice(canvas, "Movie5Get", GameText.Get("clear.got_movie5"),
            MovieTable.Folder + "Movie_5", MovieTable.Shown(7)!, "Movie5Next", GameText.Get("common.next"));
        var firstClear = Notice(canvas, "FirstStageClear", GameText.Get("clear.story2_unlocked"),
            null, GameText.Get("clear.story2_hint"),
            "FirstStageClose", GameText.Get("results.close"));
        charaback.SetAsLastSibling();

        var managerObj = new SceneObject(world, "ClearSceneManager");
        var src = managerObj.AddComponent(new AudioSource());
        var m = managerObj.AddComponent(new ClearSceneManager
        {
            clearSrc = src, getchara = ResultWidgets.Sound(world, "Sounds/fanfare"),
            clearImageFirst = first, clearImageSecond = second,
            NewMovie = newMovie.notice, movie5get = movie5.notice, FirstStageClear = firstClear.notice, SecondStageClear = secondClear.notice,
            charaback = charaback, share = share.gameObject, backbutton = back.gameObject, homeBtn = back.GetComponent<Image>(), shareNotice = notice,
        });
        newMovie.button.onClick.AddListener(m.NewMovieOff);
        secondClear.button.onClick.AddListener(m.ClearSecondOff);
        movie5.button.onClick.AddListener(m.onaddstage);
        firstClear.button.onClick.AddListener(m.ClearFirstOff);
        share.onClick.AddListener(m.OnClickShare);
    }

    /// <summary>
    /// Groups caption and image under one object, so that a single SetActive shows or hides both.
    /// </summary>
    static SceneObject Picture(SceneObject canvas, string name, string picture, string caption)
    {
        var o = new SceneObject(canvas.World, name, canvas).Place(0, 250, 1242, 1500);
        UiFactory.Label(o, "Caption", caption, 0, 650, 1150, 150, 96, Color.white);
        var image = UiFactory.Image(o, "Picture", picture, 0, -90, 700, 980);
        image.preserveAspect = true;
        return o;
    }

    /// <summary>
    /// Fills the shared full-screen notice with a header, an optional picture, a body and one
    /// button. It stays hidden, as ResultWidgets.Notice leaves it, and the button is returned
    /// without a listener because the manager does not exist yet.
    /// </summary>
    static (SceneObject notice, Button button) Notice(SceneObject canvas, string name, string header, string? picture, string body, string buttonName, string caption)
    {
        // The card is 1300 high instead of the default 1500; the button's lower edge at -565 still
        // lies inside its bottom at -650.
        var (notice, card) = ResultWidgets.Notice(canvas, name, 1300);
        UiFactory.Label(card, "Header", header, 0, 500, 1040, 140, 64, ResultWidgets.Gold);
        // The section 2 unlock notice passes null and gets no image object, leaving that space
        // empty.
        if (picture != null)
        {
            var image = UiFactory.Image(card, "Picture", picture, 0, 120, 860, 560);
            image.preserveAspect = true;
        }
        UiFactory.Label(card, "Body", body, 0, -260, 1040, 140, 54, Color.white);
        var button = UiFactory.Button(card, buttonName, caption, 0, -480, 480, 170);
        return (notice, button);
    }
}
