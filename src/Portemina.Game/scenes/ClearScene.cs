using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Game.Results;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The clear screen: what the cleared section unlocked, one notice after another, sharing and the way home.</summary>
public static class ClearScene
{
    [SceneBuilder(SceneNames.Clear, 29, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "ClearCanvas", 0);
        UiFactory.Panel(canvas, "Background", ResultWidgets.Night);
        UiFactory.Label(canvas, "ClearTitle", LangManager.Pick("クリアおめでとう！", "Congratulations!", "클리어 축하합니다!"), 0, 1150, 1150, 200, 120, ResultWidgets.Gold);

        var c = world.Store.GetString("char");
        var first = Picture(canvas, "ClearImageFirst", CharacterRoster.ClearPicture(c.Length == 0 ? CharacterRoster.Fallback : c),
            LangManager.Pick("ストーリー1 クリア！", "Story 1 cleared!", "스토리 1 클리어!"));
        var second = Picture(canvas, "ClearImageSecond", CharacterRoster.ClearPicture(ClearSceneManager.Section2Reward),
            LangManager.Pick("ストーリー2 クリア！", "Story 2 cleared!", "스토리 2 클리어!"));
        second.SetActive(false);

        var charaback = new SceneObject(world, "Charaback", canvas).Place(0, -560, 1120, 150);
        charaback.AddComponent(new Image { color = new Color(0.3f, 0.22f, 0.45f, 0.95f), raycastTarget = false });
        UiFactory.Label(charaback, "CharabackText", LangManager.Pick("キャラクター選択で着替えられます", "Change into it in character select", "캐릭터 선택에서 갈아입을 수 있습니다"),
            0, 0, 1100, 140, 52, Color.white);
        charaback.SetActive(false);

        var share = UiFactory.OnOffButton(canvas, "ClearShareButton", "button_share", -270, -900, 520, 200);
        share.gameObject.SetActive(false);
        var back = UiFactory.Button(canvas, "ClearBackButton", null, 270, -900, 450, 210, "Images/UI/button_back", key: "Escape");
        var menu = back.gameObject.AddComponent(new MainMenu());
        back.onClick.AddListener(() => menu.SceneButton_OnClick("Scenes/MainScene"));
        back.gameObject.SetActive(false);
        var notice = UiFactory.Label(canvas, "ShareNotice", "", 0, -1120, 1180, 120, 40, ResultWidgets.Soft);
        notice.gameObject.SetActive(false);

        var newMovie = Notice(canvas, "NewMovie", LangManager.Pick("真のエンディングが解放されました！", "The true ending is unlocked!", "진 엔딩이 해금되었습니다!"),
            MovieTable.Folder + "Movie_11", LangManager.Pick("ムービーギャラリーで見られます", "Watch it in the movie gallery", "무비 갤러리에서 볼 수 있습니다"),
            "NewMovieClose", LangManager.Pick("閉じる", "Close", "닫기"));
        var secondClear = Notice(canvas, "SecondStageClear", LangManager.Pick("ストーリー2 クリア！", "Story 2 cleared!", "스토리 2 클리어!"),
            CharacterRoster.LanePicture(ClearSceneManager.Section2Reward, "center"),
            LangManager.Pick("新しいキャラクターを手に入れた！", "You got a new character!", "새 캐릭터를 얻었습니다!"),
            "SecondStageClose", LangManager.Pick("閉じる", "Close", "닫기"));
        var movie5 = Notice(canvas, "Movie5Get", LangManager.Pick("第5章のムービーを手に入れた！", "You got the chapter 5 movie!", "제5장 무비를 얻었습니다!"),
            MovieTable.Folder + "Movie_5", Story.MovieTitles.Title(7), "Movie5Next", LangManager.Pick("次へ", "Next", "다음"));
        var firstClear = Notice(canvas, "FirstStageClear", LangManager.Pick("ストーリー2が解放されました！", "Story 2 is unlocked!", "스토리 2가 해금되었습니다!"),
            null, LangManager.Pick("ホームからストーリー2に挑戦しよう", "Take on story 2 from the home screen", "홈에서 스토리 2에 도전하세요"),
            "FirstStageClose", LangManager.Pick("閉じる", "Close", "닫기"));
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

    static SceneObject Picture(SceneObject canvas, string name, string picture, string caption)
    {
        var o = new SceneObject(canvas.World, name, canvas).Place(0, 250, 1242, 1500);
        UiFactory.Label(o, "Caption", caption, 0, 650, 1150, 150, 96, Color.white);
        var image = UiFactory.Image(o, "Picture", picture, 0, -90, 700, 980);
        image.preserveAspect = true;
        return o;
    }

    static (SceneObject notice, Button button) Notice(SceneObject canvas, string name, string header, string? picture, string body, string buttonName, string caption)
    {
        var (notice, card) = ResultWidgets.Notice(canvas, name, 1300);
        UiFactory.Label(card, "Header", header, 0, 500, 1040, 140, 64, ResultWidgets.Gold);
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
