/*
 * Sells characters against the shared coin balance and keeps each character's buttons and pictures
 * in line with its ownership. Start shows the state of what is already owned, and after that both
 * ways of getting a character, Buy and Present, end in Grant. Grant saves the ownership, raises
 * the badge flags and opens the purchase movie, whose close button follows after a delay. The
 * arrays share one index, the character number cN used by chNames and prices.
 */
using System.Numerics;
using Portemina.Game.Data;
using Portemina.Game.Presentation;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>
/// The shop panel of the home hub: seven pages of characters, sold for coins, "sailor" presented for watching a
/// rewarded video, a short purchase movie after each new character, and the badges that say something new is waiting.
/// </summary>
public sealed partial class ShopSceneManager : Component
{
    public const int Pages = 7;
    public const float PageWidth = 1600f, StripHeight = 150f, MoveSeconds = 0.75f, MovieCloseDelay = 8f;
    public const int Sailor = 9;

    public int displayed;
    public SceneObject? characters;
    public SceneObject? reword;
    /// <summary>
    /// Slots may be empty, so each access goes through a null check and a character can lack any of
    /// these objects.
    /// </summary>
    public SceneObject?[] buyButtons = new SceneObject?[11], changeButtons = new SceneObject?[11], descs = new SceneObject?[11],
        buymovie = new SceneObject?[11], movieclose = new SceneObject?[11];
    public SceneObject?[] Character_kuro = new SceneObject?[20], Character_buy = new SceneObject?[20];
    public Image? back;
    public AudioSource? shopSrc;
    public AudioClip? cancel, buy;
    /// <summary>
    /// Character whose purchase movie was opened last. ShowButtonClose is invoked by name without
    /// arguments, so it finds its target through this field, as OffMovie does.
    /// </summary>
    public int movieNo;
    /// <summary>Tells the player why a purchase was refused.</summary>
    public HubNotice? notice;

    protected override void Awake() => displayed = 0;

    protected override void Start()
    {
        if (back != null) back.sprite = World.Resources.LoadSprite("Images/UI/button_back");
        if (LangManager.langId != LangManager.Japanese)
            foreach (var d in descs) d?.SetActive(false);
        for (int cN = 0; cN < 11; cN++)
        {
            if (changeButtons[cN]?.GetComponent<Image>() is { } img) ChangeButton(img);
            if (!CharacterRoster.Owns(World.Store, chNames[cN])) continue;
            buyButtons[cN]?.SetActive(false);
            changeButtons[cN]?.SetActive(true);
            Character_kuro[cN]?.SetActive(false);
            Character_buy[cN]?.SetActive(true);
        }
    }

    public void ChangeButton(Image image) => image.sprite = World.Resources.LoadSprite("Images/UI/button_kettei");

    /// <summary>The buy button of character <paramref name="cN"/>.</summary>
    public void Buy(int cN)
    {
        bool owned = CharacterRoster.Owns(World.Store, chNames[cN]);
        // An owned character's button does nothing at all, whatever the balance.
        if (owned) return;
        // The notice gets the shortfall: a price of 5000 against 3200 coins reports 1800 missing.
        if (HubLinks.Coins < prices[cN])
        {
            shopSrc?.PlayOneShot(cancel);
            notice?.Show(NotEnoughCoins(prices[cN] - HubLinks.Coins));
            return;
        }
        // Sailor is not granted here and no coins are taken: the button only asks for the rewarded
        // video, and the character itself comes through Present.
        if (cN == Sailor)
        {
            reword?.GetComponent<RewordShop>()?.ShowMovieAd();
            return;
        }
        HubLinks.Coins -= prices[cN];
        shopSrc?.PlayOneShot(buy);
        Grant(cN);
    }

    public static string NotEnoughCoins(int missing) => GameText.Format("shop.not_enough_coins", ("missing", missing));

    /// <summary>Grants character <paramref name="cN"/> without payment (the rewarded video's present).</summary>
    public void Present(int cN) => Grant(cN);

    void Grant(int cN)
    {
        // These flags light the badges for the character select screen and the collection book,
        // and stay set until the player opens those.
        Prefs.SetInt("ch_countSceneKey", 1);
        Prefs.SetInt("zu_countSceneKey", 1);
        CharacterRoster.Grant(World.Store, chNames[cN]);
        buyButtons[cN]?.SetActive(false);
        changeButtons[cN]?.SetActive(true);
        // Character 0 has no purchase movie, so movieNo and the timer are left alone.
        if (cN != 0)
        {
            buymovie[cN]?.SetActive(true);
            movieNo = cN;
            // A timer from an earlier grant would act on the new movieNo and show this movie's
            // close button before its 8 seconds are over.
            CancelInvoke(nameof(ShowButtonClose));
            Invoke(nameof(ShowButtonClose), MovieCloseDelay);
        }
        Character_buy[cN]?.SetActive(true);
        Character_kuro[cN]?.SetActive(false);
    }

    public void ShowButtonClose() => movieclose[movieNo]?.SetActive(true);

    public void OffMovie()
    {
        buymovie[movieNo]?.SetActive(false);
        movieclose[movieNo]?.SetActive(false);
    }

    public void ScrollLeft()
    {
        // Pages wrap around: left of page 0 comes page 6, where Move puts the strip at -9600.
        displayed = displayed == 0 ? Pages - 1 : displayed - 1;
        Move();
    }

    public void ScrollRight()
    {
        displayed = displayed == Pages - 1 ? 0 : displayed + 1;
        Move();
    }

    public void Move()
    {
        if (characters == null) return;
        World.Tweens.KillAll(characters);
        World.Tweens.MoveAnchored(characters, new Vector2(-PageWidth * displayed, StripHeight), MoveSeconds);
    }
}
