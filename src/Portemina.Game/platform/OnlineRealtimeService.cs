using Portemina.Online.Client;
using Portemina.Online.Contract;

namespace Portemina.Game.Platform;

/// <summary>
/// The game's realtime service: a client of the online service's rooms hub, made once the service's address is
/// known (<see cref="OnlineEndpoint"/>). Until then it is simply not connected; a connect asked for meanwhile
/// is carried out when the address arrives, and "disconnected" is reported when there is no service to reach.
/// Like the client, it delivers everything inside <see cref="Pump"/>.
/// </summary>
public sealed class OnlineRealtimeService : IRealtimeService
{
    readonly OnlineEndpoint endpoint;
    readonly Action<string> log;
    readonly FrameQueue _queue;
    readonly Dictionary<string, Action<RemoteCall>> _views = new(StringComparer.Ordinal);
    readonly Dictionary<string, (Func<float[]> write, Action<StreamFrame> read)> _observed = new(StringComparer.Ordinal);
    RealtimeClient? _client;
    bool _resolving;

    public OnlineRealtimeService(OnlineEndpoint endpoint, Action<string> log)
    {
        this.endpoint = endpoint;
        this.log = log;
        _queue = new FrameQueue(log);
        // before the game's own handlers: the connect is over when they hear of it
        Events.ConnectedToMaster += () => IsConnecting = false;
        Events.Disconnected += _ => IsConnecting = false;
    }

    public bool IsConnected => _client?.IsConnected ?? false;
    public bool IsReconnecting => _client?.IsReconnecting ?? false;
    public TimeSpan? RoundTrip => _client?.RoundTrip;
    public bool KeepSeat
    {
        get => _client?.KeepSeat ?? false;
        set { if (_client != null) _client.KeepSeat = value; }
    }
    /// <summary>A connect has been asked for and has neither succeeded nor failed yet.</summary>
    public bool IsConnecting { get; private set; }
    public bool InLobby => _client?.InLobby ?? false;
    public bool InRoom => _client?.InRoom ?? false;
    public bool IsMasterClient => _client?.IsMasterClient ?? false;
    public string? LocalUserId => _client?.LocalUserId;
    public string? RoomName => _client?.RoomName;
    public IReadOnlyList<RoomPlayer> PlayerList => _client?.PlayerList ?? [];

    public RealtimeEvents Events { get; } = new();

    public void Connect()
    {
        IsConnecting = !IsConnected;
        if (_client != null) { _client.Connect(); return; }
        if (_resolving) return;
        _resolving = true;
        endpoint.Resolve().ContinueWith(t => _queue.Post(() =>
        {
            _resolving = false;
            var url = t.IsCompletedSuccessfully ? t.Result : null;
            if (url == null) { Events.RaiseDisconnected("no online service"); return; }
            _client ??= Make(url);
            _client.Connect();
        }), TaskScheduler.Default);
    }

    RealtimeClient Make(Uri url)
    {
        var c = new RealtimeClient(endpoint.SettingsFor(url), _queue, log, Events);
        foreach (var (view, receiver) in _views) c.RegisterView(view, receiver);
        foreach (var (view, o) in _observed) c.Observe(view, o.write, o.read);
        return c;
    }

    public void JoinLobby() => _client?.JoinLobby();
    public void JoinRandomRoom() { if (_client != null) _client.JoinRandomRoom(); else _queue.Post(() => Events.RaiseJoinRandomFailed("not connected")); }
    public void JoinRandomOrCreateRoom(RoomOptions options) { if (_client != null) _client.JoinRandomOrCreateRoom(options); else _queue.Post(() => Events.RaiseJoinRandomFailed("not connected")); }
    public void CreateRoom(string? name, RoomOptions options) { if (_client != null) _client.CreateRoom(name, options); else _queue.Post(() => Events.RaiseCreateRoomFailed("not connected")); }
    public void JoinOrCreateRoom(string name, RoomOptions options) { if (_client != null) _client.JoinOrCreateRoom(name, options); else _queue.Post(() => Events.RaiseJoinRoomFailed("not connected")); }
    public void LeaveRoom() => _client?.LeaveRoom();
    public void ClaimRecord(RecordClaim claim) => _client?.ClaimRecord(claim);
    public void ReportResult(MatchOutcome outcome) => _client?.ReportResult(outcome);
    public void Disconnect()
    {
        IsConnecting = false;
        _client?.Disconnect();
    }

    public void RegisterView(string viewId, Action<RemoteCall> receiver)
    {
        _views[viewId] = receiver;
        _client?.RegisterView(viewId, receiver);
    }

    public void UnregisterView(string viewId)
    {
        _views.Remove(viewId);
        _client?.UnregisterView(viewId);
    }

    public void Call(string viewId, string method, CallTarget target, params WireArg[] args)
    {
        if (_client != null) _client.Call(viewId, method, target, args);
        else log($"online: {method}: not connected");
    }

    public void Observe(string viewId, Func<float[]> write, Action<StreamFrame> read)
    {
        _observed[viewId] = (write, read);
        _client?.Observe(viewId, write, read);
    }

    public void StopObserving(string viewId)
    {
        _observed.Remove(viewId);
        _client?.StopObserving(viewId);
    }

    public void Pump()
    {
        if (_client != null) _client.Pump();
        else _queue.Pump();
    }

    public async ValueTask DisposeAsync()
    {
        if (_client != null) await _client.DisposeAsync().ConfigureAwait(false);
    }
}
