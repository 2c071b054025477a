using Portemina.Game.Hub;
using Portemina.Game.Presentation;
using Portemina.Game.Results;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The endless result, added over the lost endless battle.</summary>
public static class EndLessEndScene
{
    /// <summary>
    /// The order is fixed by position: entry 0 gives the clip chara_jeans and ends up in chara1 and
    /// OFFChara1. A fourth entry would also need the arrays of three, the loop and the manager's
    /// fields extended.
    /// </summary>
    static readonly string[] Rewards = { "jeans", "military", "army" };

    [SceneBuilder(SceneNames.EndLessEnd, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        var canvas = UiFactory.Canvas(world, "EndLessCanvas", 50);
        UiFactory.Panel(canvas, "Background", ResultWidgets.Night);
        var videos = new SceneObject[TitleLadder.Rows.Count];
        var players = new VideoPlayer[videos.Length];
        for (int i = 0; i < videos.Length; i++)
        {
            // the title clip fills the screen behind the result; its caption names the title at the foot
            (videos[i], players[i]) = Clip(canvas, "Video" + (i + 1), $"Movies/EndLess/title{i + 1}", 0, 0, 1242, 2688);
            videos[i].SetActive(false);
        }
        // the score on a card over the clip's sky; the title is the clip's own ribbon
        var summary = DrawnPanels.Card(canvas, "Summary", 0, 960, 1060, 600, ResultWidgets.Card.WithAlpha(0.92f), radius: 56, outline: ResultWidgets.CardEdge);
        UiFactory.Label(summary, "EndLessTitle", GameText.Get("endless.title"), 0, 215, 980, 100, 70, ResultWidgets.Gold);
        UiFactory.Label(summary, "ScoreCaption", GameText.Get("results.score"), 0, 115, 600, 70, 50, ResultWidgets.Soft);
        var crown = UiFactory.Image(summary, "Crown", "Images/UI/crown", -250, -20, 170, 136).gameObject;
        crown.SetActive(false);
        var score = UiFactory.Label(summary, "ScoreText", "0", 0, -30, 500, 200, 180, Color.white);
        var best = UiFactory.Label(summary, "BestText", "", 0, -200, 900, 70, 46, ResultWidgets.Soft);

        // the buttons come up between the card and the clip's rank ribbon, clear of the figure and the caption below
        var row = new SceneObject(world, "EndLessButtons", canvas).Place(0, 470, 1200, 170);
        row.AddComponent(new ButtonRow { gap = 24 });
        const float w = 370, h = w * ResultWidgets.QuietH / ResultWidgets.QuietW;
        var share = UiFactory.OnOffButton(row, "EndLessShareButton", "button_share", 0, 0, w, h);
        var review = UiFactory.OnOffButton(row, "ReviewButton", "button_review", 0, 0, w, h);
        var back = UiFactory.Button(row, "EndLessBackButton", null, 0, 0, w, h, "Images/UI/button_back", key: "Escape");
        foreach (var b in new[] { share.gameObject, back.gameObject, review.gameObject }) b.SetActive(false);
        var notice = UiFactory.Label(canvas, "ShareNotice", "", 0, 330, 1180, 110, 40, Color.white);
        notice.gameObject.SetActive(false);

        var charas = new SceneObject[3];
        var closes = new Button[3];
        var charaPlayers = new VideoPlayer[3];
        for (int i = 0; i < 3; i++)
        {
            var (n, card) = ResultWidgets.Notice(canvas, "Chara" + (i + 1), 1500);
            UiFactory.Label(card, "Header", GameText.Get("results.new_character"),
                0, 620, 1040, 140, 64, ResultWidgets.Gold);
            (_, charaPlayers[i]) = Clip(card, "CharaClip", $"Movies/EndLess/chara_{Rewards[i]}", 0, 100, 860, 860);
            UiFactory.Label(card, "Body", GameText.Get("results.change_outfit_hint"),
                0, -420, 1040, 110, 50, Color.white);
            closes[i] = ResultWidgets.CloseButton(card, $"Chara{i + 1}Close", -600);
            closes[i].gameObject.SetActive(false);
            charas[i] = n;
        }

        var managerObj = new SceneObject(world, "EndLessEndManager");
        var src = managerObj.AddComponent(new AudioSource());
        new SceneObject(world, "VideoAdCounter").AddComponent(new VideoAdCounter());
        var m = managerObj.AddComponent(new EndLessEndManager
        {
            Video = videos, videoPlayers = players, charaPlayers = charaPlayers,
            chara1 = charas[0], chara2 = charas[1], chara3 = charas[2],
            chara1button = closes[0].gameObject, chara2button = closes[1].gameObject, chara3button = closes[2].gameObject,
            scoreText = score, bestText = best, shareNotice = notice, crown = crown,
            sharebutton = share.gameObject, back = back.gameObject, review = review.gameObject, share = share.GetComponent<Image>(),
            endendlessSrc = src, crownClip = ResultWidgets.Sound(world, "Sounds/crown"), moneyClip = ResultWidgets.Sound(world, "Sounds/coin"),
            getchara = ResultWidgets.Sound(world, "Sounds/fanfare"),
        });
        closes[0].onClick.AddListener(m.OFFChara1);
        closes[1].onClick.AddListener(m.OFFChara2);
        closes[2].onClick.AddListener(m.OFFChara3);
        share.onDown.AddListener(m.OnShareButton);
        share.onClick.AddListener(m.OnClickShare);
        back.onClick.AddListener(m.Return);
        review.onClick.AddListener(m.OnbuttonShowReview);
    }

    /// <summary>
    /// Returns the object for showing and hiding, and the player for control of playback.
    /// </summary>
    static (SceneObject, VideoPlayer) Clip(SceneObject parent, string name, string clip, float x, float y, float w, float h)
    {
        var o = new SceneObject(parent.World, name, parent).Place(x, y, w, h);
        var player = o.AddComponent(new VideoPlayer { clip = parent.World.Resources.LoadVideo(clip), playOnAwake = true });
        // The player has to exist first, since the picture takes its texture from it.
        o.AddComponent(new RawImage { texture = player.texture, raycastTarget = false });
        return (o, player);
    }
}
