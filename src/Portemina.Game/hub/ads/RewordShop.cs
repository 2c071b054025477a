using Portemina.Game.Platform;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>The rewarded video of the shop that presents "sailor" (character 9) as soon as it is asked for.</summary>
public sealed class RewordShop : Component, IRewardedAdListener
{
    public static readonly string VIDEO_PLACEMENT_ID = "rewardedVideo";
    public const int SailorNumber = 9;
    /// <summary>The object carrying the shop controller.</summary>
    public SceneObject? shop;

    protected override void Start()
    {
        AdLog.InitialiseIfNeeded();
        AdLog.Ads.AddListener(this);
    }

    protected override void OnDestroy() => AdLog.Ads.RemoveListener(this);

    public void ShowMovieAd()
    {
        if (AdLog.ShowIfReady(VIDEO_PLACEMENT_ID))
            shop?.GetComponent<ShopSceneManager>()?.Present(SailorNumber);
    }

    public void OnReady(string placementId) => AdLog.Ready(placementId);
    public void OnError(string message) => AdLog.Error(message);
    public void OnStart(string placementId) => AdLog.Started(placementId);
    public void OnFinish(string placementId, ShowResult result) => AdLog.Finished(placementId, result);
}
