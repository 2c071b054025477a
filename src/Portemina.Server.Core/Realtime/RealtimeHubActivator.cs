using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.ObjectPool;

namespace Portemina.Server.Realtime;

/// <summary>
/// Hands the hub dispatcher a rooms hub from a small pool, where the default activator is resolved in each message's
/// scope and builds a hub for it: the hub keeps nothing of its own between calls (the dispatcher sets its context for
/// each), so one can serve call after call. Not disposed on release, as a disposed hub refuses to be used again.
/// </summary>
public sealed class RealtimeHubActivator(RoomService service) : IHubActivator<RealtimeHub>
{
    private readonly ObjectPool<RealtimeHub> _hubs = new DefaultObjectPool<RealtimeHub>(new Policy(service), Environment.ProcessorCount * 4);

    public RealtimeHub Create() => _hubs.Get();

    public void Release(RealtimeHub hub) => _hubs.Return(hub);

    private sealed class Policy(RoomService service) : PooledObjectPolicy<RealtimeHub>
    {
        public override RealtimeHub Create() => new(service);

        public override bool Return(RealtimeHub obj) => true;
    }
}
