using System.Text.Json;
using Portemina.Online.Contract;
using Portemina.Server.Records;

namespace Portemina.Server.Transfer;

/// <summary>The transfer over HTTP: reserve a code, deposit the sealed copy, redeem it with the password, ask its state.</summary>
public static class TransferEndpoints
{
    public static void MapTransfer(this IEndpointRouteBuilder app)
    {
        app.MapPost(TransferPaths.Codes, async (HttpContext http, TransferService transfer, RecordStore records, CancellationToken ct) =>
        {
            if (!transfer.CodeLimiter.TryTake(http.Connection.RemoteIpAddress, out var retry))
                return TooMany(http, retry, "too many transfer codes from this address");
            string owner = RecordKeyHasher.NewKey();
            var until = transfer.Time.GetUtcNow() + transfer.Options.DepositTime;
            // a code already taken (a chance of one in 2^45 per code alive) is simply drawn again
            for (int attempt = 0; attempt < 8; attempt++)
            {
                string code = TransferCode.Make(records.ServiceId);
                if (await transfer.Store.ReserveAsync(code, owner, until, ct))
                {
                    TransferLog.Reserved(transfer.Log);
                    return Results.Json(new TransferReserveAnswerDto(code, owner, until), statusCode: StatusCodes.Status201Created);
                }
            }
            return Refuse(StatusCodes.Status503ServiceUnavailable, TransferErrors.Unavailable, "no free transfer code was found; try again");
        });

        app.MapPut("/transfer/codes/{code}", async (string code, HttpContext http, TransferService transfer, CancellationToken ct) =>
        {
            var body = await ReadAsync<TransferDepositDto>(http);
            if (body is null || TransferCode.Normalize(code) != code || Proof(body.Proof) is not { } proof || (body.ObjectId is null) != (body.RecordKey is null))
                return Refuse(StatusCodes.Status400BadRequest, TransferErrors.BadRequest, "malformed deposit");
            byte[] sealedBytes;
            try
            {
                sealedBytes = Convert.FromBase64String(body.Sealed);
            }
            catch (FormatException)
            {
                return Refuse(StatusCodes.Status400BadRequest, TransferErrors.BadRequest, "the sealed copy is not base64");
            }
            if (sealedBytes.Length > transfer.Options.MaxStoreBytes)
                return Refuse(StatusCodes.Status413PayloadTooLarge, TransferErrors.TooLarge,
                    $"the copy is {sealedBytes.Length} bytes; this service keeps at most {transfer.Options.MaxStoreBytes}");
            string owner = http.Request.Headers[TransferPaths.OwnerHeader].FirstOrDefault() ?? "";
            var outcome = await transfer.Store.DepositAsync(code, owner, proof, body.Sealed, body.ObjectId, body.RecordKey, ct);
            return outcome switch
            {
                DepositOutcome.Deposited => Results.Ok(new TransferDepositAnswerDto((await transfer.Store.ExpiryAsync(code, ct))!.Value)),
                DepositOutcome.UnknownCode => Refuse(StatusCodes.Status404NotFound, TransferErrors.UnknownCode, "no such transfer code"),
                DepositOutcome.NotYours => Refuse(StatusCodes.Status403Forbidden, TransferErrors.NotYours, "that code was reserved by another"),
                DepositOutcome.RecordKeyMismatch => Refuse(StatusCodes.Status403Forbidden, TransferErrors.NotYours, "record key does not match"),
                DepositOutcome.AlreadyDeposited => Refuse(StatusCodes.Status409Conflict, TransferErrors.Used, "that code holds a copy already"),
                _ => Refuse(StatusCodes.Status410Gone, TransferErrors.Expired, "the time to deposit the copy under that code is over"),
            };
        });

        app.MapPost("/transfer/codes/{code}/redeem", async (string code, HttpContext http, TransferService transfer, RecordStore records, CancellationToken ct) =>
        {
            var client = http.Connection.RemoteIpAddress;
            if (!transfer.RedeemLimiter.TryTake(client, out var retry))
                return TooMany(http, retry, "too many tries from this address");
            if (transfer.WrongPasswords.IsBlocked(client, out retry))
                return TooMany(http, retry, "too many wrong passwords from this address");
            var body = await ReadAsync<TransferRedeemDto>(http);
            if (body is null || Proof(body.Proof) is not { } proof)
                return Refuse(StatusCodes.Status400BadRequest, TransferErrors.BadRequest, "malformed redeem");
            if (TransferCode.Normalize(code) != code)
                return Refuse(StatusCodes.Status400BadRequest, TransferErrors.BadRequest, "that is not a transfer code");
            if (!TransferCode.IsOf(code, records.ServiceId))
                return Refuse(StatusCodes.Status404NotFound, TransferErrors.OtherService, "that code was made by another online service");
            var result = await transfer.Store.RedeemAsync(code, proof, ct);
            if (result.Wrong)
                transfer.WrongPasswords.Count(client);
            if (result.Outcome == RedeemOutcome.Opened)
                TransferLog.Redeemed(transfer.Log, result.RecordKey is not null);
            return result.Outcome switch
            {
                RedeemOutcome.Opened => Results.Ok(new TransferRedeemAnswerDto(result.Sealed!, result.RecordKey)),
                RedeemOutcome.UnknownCode => Refuse(StatusCodes.Status404NotFound, TransferErrors.UnknownCode, "no such transfer code"),
                RedeemOutcome.Expired => Refuse(StatusCodes.Status410Gone, TransferErrors.Expired, "that code has expired"),
                RedeemOutcome.Used => Refuse(StatusCodes.Status410Gone, TransferErrors.Used, "that code has been used"),
                RedeemOutcome.Locked => Refuse(StatusCodes.Status403Forbidden, TransferErrors.Locked, "too many wrong passwords for that code; it is locked"),
                _ => Refuse(StatusCodes.Status403Forbidden, TransferErrors.WrongPassword, "wrong password"),
            };
        });

        app.MapGet("/transfer/codes/{code}/status", async (string code, HttpContext http, TransferService transfer, CancellationToken ct) =>
        {
            string owner = http.Request.Headers[TransferPaths.OwnerHeader].FirstOrDefault() ?? "";
            return await transfer.Store.StatusAsync(code, owner, ct) is { } status
                ? Results.Ok(new TransferStatusAnswerDto(status.State, status.ExpiresAt))
                : Refuse(StatusCodes.Status404NotFound, TransferErrors.UnknownCode, "no such transfer code of yours");
        });
    }

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private static async Task<T?> ReadAsync<T>(HttpContext http) where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Json, http.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static byte[]? Proof(string? text)
    {
        try
        {
            return text is not null && Convert.FromBase64String(text) is { Length: TransferHasher.ProofBytes } proof ? proof : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static IResult Refuse(int status, string code, string reason) => Results.Json(new TransferErrorDto(code, reason), statusCode: status);

    private static IResult TooMany(HttpContext http, TimeSpan retryAfter, string reason)
    {
        int seconds = AddressLimiter.SetRetryAfter(http.Response, retryAfter);
        return Refuse(StatusCodes.Status429TooManyRequests, TransferErrors.TooMany, $"{reason}; try again in {seconds} s");
    }
}
