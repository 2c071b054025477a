using Portemina.Game.Platform;
using Portemina.Game.Presentation;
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
            Debug.LogWarning(Said("動画広告の準備が出来ていません", "no video ad is ready"));
            return false;
        }
        var state = ads.GetPlacementState(placementId);
        if (state == PlacementState.Ready)
        {
            ads.Show(placementId);
            return true;
        }
        Debug.LogWarning(Said(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0}の準備が出来ていません。現在の状態 : {1}", placementId, state), $"{placementId} is not ready ({state})"));
        return false;
    }

    public static void Ready(string placementId) => Debug.Log(Said(placementId + "の準備が完了", placementId + " is ready"));
    public static void Error(string message) => Debug.Log(Said("広告でエラー発生 : " + message, "ad error: " + message));
    public static void Started(string placementId) => Debug.Log(Said(placementId + "の広告が開始", placementId + " started"));

    /// <summary>Logs the end of a video; true when it was watched to the end.</summary>
    public static bool Finished(string placementId, ShowResult result)
    {
        Debug.Log(Said(placementId + "の表示終了", placementId + " ended"));
        switch (result)
        {
            case ShowResult.Failed: Debug.LogWarning(Said("広告の表示失敗", "the ad could not be shown")); return false;
            case ShowResult.Skipped: Debug.Log(Said("広告スキップ", "the ad was skipped")); return false;
            default: Debug.Log(Said("広告の表示成功", "the ad was watched to the end")); return true;
        }
    }

    /// <summary>The ad log's own Japanese line, with its meaning beside it in a game played in another language.</summary>
    static string Said(string japanese, string english) =>
        LangManager.FromDevice(LangManager.DeviceLanguage(GameWorld.Current)) == LangManager.Japanese ? japanese : $"{japanese} ({english})";

    public static void InitialiseIfNeeded()
    {
        var ads = Ads;
        if (!ads.IsInitialized) ads.Initialize(GameContext.Current.Services.Settings["AdGameId"]);
    }
}
