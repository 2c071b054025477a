namespace Portemina.Game.Platform;

public enum ShowResult { Failed, Skipped, Finished }
public enum PlacementState { Ready, NotAvailable, Disabled, Waiting, NoFill }

/// <summary>Receives the ad service's notices.</summary>
public interface IRewardedAdListener
{
    void OnReady(string placementId);
    void OnError(string message);
    void OnStart(string placementId);
    void OnFinish(string placementId, ShowResult result);
}

/// <summary>The rewarded video ad service: initialise with a game id, ask for readiness, show a placement, get notices.</summary>
public interface IRewardedAdService
{
    bool IsInitialized { get; }
    void Initialize(string gameId);
    /// <summary>True when any video can be shown now.</summary>
    bool IsReady();
    PlacementState GetPlacementState(string placementId);
    void Show(string placementId);
    void AddListener(IRewardedAdListener listener);
    void RemoveListener(IRewardedAdListener listener);
    /// <summary>Shows the banner advertisement (a short house banner on the desktop).</summary>
    void ShowBanner();
}
