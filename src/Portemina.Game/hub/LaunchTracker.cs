using Portemina.Runtime;

namespace Portemina.Game.Hub;

/// <summary>Connects the attribution service when its scene starts and whenever the game comes back from the background.</summary>
public sealed class LaunchTracker : Component
{
    protected override void Start() => Connect();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Connect();
    }

    static void Connect()
    {
        var services = GameContext.Current.Services;
        services.Attribution.Connect(services.Settings["AttributionKey"]);
    }

    public void PushStart() => AnalyticsEvents.Send(AnalyticsEvents.Start);
}
