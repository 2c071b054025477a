using Portemina.Game.Battle;
using Portemina.Game.Online;
using Portemina.Game.Platform;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Scenes;

/// <summary>The online result: win or loss, both last figures with their names, the coins of a win, share and return.</summary>
public static class OnlineEndScene
{
    static readonly Color Ink = new(0.16f, 0.12f, 0.12f);

    [SceneBuilder("OnlineEndScene", FadeCodes.OnlineResult, Priority = 1)]
    static void Build(GameWorld world, Scene scene)
    {
        OnlinePump.Ensure(world);
        var R = world.Resources;
        AudioClip? Voice(int group, string what) => R.LoadClip($"Sounds/Voices/group{group}/{what}");
        var canvas = UiFactory.Canvas(world, "EndCanvas", 0);
        UiFactory.Panel(canvas, "Background", Color.white, raycastTarget: false).sprite = R.LoadSprite("Images/GameStage/stage3");
        UiFactory.Panel(canvas, "Veil", new Color(1, 1, 1, 0.45f), raycastTarget: false);

        var resultText = UiFactory.Label(canvas, "resultText", "", 0, 900, 1100, 240, 170, new Color(0.85f, 0.25f, 0.15f));
        var resultChar = UiFactory.Image(canvas, "resultChar", null, 280, 260, 420, 520);
        var rivalResultChar = UiFactory.Image(canvas, "rivalResultChar", null, -280, 260, 420, 520);
        resultChar.preserveAspect = rivalResultChar.preserveAspect = true;
        var playerName = UiFactory.Label(canvas, "playerName", "", 280, -60, 560, 110, 64, Ink);
        var rivalName = UiFactory.Label(canvas, "rivalName", "", -280, -60, 560, 110, 64, Ink);
        playerName.richText = rivalName.richText = false;
        // whose figure is whose, in the duel's colours
        Whose(canvas, "PlayerTag", 280, OnlineGameScene.Mine, Presentation.GameText.Get("battle.you"));
        Whose(canvas, "RivalTag", -280, OnlineGameScene.Theirs, Presentation.GameText.Get("battle.rival"));
        UiFactory.Label(canvas, "VS", "VS", 0, 260, 200, 160, 100, Ink);

        var getcoin = DrawnPanels.Card(canvas, "getcoin", 0, -330, 700, 200, new Color(1f, 0.95f, 0.7f), radius: 60);
        UiFactory.Image(getcoin, "CoinIcon", "Images/UI/coin", -200, 0, 140, 140);
        var coinmessage = UiFactory.Label(getcoin, "coinmessage", "", 80, 0, 400, 160, 100, new Color(0.85f, 0.6f, 0.05f));
        getcoin.SetActive(false);

        var coinDisplay = new SceneObject(world, "CoinDisplay", canvas).Place(380, 1200, 360, 100);
        UiFactory.Image(coinDisplay, "CoinIcon", "Images/UI/coin", -120, 0, 90, 90);
        UiFactory.Label(coinDisplay, "CoinText", "0", 50, 0, 240, 100, 70, Ink, TextAnchor.MiddleLeft);
        coinDisplay.AddComponent(new CoinScript());

        var share = UiFactory.Button(canvas, "ShareButton", null, -240, -720, Results.ResultWidgets.QuietW, Results.ResultWidgets.QuietH, "Images/UI/Off_button_share");
        share.pressedSprite = null;
        var ret = UiFactory.OnOffButton(canvas, "ReturnButton", "button_lobby", 240, -720, Results.ResultWidgets.QuietW, Results.ResultWidgets.QuietH, key: "Escape");
        var notice = UiFactory.Label(canvas, "ShareNotice", "", 0, -900, 1100, 100, 40, Ink);
        notice.gameObject.SetActive(false);

        var managerObj = new SceneObject(world, "OnlineEndSceneManager", canvas);
        var src = managerObj.AddComponent(new AudioSource());
        var m = managerObj.AddComponent(new OnlineEndSceneManager
        {
            resultText = resultText, playerName = playerName, rivalName = rivalName, coinmessage = coinmessage, shareNotice = notice,
            resultChar = resultChar, rivalResultChar = rivalResultChar, tweet = share.GetComponent<Image>(), getcoin = getcoin, endSrc = src,
            win01 = Voice(1, "win"), win02 = Voice(2, "win"), win03 = Voice(3, "win"),
            end01 = Voice(1, "defeat"), end02 = Voice(2, "defeat"), end03 = Voice(3, "defeat"), coin = R.LoadClip("Sounds/coin"),
        });
        share.onDown.AddListener(m.DownButtonShare);
        share.onClick.AddListener(m.OnClickShare);
        ret.onClick.AddListener(m.Return);
    }

    static void Whose(SceneObject canvas, string name, float x, Color colour, string text)
    {
        // At y -150 and 64 high the plate spans -182 to -118, just clear of the name label, which
        // ends at -115.
        var tag = DrawnPanels.Plate(canvas, name, x, -150, 220, 64, colour, radius: 32).gameObject;
        UiFactory.Label(tag, "Text", text, 0, 0, 200, 60, 40, Color.white);
    }
}
