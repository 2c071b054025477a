using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>The backend store over the service's records API.</summary>
public sealed class BackendStoreClient : IBackendStore, IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _http;
    private readonly FrameQueue _queue;
    private readonly RecordKeyFile? _keys;

    public BackendStoreClient(OnlineSettings settings, FrameQueue? queue = null, Action<string>? log = null)
    {
        _http = new HttpClient { BaseAddress = settings.ServerUrl, Timeout = settings.RequestTimeout };
        _queue = queue ?? new FrameQueue(log);
        _keys = settings.RecordKeyPath is null ? null : new RecordKeyFile(settings.RecordKeyPath);
    }

    public void Find(RecordQuery query, Action<StoreAnswer<IReadOnlyList<RecordObject>>> answer) =>
        Run(answer, async () =>
        {
            using var response = await _http.PostAsJsonAsync(RecordsPaths.Find(query.ClassName), ToDto(query), Json);
            if (!response.IsSuccessStatusCode)
                return StoreAnswer<IReadOnlyList<RecordObject>>.Failure(await ErrorOf(response));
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

    public void Save(RecordObject record, Action<StoreAnswer<RecordObject>>? answer = null)
    {
        // The body is taken here, on the caller's thread; the network thread never touches the object.
        string? objectId = record.ObjectId;
        var values = objectId is null ? record.Values : record.ChangedValues;
        var body = new RecordValuesDto(values.ToDictionary(v => v.Key, v => JsonSerializer.SerializeToElement(v.Value, Json)));
        record.MarkSaved();
        answer ??= _ => { };
        if (objectId is null)
        {
            Run<string>(created => answer(created.Ok
                    ? StoreAnswer<RecordObject>.Success(record.Created(created.Value!))
                    : StoreAnswer<RecordObject>.Failure(created.Error!, created.Conflict)),
                async () =>
                {
                    using var response = await _http.PostAsJsonAsync(RecordsPaths.Create(record.ClassName), body, Json);
                    if (!response.IsSuccessStatusCode)
                        return StoreAnswer<string>.Failure(await ErrorOf(response), response.StatusCode == HttpStatusCode.Conflict);
                    var dto = (await response.Content.ReadFromJsonAsync<CreateAnswerDto>(Json))!;
                    _keys?.Write(dto.ObjectId, dto.RecordKey);
                    return StoreAnswer<string>.Success(dto.ObjectId);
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
                if (_keys?.KeyFor(objectId) is { } key)
                    request.Headers.Add(RecordsPaths.RecordKeyHeader, key);
                using var response = await _http.SendAsync(request);
                return response.IsSuccessStatusCode ? StoreAnswer<bool>.Success(true) : StoreAnswer<bool>.Failure(await ErrorOf(response));
            });
    }

    public void Pump() => _queue.Pump();

    public void Dispose() => _http.Dispose();

    private void Run<T>(Action<StoreAnswer<T>> answer, Func<Task<StoreAnswer<T>>> work) =>
        _ = Task.Run(async () =>
        {
            StoreAnswer<T> result;
            try
            {
                result = await work();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
            {
                result = StoreAnswer<T>.Failure(e.Message);
            }
            _queue.Post(() => answer(result));
        });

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
            if (key == RecordKeys.ObjectId)
            {
                o.Created(value.GetString()!);
                continue;
            }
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
