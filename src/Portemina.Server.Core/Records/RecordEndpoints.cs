using System.Text.Json;
using System.Text.Unicode;
using Portemina.Online.Contract;

namespace Portemina.Server.Records;

/// <summary>The records store over HTTP: who the service is, find, count, create, save.</summary>
public static class RecordEndpoints
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void MapRecords(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(RecordsPaths.Root);

        group.MapGet("/service", (RecordStore store) => Results.Ok(new ServiceAnswerDto(store.ServiceId)));

        group.MapPost("/{className}/find", (string className, HttpContext http, RecordStore store, RecordReadLimiter limiter, CancellationToken ct) =>
            Run(http, async () =>
            {
                if (TooMany(http, limiter, "finds and counts") is { } refused)
                    return refused;
                var query = await ReadAsync<RecordQueryDto>(http.Request, ct);
                return Results.Ok(await store.FindAsync(RecordValues.Class(className), query, ct));
            }));

        group.MapPost("/{className}/count", (string className, HttpContext http, RecordStore store, RecordReadLimiter limiter, CancellationToken ct) =>
            Run(http, async () =>
            {
                if (TooMany(http, limiter, "finds and counts") is { } refused)
                    return refused;
                var query = await ReadAsync<RecordQueryDto>(http.Request, ct);
                return Results.Ok(new CountAnswerDto(await store.CountAsync(RecordValues.Class(className), query, ct)));
            }));

        group.MapPost("/{className}", (string className, HttpContext http, RecordStore store, RegistrationLimiter limiter, CancellationToken ct) =>
            Run(http, async () =>
            {
                var cls = RecordValues.Class(className);
                var body = await ReadAsync<RecordValuesDto>(http.Request, ct);
                if (TooMany(http, limiter, "new records") is { } refused)
                    return refused;
                var created = await store.CreateAsync(cls, body.Values, ct);
                return Results.Created(RecordsPaths.Save(className, created.ObjectId),
                    new CreateAnswerDto(created.ObjectId, created.RecordKey, created.Id));
            }));

        group.MapPut("/{className}/{objectId}", (string className, string objectId, HttpContext http, RecordStore store, CancellationToken ct) =>
            Run(http, async () =>
            {
                var request = http.Request;
                var cls = RecordValues.Class(className);
                var body = await ReadAsync<RecordValuesDto>(request, ct);
                string? key = request.Headers[RecordsPaths.RecordKeyHeader].FirstOrDefault();
                return await store.SaveAsync(cls, objectId, key, body.Values, ct) switch
                {
                    SaveOutcome.Saved => Results.NoContent(),
                    SaveOutcome.NotFound => Results.NotFound(new ErrorDto("no such object")),
                    _ => Results.Json(new ErrorDto("record key does not match"), statusCode: StatusCodes.Status403Forbidden),
                };
            }));

        RecordsRehearsal.Schedule(app);
    }

    private static IResult BadRequest(HttpContext http, string reason)
    {
        if (!RecordsRehearsal.IsRehearsal(http))
            http.RequestServices.GetRequiredService<RecordRefusals>().BadRequest(http.Connection.RemoteIpAddress, reason);
        return Results.BadRequest(new ErrorDto(reason));
    }

    /// <summary>The JSON body, refused unless it is valid UTF-8 (text the store could not read back).</summary>
    private static async Task<T> ReadAsync<T>(HttpRequest request, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, ct);
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        if (!Utf8.IsValid(bytes.Span))
            throw new RecordRequestException("the body is not valid UTF-8");
        return JsonSerializer.Deserialize<T>(bytes.Span, Json) ?? throw new RecordRequestException("the body is empty");
    }

    /// <summary>The refusal of a client past its limit (429, with the reason and when to try again), or null.</summary>
    private static IResult? TooMany(HttpContext http, AddressLimiter limiter, string what)
    {
        if (RecordsRehearsal.IsRehearsal(http) || limiter.TryTake(http.Connection.RemoteIpAddress, out var retryAfter))
            return null;
        int seconds = AddressLimiter.SetRetryAfter(http.Response, retryAfter);
        return Results.Json(new ErrorDto($"too many {what} from this address; try again in {seconds} s"), statusCode: StatusCodes.Status429TooManyRequests);
    }

    public const string StorageFull = "the service cannot store records now: its disk is full";

    private static async Task<IResult> Run(HttpContext http, Func<Task<IResult>> action)
    {
        try
        {
            return await action();
        }
        catch (RecordRequestException e)
        {
            return BadRequest(http, e.Message);
        }
        catch (RecordConflictException e)
        {
            return Results.Conflict(new ErrorDto(e.Message));
        }
        catch (RecordForbiddenException e)
        {
            return Results.Json(new ErrorDto(e.Message), statusCode: StatusCodes.Status403Forbidden);
        }
        catch (JsonException)
        {
            return BadRequest(http, "malformed request");
        }
        catch (Exception e) when (RecordRefusals.IsStorageFull(e))
        {
            http.RequestServices.GetRequiredService<RecordRefusals>().StorageFull(e);
            http.Response.Headers.RetryAfter = "60";
            return Results.Json(new ErrorDto(StorageFull), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        catch (BadHttpRequestException e)
        {
            // a body too large or cut short: the client's fault, answered, not logged as the service's failure
            return Results.Json(new ErrorDto(e.Message), statusCode: e.StatusCode);
        }
    }
}
