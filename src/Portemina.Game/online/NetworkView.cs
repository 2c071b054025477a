using Portemina.Game.Platform;
using Portemina.Online.Client;
using Portemina.Online.Contract;
using Portemina.Runtime;

namespace Portemina.Game.Online;

/// <summary>
/// The network view of a sending component: remote calls go out under a view id that both phones give the same
/// object of the same scene, and calls that arrive for it run the component's method of the same name.
/// A call to All or AllBuffered runs here at once, within the sender's call, and its copy from the service is
/// not run a second time.
/// </summary>
public sealed class NetworkView : Component
{
    public string viewId = "";
    /// <summary>Runs a received call by its method name.</summary>
    public Action<RemoteCall>? receiver;
    readonly Dictionary<string, int> _echoes = new(StringComparer.Ordinal);
    IRealtimeService? _service;

    protected override void Awake()
    {
        _service = OnlinePump.Realtime;
        _service?.RegisterView(viewId, Receive);
    }

    protected override void OnDestroy() => _service?.UnregisterView(viewId);

    /// <summary>Sends a call; nothing is sent (and nothing runs) outside a room.</summary>
    public void RPC(string method, CallTarget target, params WireArg[] args)
    {
        if (_service is not { InRoom: true } service) return;
        service.Call(viewId, method, target, args);
        if (!target.RunsOnSender()) return;
        _echoes[method] = _echoes.GetValueOrDefault(method) + 1;
        receiver?.Invoke(new RemoteCall(service.LocalUserId ?? "", viewId, method, args, target.IsBuffered()));
    }

    void Receive(RemoteCall call)
    {
        if (call.SenderUserId == _service?.LocalUserId && _echoes.TryGetValue(call.Method, out int n) && n > 0)
        {
            _echoes[call.Method] = n - 1;
            return;
        }
        receiver?.Invoke(call);
    }
}
