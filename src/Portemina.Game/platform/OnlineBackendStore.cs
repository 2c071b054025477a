using Portemina.Online.Client;

namespace Portemina.Game.Platform;

/// <summary>
/// The game's backend store: a client of the online service's records API, made once the service's address is
/// known. Requests made before that wait for it; without a service they answer with an error, as they do once the
/// store is closed.
/// </summary>
public sealed class OnlineBackendStore(OnlineEndpoint endpoint, Action<string> log) : IBackendStore, IDisposable
{
    readonly FrameQueue _queue = new(log);
    readonly List<Action<IBackendStore>> _waiting = new();
    BackendStoreClient? _client;
    bool _failed, _resolving;

    public void Find(RecordQuery query, Action<StoreAnswer<IReadOnlyList<RecordObject>>> answer) =>
        With(s => s.Find(query, answer), () => answer(StoreAnswer<IReadOnlyList<RecordObject>>.Failure("no online service")));

    public void Count(RecordQuery query, Action<StoreAnswer<int>> answer) =>
        With(s => s.Count(query, answer), () => answer(StoreAnswer<int>.Failure("no online service")));

    public void OwnId(int storedUserId, Action<StoreAnswer<int>> answer) =>
        With(s => s.OwnId(storedUserId, answer), () => answer(StoreAnswer<int>.Failure("no online service")));

    public void Save(RecordObject record, Action<StoreAnswer<RecordObject>>? answer = null) =>
        With(s => s.Save(record, answer), () => answer?.Invoke(StoreAnswer<RecordObject>.Failure("no online service")));

    public void OwnRecordClaim(int userId, Action<StoreAnswer<Portemina.Online.Contract.RecordClaim>> answer) =>
        With(s => s.OwnRecordClaim(userId, answer), () => answer(StoreAnswer<Portemina.Online.Contract.RecordClaim>.Failure("no online service")));

    void With(Action<IBackendStore> request, Action fail)
    {
        if (_client != null) { request(_client); return; }
        if (_failed) { _queue.Post(fail); return; }
        _waiting.Add(s => { if (s == null) fail(); else request(s); });
        if (_resolving) return;
        _resolving = true;
        endpoint.Resolve().ContinueWith(t => _queue.Post(() =>
        {
            var url = t.IsCompletedSuccessfully ? t.Result : null;
            if (url == null) _failed = true;
            else _client = new BackendStoreClient(endpoint.SettingsFor(url), _queue, log);
            var waiting = _waiting.ToArray();
            _waiting.Clear();
            foreach (var w in waiting) w(_client!);
        }), TaskScheduler.Default);
    }

    public void Pump()
    {
        if (_client != null) _client.Pump();
        else _queue.Pump();
    }

    /// <summary>Closes the client's connections; later requests answer with an error.</summary>
    public void Dispose()
    {
        _client?.Dispose();
        _client = null;
        _failed = true;
    }
}
