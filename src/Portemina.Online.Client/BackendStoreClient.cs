using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>The backend store over the service's records API.</summary>
public sealed class BackendStoreClient : IBackendStore, IDisposable
{
    /// <summary>
    /// The web defaults camel-case DTO property names but leave dictionary keys alone, so record
    /// keys travel exactly as the game spells them.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _http;
    private readonly FrameQueue _queue;
    /// <summary>
    /// Null when no path is configured; OwnId then hands the stored id straight back and Save sends
    /// no key.
    /// </summary>
    private readonly RecordKeyFile? _keys;
    /// <summary>
    /// Guards _serviceId, which calls on several pool threads may want at once.
    /// </summary>
    private readonly Lock _serviceGate = new();
    private Task<string>? _serviceId;

    public BackendStoreClient(OnlineSettings settings, FrameQueue? queue = null, Action<string>? log = null)
    {
        _http = new HttpClient { BaseAddress = settings.ServerUrl, Timeout = settings.RequestTimeout };
        _queue = queue ?? new FrameQueue(log);
        _keys = settings.RecordKeyPath is null ? null : new RecordKeyFile(settings.RecordKeyPath, log);
    }

    public void Find(RecordQuery query, Action<StoreAnswer<IReadOnlyList<RecordObject>>> answer) =>
        Run(answer, async () =>
        {
            // The query is read here on a pool thread, so the caller must leave it unchanged once
            // it is handed over.
            using var response = await _http.PostAsJsonAsync(RecordsPaths.Find(query.ClassName), ToDto(query), Json);
            if (!response.IsSuccessStatusCode)
                return StoreAnswer<IReadOnlyList<RecordObject>>.Failure(await ErrorOf(response));
            // A body of JSON null counts as no rows, so a successful answer always has a list.
            var rows = await response.Content.ReadFromJsonAsync<List<Dictionary<string, JsonElement>>>(Json) ?? [];
            return StoreAnswer<IReadOnlyList<RecordObject>>.Success(rows.Select(r => FromRow(query.ClassName, r)).ToArray());
        });

    public void Count(RecordQuery query, Action<StoreAnswer<int>> answer) =>
        Run(answer, async () =>
        {
            using var response = await _http.PostAsJsonAsync(RecordsPaths.Count(query.ClassName), ToDto(query), Json);
            if (!response.IsSuccessStatusCode)
                return StoreAnswer<int>.Failure(await ErrorOf(response));
            var count = await response.Content.ReadFromJsonAsync<CountAnswerDto>(Json);
            return StoreAnswer<int>.Success(count!.Count);
        });

    public void OwnId(int storedUserId, Action<StoreAnswer<int>> answer) =>
        Run(answer, async () =>
        {
            if (_keys is null)
                return StoreAnswer<int>.Success(storedUserId);
            string serviceId = await ServiceIdAsync();
            // A record already filed under this service wins, and the stored id is not looked at.
            if (_keys.For(serviceId) is { } own)
                return StoreAnswer<int>.Success(own.UserId);
            if (_keys.Unclaimed(storedUserId) is not { } older)
                return StoreAnswer<int>.Success(-1);
            // HoldsAsync throws when the service can't answer, so a failed request neither claims
            // the older record nor sets it aside; the caller gets a failure and can ask again.
            if (older.ObjectId is not null && !await HoldsAsync(older))
            {
                // Made on another service: it waits for that one, and this service gets a record of its own.
                _keys.KeepUnclaimed(older);
                return StoreAnswer<int>.Success(-1);
            }
            // Its object is here under its id (or, with no key kept, nothing tells: the first service met takes it).
            _keys.Claim(serviceId, older);
            return StoreAnswer<int>.Success(older.UserId);
        });

    public void Save(RecordObject record, Action<StoreAnswer<RecordObject>>? answer = null)
    {
        // The body is taken here, on the caller's thread; the network thread never touches the object.
        string? objectId = record.ObjectId;
        // A new object sends all its values, an existing one just the keys set since it was found
        // or last saved.
        var values = objectId is null ? record.Values : record.ChangedValues;
        var body = new RecordValuesDto(values.ToDictionary(v => v.Key, v => JsonSerializer.SerializeToElement(v.Value, Json)));
        // The marks are cleared as soon as the body is taken, so a key set while the request is
        // under way is marked afresh and goes out with the next save.
        record.MarkSaved();
        answer ??= _ => { };
        if (objectId is null)
        {
            string className = record.ClassName;
            // This wrapper runs inside Pump, so the record gets its ids on the frame thread.
            // SetValue, unlike Set, leaves the id unmarked, and a later save doesn't send it back.
            Run<CreateAnswerDto>(created => answer(created.Ok
                    ? StoreAnswer<RecordObject>.Success(record.Created(created.Value!.ObjectId).SetValue(UserClass.Id, created.Value.Id))
                    : StoreAnswer<RecordObject>.Failure(created.Error!, created.Conflict)),
                async () =>
                {
                    // Asked before the create request: if the service's id can't be had, this
                    // throws and no record is made that could not be filed under its service.
                    string? serviceId = _keys is null ? null : await ServiceIdAsync();
                    using var response = await _http.PostAsJsonAsync(RecordsPaths.Create(className), body, Json);
                    if (!response.IsSuccessStatusCode)
                        return StoreAnswer<CreateAnswerDto>.Failure(await ErrorOf(response), response.StatusCode == HttpStatusCode.Conflict);
                    var dto = (await response.Content.ReadFromJsonAsync<CreateAnswerDto>(Json))!;
                    // Just the user record is filed as the installation's own; records of other
                    // classes are created without keeping their key.
                    if (serviceId is not null && className == UserClass.Name)
                        _keys!.Write(serviceId, new OwnRecord(dto.Id, dto.ObjectId, dto.RecordKey));
                    return StoreAnswer<CreateAnswerDto>.Success(dto);
                });
            return;
        }
        Run<bool>(saved => answer(saved.Ok ? StoreAnswer<RecordObject>.Success(record) : StoreAnswer<RecordObject>.Failure(saved.Error!)),
            async () =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Put, RecordsPaths.Save(record.ClassName, objectId))
                {
                    Content = JsonContent.Create(body, options: Json),
                };
                // With no key held for this object the request goes out without the header, and
                // the service's reply decides the outcome.
                if (_keys is not null && _keys.KeyFor(await ServiceIdAsync(), objectId) is { } key)
                    request.Headers.Add(RecordsPaths.RecordKeyHeader, key);
                using var response = await _http.SendAsync(request);
                return response.IsSuccessStatusCode ? StoreAnswer<bool>.Success(true) : StoreAnswer<bool>.Failure(await ErrorOf(response));
            });
    }

    public void OwnRecordClaim(int userId, Action<StoreAnswer<RecordClaim>> answer) =>
        Run(answer, async () =>
        {
            if (_keys is null)
                return StoreAnswer<RecordClaim>.Failure("no record key is kept");
            return _keys.For(await ServiceIdAsync()) is { RecordKey: { } key } own && own.UserId == userId
                ? StoreAnswer<RecordClaim>.Success(new RecordClaim(own.UserId, key))
                : StoreAnswer<RecordClaim>.Failure("that record is not this installation's own here");
        });

    public void Pump() => _queue.Pump();

    /// <summary>The service's id, asked once (again after a failure).</summary>
    private Task<string> ServiceIdAsync()
    {
        // The lock covers starting the request, not waiting for it. Two calls arriving before the
        // first reply get the same task and cause one request; a failed or cancelled task is
        // replaced by the next caller.
        lock (_serviceGate)
        {
            if (_serviceId is null || _serviceId.IsFaulted || _serviceId.IsCanceled)
                _serviceId = AskServiceIdAsync();
            return _serviceId;
        }
    }

    private async Task<string> AskServiceIdAsync()
    {
        using var response = await _http.GetAsync(RecordsPaths.Service);
        // Throwing makes the shared task faulted, which is what lets ServiceIdAsync ask again.
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException("the service does not say who it is: " + await ErrorOf(response));
        var dto = await response.Content.ReadFromJsonAsync<ServiceAnswerDto>(Json);
        // An empty id is treated as a failure because own records are filed under it.
        return dto is { ServiceId.Length: > 0 } ? dto.ServiceId : throw new JsonException("the service's id is empty");
    }

    /// <summary>Whether this service holds that object under that id.</summary>
    private async Task<bool> HoldsAsync(OwnRecord own)
    {
        // The object id narrows the search and the user id is then compared in the rows, so both
        // must match.
        var query = new RecordQuery(UserClass.Name).WhereEqualTo(RecordKeys.ObjectId, own.ObjectId!);
        using var response = await _http.PostAsJsonAsync(RecordsPaths.Find(query.ClassName), ToDto(query), Json);
        // An error must not pass for "not held", or OwnId would set the record aside as another
        // service's.
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException(await ErrorOf(response));
        var rows = await response.Content.ReadFromJsonAsync<List<Dictionary<string, JsonElement>>>(Json) ?? [];
        // The kind is tested first because TryGetInt32 throws on an element that isn't a number.
        return rows.Any(r => r.TryGetValue(UserClass.Id, out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out int i) && i == own.UserId);
    }

    /// <summary>
    /// Requests still under way are cancelled; answers already queued stay there for the next Pump.
    /// </summary>
    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Returns at once and discards the task, so the answer callback is how a caller learns the
    /// outcome.
    /// </summary>
    private void Run<T>(Action<StoreAnswer<T>> answer, Func<Task<StoreAnswer<T>>> work) =>
        _ = Task.Run(async () =>
        {
            StoreAnswer<T> result;
            try
            {
                result = await work();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException or UnauthorizedAccessException)
            {
                result = StoreAnswer<T>.Failure(e.Message);
            }
            // The callback is posted outside the try, so an exception in a handler reaches the
            // queue's own catch and is not taken for a failed request.
            _queue.Post(() => answer(result));
        });

    /// <summary>
    /// A query without conditions sends null for WhereEqual, not an empty object.
    /// </summary>
    private static RecordQueryDto ToDto(RecordQuery q) => new()
    {
        WhereEqual = q.Equal.Count == 0 ? null : q.Equal.ToDictionary(e => e.Key, e => JsonSerializer.SerializeToElement(e.Value, Json)),
        OrderByDescending = q.OrderDescendingBy,
        Limit = q.Limit,
    };

    private static RecordObject FromRow(string className, Dictionary<string, JsonElement> row)
    {
        var o = new RecordObject(className);
        foreach (var (key, value) in row)
        {
            // The object id becomes the ObjectId property and isn't stored among the values;
            // having it makes a later Save an update, not a create.
            if (key == RecordKeys.ObjectId)
            {
                o.Created(value.GetString()!);
                continue;
            }
            // Values go in through SetValue and so count as unchanged. Null, true, false and
            // nested values are dropped: Has then answers false for the key, and GetInt gives 0.
            switch (value.ValueKind)
            {
                case JsonValueKind.String:
                    o.SetValue(key, value.GetString()!);
                    break;
                case JsonValueKind.Number:
                    o.SetValue(key, value.TryGetInt32(out int i) ? i : value.GetSingle());
                    break;
            }
        }
        return o;
    }

    /// <summary>
    /// Gives the status and the service's own text, such as "404: " plus the text; a body that
    /// isn't JSON, like a plain HTML page, leaves just "404".
    /// </summary>
    private static async Task<string> ErrorOf(HttpResponseMessage response)
    {
        string status = ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var error = await response.Content.ReadFromJsonAsync<ErrorDto>(Json);
            return status + ": " + error?.Error;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return status;
        }
    }
}
