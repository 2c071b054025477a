/*
 * Lays out the game-over screen and connects it to EndSceneManager, which receives the presses.
 * Build first places the score, the chapter line and the buttons, then a notice for a newly won
 * movie, and after that the manager with its sound source and the Reword object. Pictures and
 * texts created empty here are passed to the manager as references. The listeners are added last,
 * because they bind to the manager's methods.
 */
using Portemina.Game.Hub;
using Portemina.Game.Presentation;
using Portemina.Game.Results;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The game-over screen, added over a lost story battle.</summary>
public static class EndScene
{
    [SceneBuilder(SceneNames.End, 5, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "EndCanvas", 50);
        UiFactory.Panel(canvas, "Background", ResultWidgets.Night);

        UiFactory.Label(canvas, "GameOverTitle", GameText.Get("end.title"), 0, 1120, 1150, 200, 130, new Color(1f, 0.45f, 0.4f));
        // Created without a picture; keeping the aspect lets pictures of different shapes fit the
        // 420 square undistorted.
        var resultChar = UiFactory.Image(canvas, "ResultChar", null, 0, 730, 420, 420);
        resultChar.preserveAspect = true;

        UiFactory.Label(canvas, "ScoreCaption", GameText.Get("results.score"), 0, 420, 600, 90, 60, ResultWidgets.Soft);
        var crown = UiFactory.Image(canvas, "Crown", "Images/UI/crown", -300, 270, 200, 160).gameObject;
        crown.SetActive(false);
        var score = UiFactory.Label(canvas, "ScoreText", "0", 0, 250, 600, 240, 200, Color.white);

        var chapter = UiFactory.Label(canvas, "ClearImage", "", 0, 30, 1150, 130, 84, ResultWidgets.Gold);
        // Prefix, number and suffix read as one line. The prefix is right-aligned and ends at -210
        // + 110 = -100, the suffix is left-aligned and starts at 220 - 110 = 110, so the number
        // has about 210 units between them.
        UiFactory.Label(canvas, "ClearPrefix", GameText.Get("end.left_prefix"), -210, -210, 220, 150, 80, Color.white, TextAnchor.MiddleRight);
        var left = UiFactory.Label(canvas, "ClearText", "", 0, -200, 220, 220, 180, ResultWidgets.Gold);
        UiFactory.Label(canvas, "ClearSuffix", GameText.Get("end.left_suffix"), 220, -210, 220, 150, 70, Color.white, TextAnchor.MiddleLeft);

        // Spans -485 to 145, which leaves a gap of 60 before the small share button starting at
        // 205.
        var respawn = UiFactory.Button(canvas, "RespawnButton", null, -170, -560, 630, 240, "Images/UI/Off_button_restart");
        UiFactory.Label(respawn.gameObject, "RespawnCaption", GameText.Get("end.continue"),
            0, -170, 700, 80, 54, ResultWidgets.Soft);
        // the share button beside the big restart one is the same drawn button, only smaller: big enough to read
        var tweetIcon = UiFactory.OnOffButton(canvas, "TweetIcon", "button_share", 395, -560, 380, 154);
        var tweetBtn = UiFactory.Button(canvas, "TweetButton", null, 0, -560, 630, 240, "Images/UI/Off_button_share");
        // This large share button spans -315 to 315 at the same height as the restart button and
        // the small share button, so it would cover parts of both if shown with them. It therefore
        // starts hidden.
        tweetBtn.gameObject.SetActive(false);
        var back = UiFactory.Button(canvas, "BackButton", null, 0, -890, 450, 210, "Images/UI/button_back", key: "Escape");
        var notice = UiFactory.Label(canvas, "ShareNotice", "", 0, -1120, 1180, 120, 40, ResultWidgets.Soft);
        notice.gameObject.SetActive(false);

        var (newMovie, card) = ResultWidgets.Notice(canvas, "NewMovie", 1500);
        // Covers the whole card and is made before the header, picture and text so that they lie
        // over it; at 35% opacity it stays a faint backdrop.
        var movieBack = UiFactory.Image(card, "Imageback", null, 0, 0, 1080, 1500);
        movieBack.color = new Color(1, 1, 1, 0.35f);
        UiFactory.Label(card, "NewMovieHeader", GameText.Get("end.new_movie"),
            0, 600, 1040, 130, 62, ResultWidgets.Gold);
        // 880 by 495 is a 16:9 frame.
        var movieImage = UiFactory.Image(card, "Imagemovie", null, 0, 220, 880, 495);
        var movieText = UiFactory.Label(card, "MovieText", "", 0, -150, 1040, 140, 66, Color.white);
        var close = ResultWidgets.CloseButton(card, "MovieCloseButton", -500);

        // The name comes from the manager's own constant, so a rename there carries over to this
        // object.
        var managerObj = new SceneObject(world, EndSceneManager.ObjectName);
        var src = managerObj.AddComponent(new AudioSource());
        // The manager is given this object, not the Reword component on it.
        var rewordObj = new SceneObject(world, "Reword");
        rewordObj.AddComponent(new Reword());
        new SceneObject(world, "VideoAdCounter").AddComponent(new VideoAdCounter());
        var (v1, v2, v3) = ResultWidgets.Voices(world, "gameover");
        var m = managerObj.AddComponent(new EndSceneManager
        {
            reword = rewordObj,
            scoreText = score, ClearText = left, ClearImage = chapter, MovieText = movieText, shareNotice = notice,
            crown = crown, respawnBtn = respawn.gameObject, tweetBtn = tweetBtn.gameObject, tweetIcon = tweetIcon.gameObject, NewMovie = newMovie,
            replay = respawn.GetComponent<Image>(), back = back.GetComponent<Image>(), tweet = tweetBtn.GetComponent<Image>(),
            resultChar = resultChar, Imageback = movieBack, Imagemovie = movieImage,
            endSrc = src, end01 = v1, end02 = v2, end03 = v3,
            crownClip = ResultWidgets.Sound(world, "Sounds/crown"), moneyClip = ResultWidgets.Sound(world, "Sounds/coin"),
            getmovie = ResultWidgets.Sound(world, "Sounds/getmovie"),
        });

        respawn.onDown.AddListener(m.OnButtonReplay);
        respawn.onClick.AddListener(m.Respown);
        // The big share button reports the press as well as the click, while the small one reports
        // only the click; both clicks end in OnClickShare.
        tweetBtn.onDown.AddListener(m.OnButtonShare);
        tweetBtn.onClick.AddListener(m.OnClickShare);
        tweetIcon.onClick.AddListener(m.OnClickShare);
        back.onClick.AddListener(m.Return);
        close.onClick.AddListener(m.MovieOff);
    }
}
