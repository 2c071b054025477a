/*
 * Runs the hub's shop and the character select scene in a simulated game, then checks the screen,
 * the store and the purchase events. Each test owns one HubGame and calls Start with a seed that
 * fills the ProgressStore before the scene is used. It then taps buttons by name, or calls the
 * shop directly inside Do or SoundsDuring, and lets simulated seconds pass where a tween, movie or
 * notice has to finish. Ownership is the integer 1 under the outfit's name, so seeds and
 * assertions meet in the same keys. A second Start returns a new handle, which the later checks
 * must use.
 */
using System.Numerics;
using Portemina.Game.Hub;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Hub;

public class ShopAndSelectTests
{
    /// <summary>
    /// The seeds build on these login values, and the tests tap hub buttons straight away, with no
    /// login panel to close first.
    /// </summary>
    static void Returning(ProgressStore s) { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); }

    [Theory]
    [InlineData(1000, 0, true, 1)]   // exactly the price: bought, nothing left, the buy sound
    [InlineData(999, 999, false, 1)] // one coin short: the cancel sound, nothing else
    public void Buying_tights_takes_exactly_its_price(int coins, int left, bool owned, int sounds)
    {
        using var h = new HubGame();
        var g = h.Start(seed: s => { Returning(s); s.SetInt("coin", coins); });
        g.Tap("ButtonShop");
        Assert.Equal(sounds, h.SoundsDuring(() => h.Shop.Buy(1)));
        Assert.Equal(left, h.Coins);
        Assert.Equal(owned, h.Store.GetInt("tights") == 1);
        // A purchase raises both counters from 0 to 1 and a refusal leaves both alone. A later
        // test seeds zu_countSceneKey at 1 and expects the NewCollection badge from it.
        Assert.Equal(owned ? 1 : 0, h.Store.GetInt("ch_countSceneKey"));
        Assert.Equal(owned ? 1 : 0, h.Store.GetInt("zu_countSceneKey"));
        Assert.Equal(!owned, g.IsActive("Buy1"));
        Assert.Equal(owned, g.IsActive("Change1"));
        Assert.Equal(owned, g.IsActive("BuyMovie1"));
        // a refusal says why, with what is missing, and goes away by itself
        Assert.Equal(owned ? null : "コインが足りません（あと1枚）", g.Text("NoticeText"));
        // The extra tenth of a second carries the run past the end of the notice's display time,
        // so the check does not land on the boundary frame.
        g.RunSeconds(HubNotice.ShowSeconds + 0.1f);
        Assert.False(g.IsActive("Notice"));
        Assert.Equal(left, h.Store.GetInt("coin"));
    }

    [Theory]
    [InlineData("ja_JP", "タイツ")]
    [InlineData("en_US", "Tights")]
    [InlineData("ko_KR", "타이츠")]
    public void Cards_and_panels_name_the_outfits_in_the_players_language(string language, string tights)
    {
        using var h = new HubGame();
        var g = h.Start(language: language, seed: s => { Returning(s); s.SetInt("tights", 1); });
        // The shop has not been opened here, so the card is looked up among inactive objects too.
        Assert.Equal(tights, h.Do(() => h.World.FindIncludingInactive("Card1")!.Find("Name")!.GetComponent<Text>()!.text));
        g = h.Start(scene: "CharacterSelectScene", language: language, seed: s => { Returning(s); s.SetInt("underwear", 1); s.SetInt("tights", 1); });
        Assert.Equal(tights, h.Do(() => h.World.FindIncludingInactive("Panel1")!.Find("Name")!.GetComponent<Text>()!.text));
    }

    [Fact]
    public void Presses_with_nothing_to_change_still_answer_with_a_notice()
    {
        using var h = new HubGame();
        var g = h.Start(seed: Returning);
        g.Tap("ButtonMessage");
        Assert.Equal("新しいお知らせはありません", g.Text("NoticeText"));

        g = h.Start(scene: "CharacterSelectScene", seed: s => { Returning(s); s.SetInt("underwear", 1); });
        // With underwear alone there is no second panel to scroll to. Checking that the notice is
        // hidden first proves that the press raised it.
        Assert.False(g.IsActive("Notice"));
        g.Tap("ScrollRight");
        Assert.True(g.IsActive("Notice"));
    }

    [Fact]
    public void An_owned_characters_button_does_nothing_and_the_shop_opens_with_owned_ones_shown()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s => { Returning(s); s.SetInt("coin", 50000); s.SetInt("maid", 1); s.SetInt("sailor", 1); });
        g.Tap("ButtonShop");
        Assert.False(g.IsActive("Buy3"));
        Assert.True(g.IsActive("Change3"));
        Assert.Equal("Images/UI/button_kettei", g.Picture("Change3"));
        Assert.True(g.IsActive("Character_buy3") && !g.IsActive("Character_kuro3"));
        Assert.True(g.IsActive("Character_kuro4") && !g.IsActive("Character_buy4"));
        // 50000 coins would cover the maid's 5000, so the silence and the unchanged balance come
        // from ownership, not from a lack of money.
        Assert.Equal(0, h.SoundsDuring(() => { h.Shop.Buy(3); h.Shop.Buy(9); }));
        Assert.Equal(50000, h.Coins);
        Assert.Equal(0, h.Store.GetInt("ch_countSceneKey"));
    }

    [Fact]
    public void Sailor_is_never_sold_for_coins_and_is_presented_with_its_movie()
    {
        using var h = new HubGame();
        var g = h.Start(seed: s => { Returning(s); s.SetInt("coin", 30000); });
        g.Tap("ButtonShop");
        // 30000 coins exceed the highest coin price, 20000, and there is not even the cancel
        // sound: the call is ignored rather than refused as too expensive.
        Assert.Equal(0, h.SoundsDuring(() => h.Shop.Buy(9)));
        Assert.Equal(30000, h.Coins);
        Assert.Equal(0, h.Store.GetInt("sailor"));

        h.Do(() => h.Shop.Present(9));
        Assert.Equal(1, h.Store.GetInt("sailor"));
        Assert.True(g.IsActive("BuyMovie9"));
        // The two waits bracket the moment the close button appears: still hidden after 7.9
        // seconds, and ready to be tapped at 8.1.
        g.RunSeconds(7.9f);
        Assert.False(g.IsActive("MovieClose9"));
        g.RunSeconds(0.2f);
        g.Tap("MovieClose9");
        Assert.False(g.IsActive("BuyMovie9"));
        Assert.Equal(30000, h.Coins);
    }

    [Fact]
    public void The_buy_buttons_send_their_purchase_events()
    {
        using var h = new HubGame();
        // 100 coins buy none of the priced outfits, so the Buy buttons stay in place and the
        // events are shown to come from the press, not from a completed purchase.
        var g = h.Start(seed: s => { Returning(s); s.SetInt("coin", 100); });
        g.Tap("ButtonShop");
        foreach (var (page, cN) in new[] { (0, 1), (1, 3), (2, 4), (3, 6), (3, 7), (5, 9) })
        {
            // Setting the page and calling Move jumps straight to it. The 0.8 seconds let the
            // strip arrive before the tap; page 3 is visited twice because it holds both 6 and 7.
            h.Do(() => { h.Shop.displayed = page; h.Shop.Move(); });
            g.RunSeconds(0.8f);
            g.Tap("Buy" + cN);
        }
        Assert.Equal(new (string, string?)[] { ("Tights", "1000"), ("Maid", "5000"), ("Dr", "10000"), ("Swat", "15000"), ("Reman", "20000"), ("Jk", "Present") },
            h.Events());
    }

    [Fact]
    public void Paging_wraps_around_the_seven_pages_and_tweens_the_strip()
    {
        using var h = new HubGame();
        var g = h.Start(seed: Returning);
        g.Tap("ButtonShop");
        g.Tap("ShopLeft");
        Assert.Equal(6, h.Shop.displayed);
        g.RunSeconds(0.4f);
        var midway = g.Require("ShopCharacters").anchoredPosition;
        // Page 6 rests at 6 × -1600 = -9600. Halfway through, the strip must be at least one unit
        // away from both ends, which an instant jump would fail.
        Assert.InRange(midway.X, -9600f + 1f, -1f);
        g.RunSeconds(0.4f);
        Assert.Equal(new Vector2(-9600, 150), g.Require("ShopCharacters").anchoredPosition);
        g.Tap("ShopRight");
        Assert.Equal(0, h.Shop.displayed);
        g.RunSeconds(0.8f);
        Assert.Equal(new Vector2(0, 150), g.Require("ShopCharacters").anchoredPosition);
    }

    [Theory]
    [InlineData("ja_JP", true)]
    [InlineData("en_US", false)]
    [InlineData("ko_KR", false)]
    public void Descriptions_show_only_in_japanese(string language, bool shown)
    {
        using var h = new HubGame();
        var g = h.Start(language: language, seed: Returning);
        g.Tap("ButtonShop");
        Assert.Equal(shown, g.IsActive("Desc0"));
        Assert.Equal(shown, h.Do(() => h.Shop.descs.All(d => d!.activeSelf)));
    }

    [Theory]
    [InlineData(new string[0], 0, 0)]
    [InlineData(new[] { "tights", "underwear2" }, 0, 1)]
    [InlineData(new[] { "tights", "underwear2" }, 1, 2)]
    [InlineData(new[] { "jeans", "maid", "sailor" }, 0, 3)]
    public void Character_select_shows_a_panel_per_owned_character(string[] owned, int secondClears, int panels)
    {
        using var h = new HubGame();
        var g = h.Start(scene: "CharacterSelectScene", seed: s =>
        {
            Returning(s);
            s.SetInt("underwear", 1);
            foreach (var n in owned) s.SetInt(n, 1);
            s.SetInt("secondstageclear", secondClears);
        });
        var manager = h.Do(() => h.World.FindAnyOfType<CharacterSelectSceneManager>()!);
        // panelNum is the index of the last panel, since underwear takes index 0 without being
        // counted. Owning tights and underwear2 gives 1 before the second stage is cleared and 2
        // after, when underwear2 gets its Panel10.
        Assert.Equal(panels, manager.panelNum);
        Assert.Equal(secondClears >= 1 && owned.Contains("underwear2"), g.IsActive("Panel10"));
        g.Tap("ScrollLeft");
        // Scrolling left from index 0 wraps to the last panel, at -1200 per panel: index 3 rests
        // at -3600. With underwear alone the index and the strip both stay at 0.
        Assert.Equal(panels, manager.displayed);
        g.RunSeconds(0.8f);
        Assert.Equal(new Vector2(-1200 * panels, 0), g.Require("Characters").anchoredPosition);
        g.Tap("ScrollRight");
        Assert.Equal(0, manager.displayed);
    }

    [Fact]
    public void Selecting_an_owned_character_returns_home_with_its_hearts()
    {
        using var h = new HubGame();
        var g = h.Start(scene: "CharacterSelectScene", seed: s => { Returning(s); s.SetInt("underwear", 1); s.SetInt("maid", 1); s.SetInt("zu_countSceneKey", 1); });
        Assert.True(g.IsActive("NewCollection"));
        // Panels are numbered by character, not by position: one step right of underwear comes the
        // maid, whose button is Select3.
        g.Tap("ScrollRight");
        g.RunSeconds(0.8f);
        g.Tap("Select3");
        g.Step();
        Assert.Equal("maid", h.Store.GetString("char"));
        Assert.Equal("MainScene", g.ActiveScene);
        Assert.Equal("Images/Players/maid/center", g.Picture("Hero"));
        Assert.Equal(4, Enumerable.Range(0, 6).Count(i => g.IsActive("Heart" + i)));
        Assert.Equal("Images/Items/ハート3", g.Picture("Heart2"));
    }

    [Fact]
    public void A_character_not_owned_cannot_be_selected_and_the_book_button_clears_its_badge()
    {
        using var h = new HubGame();
        var g = h.Start(scene: "CharacterSelectScene", seed: s => { Returning(s); s.SetInt("getchara_zu", 1); s.SetString("char", "underwear"); });
        // Select is called directly on a panel's manager to ask for a character number that the
        // seed does not own.
        h.Do(() => h.World.FindIncludingInactive("Panel0")!.GetComponent<CharacterManager>()!.Select(7));
        g.Step();
        Assert.Equal("underwear", h.Store.GetString("char"));
        Assert.Equal("CharacterSelectScene", g.ActiveScene);
        g.Tap("ButtonCollection");
        g.Step();
        Assert.Equal("ZukanScene", g.ActiveScene);
        Assert.Equal((0, 0), (h.Store.GetInt("zu_countSceneKey"), h.Store.GetInt("getchara_zu")));
    }
}
