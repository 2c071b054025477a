using Portemina.Game.Platform;
using Portemina.Game.Results;
using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>The rewarded video that pays for the continue on the game-over screen.</summary>
public sealed class Reword : Component, IRewardedAdListener
{
    public static readonly string VIDEO_PLACEMENT_ID = "rewardedVideo";
    public SceneObject? end;

    protected override void Start() => AdLog.Ads.AddListener(this);
    protected override void OnDestroy() => AdLog.Ads.RemoveListener(this);

    public void ShowMovieAd() => AdLog.ShowIfReady(VIDEO_PLACEMENT_ID);

    public void OnReady(string placementId) => AdLog.Ready(placementId);
    public void OnError(string message) => AdLog.Error(message);
    public void OnStart(string placementId) => AdLog.Started(placementId);

    /// <summary>Only a video watched to the end continues the battle; after a skip or a failure the request stays open.</summary>
    public void OnFinish(string placementId, ShowResult result)
    {
        if (!AdLog.Finished(placementId, result) || !EndSceneManager.respowntap) return;
        EndSceneManager.respowntap = false;
        end = World.Find(EndSceneManager.ObjectName);
        end?.GetComponent<EndSceneManager>()?.Respawn();
    }
}
