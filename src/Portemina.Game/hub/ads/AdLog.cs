using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>What the video controllers share: showing a placement when it is ready, and logging the service's notices.</summary>
internal static class AdLog
{
    public static IRewardedAdService Ads => GameContext.Current.Services.Ads;

    /// <summary>Shows the placement when a video is ready; true when it was asked to show.</summary>
    public static bool ShowIfReady(string placementId)
    {
        var ads = Ads;
        if (!ads.IsReady())
        {
            Debug.LogWarning("動画広告の準備が出来ていません");
            return false;
        }
        var state = ads.GetPlacementState(placementId);
        if (state == PlacementState.Ready)
        {
            ads.Show(placementId);
            return true;
        }
        Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0}の準備が出来ていません。現在の状態 : {1}", placementId, state));
        return false;
    }

    public static void Ready(string placementId) => Debug.Log(placementId + "の準備が完了");
    public static void Error(string message) => Debug.Log("広告でエラー発生 : " + message);
    public static void Started(string placementId) => Debug.Log(placementId + "の広告が開始");

    /// <summary>Logs the end of a video; true when it was watched to the end.</summary>
    public static bool Finished(string placementId, ShowResult result)
    {
        Debug.Log(placementId + "の表示終了");
        switch (result)
        {
            case ShowResult.Failed: Debug.LogWarning("広告の表示失敗"); return false;
            case ShowResult.Skipped: Debug.Log("広告スキップ"); return false;
            default: Debug.Log("広告の表示成功"); return true;
        }
    }

    public static void InitialiseIfNeeded()
    {
        var ads = Ads;
        if (!ads.IsInitialized) ads.Initialize(GameContext.Current.Services.Settings["AdGameId"]);
    }
}
