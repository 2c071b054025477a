using Portemina.Game.Battle;
using Portemina.Online.Client;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>
/// Kept across scene loads: pumps the realtime service and the backend store once per frame, so their events,
/// calls, stream frames and answers arrive on the frame thread between frames. The online screens make it.
/// </summary>
public sealed class OnlinePump : Component
{
    public const string ObjectName = "OnlineService";

    public static IRealtimeService? Realtime => GameContext.Current.Services.Realtime;
    public static IBackendStore? Backend => GameContext.Current.Services.Backend;
    public static bool Connected => Realtime?.IsConnected ?? false;

    /// <summary>Makes the kept pump when the game has none yet, and lets the battle ask whether the service is connected.</summary>
    public static void Ensure(GameWorld world)
    {
        var links = world.Statics<BattleLinks>();
        var services = world.Statics<GameContext>().Services;
        if (services.Realtime is { } rt) links.isConnected = () => rt.IsConnected;
        if (world.Statics<Shared>().pump is { IsDestroyed: false }) return;
        var o = new SceneObject(world, ObjectName);
        world.Statics<Shared>().pump = o.AddComponent(new OnlinePump());
        world.Scenes.DontDestroyOnLoad(o);
    }

    sealed class Shared { public OnlinePump? pump; }

    protected override void Update()
    {
        var services = GameContext.Current.Services;
        services.Realtime?.Pump();
        services.Backend?.Pump();
    }
}
