using Portemina.Game.Tests.Hub;
using Portemina.Runtime;

namespace Portemina.Game.Tests.Results;

public class ShopVideoTests
{
    // the ad's log lines are its own Japanese ones; a game played in another language has their meaning beside them
    [Theory]
    [InlineData(false, "ja_JP", "rewardedVideoの広告が開始", "広告スキップ")]
    [InlineData(true, "ja_JP", "rewardedVideoの広告が開始", "広告の表示成功")]
    [InlineData(true, "en_US", "rewardedVideoの広告が開始 (rewardedVideo started)", "広告の表示成功 (the ad was watched to the end)")]
    [InlineData(false, "ko_KR", "rewardedVideoの広告が開始 (rewardedVideo started)", "広告スキップ (the ad was skipped)")]
    public void Sailor_is_presented_as_soon_as_the_video_is_asked_for_whatever_its_result(bool watched, string language, string started, string logged)
    {
        using var h = new HubGame();
        var g = h.Start(language: language, seed: s => { s.SetInt("login", 1); s.SetInt("Date", 20260310); s.SetInt("time", 12); s.SetInt("coin", 30000); });
        g.Tap("ButtonShop");
        g.RunSeconds(1.6f); // the house ad is ready a moment after the service starts

        h.Do(() => h.Shop.Buy(9));
        Assert.True(g.IsActive("HouseAd"));
        Assert.Equal(1, h.Store.GetInt("sailor"));
        Assert.Contains(started, g.Host.LogLines);

        if (watched) g.RunSeconds(5.2f);
        else g.Tap("HouseAdClose");
        g.StepFrames(2);
        Assert.False(g.IsActive("HouseAd"));
        Assert.Contains(logged, g.Host.LogLines);
        Assert.Equal(1, h.Store.GetInt("sailor"));
        Assert.Equal(30000, h.Coins);
    }
}
