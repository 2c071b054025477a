using System.Text.Json;
using Portemina.Online.Contract;

namespace Portemina.Server.Records;

/// <summary>The records store over HTTP: find, count, create, save.</summary>
public static class RecordEndpoints
{
    public static void MapRecords(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(RecordsPaths.Root);

        group.MapPost("/{className}/find", (string className, RecordQueryDto query, RecordStore store, CancellationToken ct) =>
            Run(async () => Results.Ok(await store.FindAsync(RecordValues.Class(className), query, ct))));

        group.MapPost("/{className}/count", (string className, RecordQueryDto query, RecordStore store, CancellationToken ct) =>
            Run(async () => Results.Ok(new CountAnswerDto(await store.CountAsync(RecordValues.Class(className), query, ct)))));

        group.MapPost("/{className}", (string className, RecordValuesDto body, RecordStore store, CancellationToken ct) =>
            Run(async () =>
            {
                var (objectId, key) = await store.CreateAsync(RecordValues.Class(className), body.Values, ct);
                return Results.Created(RecordsPaths.Save(className, objectId), new CreateAnswerDto(objectId, key));
            }));

        group.MapPut("/{className}/{objectId}", (string className, string objectId, RecordValuesDto body, HttpRequest request, RecordStore store, CancellationToken ct) =>
            Run(async () =>
            {
                string? key = request.Headers[RecordsPaths.RecordKeyHeader].FirstOrDefault();
                return await store.SaveAsync(RecordValues.Class(className), objectId, key, body.Values, ct) switch
                {
                    SaveOutcome.Saved => Results.NoContent(),
                    SaveOutcome.NotFound => Results.NotFound(new ErrorDto("no such object")),
                    _ => Results.Json(new ErrorDto("record key does not match"), statusCode: StatusCodes.Status403Forbidden),
                };
            }));
    }

    private static async Task<IResult> Run(Func<Task<IResult>> action)
    {
        try
        {
            return await action();
        }
        catch (RecordRequestException e)
        {
            return Results.BadRequest(new ErrorDto(e.Message));
        }
        catch (RecordConflictException e)
        {
            return Results.Conflict(new ErrorDto(e.Message));
        }
        catch (JsonException)
        {
            return Results.BadRequest(new ErrorDto("malformed request"));
        }
    }
}
