using Portemina.Game.Hub;
using Portemina.Game.Presentation;
using Portemina.Game.Results;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The game-over screen, added over a lost story battle.</summary>
public static class EndScene
{
    [SceneBuilder(SceneNames.End, FadeCodes.GameOver, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "EndCanvas", 50);
        ResultWidgets.Backdrop(canvas);

        UiFactory.Label(canvas, "GameOverTitle", GameText.Get("end.title"), 0, 1150, 1150, 200, 130, new Color(1f, 0.45f, 0.4f));
        var resultChar = UiFactory.Image(canvas, "ResultChar", null, 0, 760, 520, 520);
        resultChar.preserveAspect = true;

        var summary = DrawnPanels.Card(canvas, "Summary", 0, 60, 1060, 800, ResultWidgets.Card, radius: 56, outline: ResultWidgets.CardEdge);
        UiFactory.Label(summary, "ScoreCaption", GameText.Get("results.score"), 0, 310, 600, 80, 56, ResultWidgets.Soft);
        var crown = UiFactory.Image(summary, "Crown", "Images/UI/crown", -250, 180, 170, 136).gameObject;
        crown.SetActive(false);
        var score = UiFactory.Label(summary, "ScoreText", "0", 0, 170, 500, 200, 180, Color.white);
        var best = UiFactory.Label(summary, "BestText", "", 0, 40, 900, 70, 46, ResultWidgets.Soft);

        var chapter = UiFactory.Label(summary, "ClearImage", "", 0, -70, 980, 100, 70, ResultWidgets.Gold);
        var bar = ResultWidgets.ProgressBar(summary, "ChapterProgress", 0, -170, 860, 44);
        UiFactory.Label(summary, "ClearPrefix", GameText.Get("end.left_prefix"), -200, -290, 240, 120, 64, Color.white, TextAnchor.MiddleRight);
        var left = UiFactory.Label(summary, "ClearText", "", 0, -285, 200, 160, 130, ResultWidgets.Gold);
        UiFactory.Label(summary, "ClearSuffix", GameText.Get("end.left_suffix"), 210, -290, 260, 120, 58, Color.white, TextAnchor.MiddleLeft);

        // the continue is the screen's main button; sharing and going home sit under it as one quieter pair
        var respawn = UiFactory.Button(canvas, "RespawnButton", null, 0, -520, 630, 240, "Images/UI/Off_button_restart");
        UiFactory.Label(respawn.gameObject, "RespawnCaption", GameText.Get("end.continue"), 0, -160, 900, 70, 48, ResultWidgets.Soft);
        var tweetBtn = UiFactory.Button(canvas, "TweetButton", null, 0, -520, 600, 240, "Images/UI/Off_button_share");
        tweetBtn.gameObject.SetActive(false);
        var row = new SceneObject(world, "EndButtons", canvas).Place(0, -890, 1000, 170);
        row.AddComponent(new ButtonRow { gap = 60 });
        var tweetIcon = UiFactory.OnOffButton(row, "TweetIcon", "button_share", 0, 0, ResultWidgets.QuietW, ResultWidgets.QuietH);
        var back = UiFactory.Button(row, "BackButton", null, 0, 0, ResultWidgets.QuietW, ResultWidgets.QuietH, "Images/UI/button_back", key: "Escape");
        var notice = UiFactory.Label(canvas, "ShareNotice", "", 0, -1120, 1180, 120, 40, ResultWidgets.Soft);
        notice.gameObject.SetActive(false);

        var (newMovie, card) = ResultWidgets.Notice(canvas, "NewMovie", 1500);
        var movieBack = UiFactory.Image(card, "Imageback", null, 0, 0, 1080, 1500);
        movieBack.color = new Color(1, 1, 1, 0.35f);
        // the background picture letters the card's heading at its top ("Movie"); the news goes under it
        UiFactory.Label(card, "NewMovieHeader", GameText.Get("end.new_movie"), 0, 470, 1000, 120, 62, ResultWidgets.Gold);
        var movieImage = UiFactory.Image(card, "Imagemovie", null, 0, 120, 880, 495);
        var movieText = UiFactory.Label(card, "MovieText", "", 0, -240, 1000, 140, 66, Color.white);
        var close = ResultWidgets.CloseButton(card, "MovieCloseButton", -520);

        var managerObj = new SceneObject(world, EndSceneManager.ObjectName);
        var src = managerObj.AddComponent(new AudioSource());
        var rewordObj = new SceneObject(world, "Reword");
        rewordObj.AddComponent(new Reword());
        new SceneObject(world, "VideoAdCounter").AddComponent(new VideoAdCounter());
        var (v1, v2, v3) = ResultWidgets.Voices(world, "gameover");
        var m = managerObj.AddComponent(new EndSceneManager
        {
            reword = rewordObj,
            scoreText = score, bestText = best, chapterProgress = bar, ClearText = left, ClearImage = chapter, MovieText = movieText, shareNotice = notice,
            crown = crown, respawnBtn = respawn.gameObject, tweetBtn = tweetBtn.gameObject, tweetIcon = tweetIcon.gameObject, NewMovie = newMovie,
            replay = respawn.GetComponent<Image>(), back = back.GetComponent<Image>(), tweet = tweetBtn.GetComponent<Image>(),
            resultChar = resultChar, Imageback = movieBack, Imagemovie = movieImage,
            endSrc = src, end01 = v1, end02 = v2, end03 = v3,
            crownClip = ResultWidgets.Sound(world, "Sounds/crown"), moneyClip = ResultWidgets.Sound(world, "Sounds/coin"),
            getmovie = ResultWidgets.Sound(world, "Sounds/getmovie"),
        });

        respawn.onDown.AddListener(m.OnButtonReplay);
        respawn.onClick.AddListener(m.Respown);
        tweetBtn.onDown.AddListener(m.OnButtonShare);
        tweetBtn.onClick.AddListener(m.OnClickShare);
        tweetIcon.onClick.AddListener(m.OnClickShare);
        back.onClick.AddListener(m.Return);
        close.onClick.AddListener(m.MovieOff);
    }
}
