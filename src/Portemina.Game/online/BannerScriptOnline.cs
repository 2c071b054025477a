/*
 * Brings in the duel's opening picture: Start loads both banners from the match's avatars, and
 * Show reveals them a second later with the controls and life rows, then plays the sound once the
 * rival is ready. Update separately brings the controls up when the player manager reports
 * changePos.
 */
using System.Collections;
using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>The two players' banners at the start of the duel, and the controls and life rows they lead into.</summary>
public sealed class BannerScriptOnline : Component
{
    public Image? bannerMe, bannerRival, controll, melife;
    public AudioClip? kirakira;
    public AudioSource? gameSrc;
    public PlayerManagerOnline? playerManager;

    static bool Connected => OnlinePump.Connected;

    protected override void Start()
    {
        var match = OnlineMatchState.Current;
        if (bannerMe != null) bannerMe.sprite = World.Resources.LoadSprite("Images/onlieBanners/" + match.userAvatar);
        if (bannerRival != null) bannerRival.sprite = World.Resources.LoadSprite("Images/onlieBanners/" + match.rivalAvatar);
        StartCoroutine(Show());
    }

    IEnumerator Show()
    {
        yield return new WaitForSeconds(1f);
        bannerMe?.gameObject.SetActive(true);
        bannerRival?.gameObject.SetActive(true);
        // Without a connection the controls and life rows stay as they are, and the wait below
        // ends at once, so the sound plays straight away.
        if (Connected)
        {
            controll?.gameObject.SetActive(true);
            melife?.gameObject.SetActive(true);
        }
        while (Connected && !(playerManager?.rivalReady ?? false)) yield return new WaitForSeconds(0.1f);
        gameSrc?.PlayOneShot(kirakira);
    }

    protected override void Update()
    {
        if (Connected && (playerManager?.changePos ?? false)) controll?.gameObject.SetActive(true);
    }
}
