using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>Why a transfer did not go through; the game says each in the player's language.</summary>
public enum TransferFailure
{
    /// <summary>The service could not be reached, or did not answer as a service of this game.</summary>
    Unreachable,
    /// <summary>What was typed is not a whole code (a character missing, or mistyped).</summary>
    Mistyped,
    UnknownCode,
    /// <summary>The code was made by another online service than the one this game uses.</summary>
    OtherService,
    Expired,
    Used,
    WrongPassword,
    /// <summary>The code has had too many wrong passwords and can be used no more.</summary>
    Locked,
    TooLarge,
    /// <summary>Too many tries from this address for now.</summary>
    TooMany,
    /// <summary>The password is shorter or longer than a transfer takes.</summary>
    BadPassword,
    /// <summary>The copy that came back could not be opened (damaged, or not a copy of this game).</summary>
    Damaged,
    /// <summary>Another refusal; the detail says it.</summary>
    Refused,
}

/// <summary>A transfer's answer: its value, or why it failed (with the reason in English words, for the log).</summary>
public sealed record TransferResult<T>(T? Value, TransferFailure? Failure, string Detail = "")
{
    public bool Ok => Failure is null;
    public static TransferResult<T> Success(T value) => new(value, null);
    public static TransferResult<T> Fail(TransferFailure failure, string detail) => new(default, failure, detail);
}

/// <summary>A code this machine made: what it needs to ask later whether the code was used. The owner token is a secret.</summary>
public sealed record IssuedCode(string ServiceId, string Code, string OwnerToken, DateTimeOffset ExpiresAt);

/// <summary>A transfer taken in: the service it came through and what it carried (the record with its new key).</summary>
public sealed record RedeemedTransfer(string ServiceId, TransferPackage Package);

/// <summary>The player's side of the transfer: makes a code with a sealed copy, takes one in, asks after one.</summary>
public sealed class TransferClient(Uri server, TimeSpan? timeout = null) : IDisposable
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    readonly HttpClient _http = new() { BaseAddress = server, Timeout = timeout ?? TimeSpan.FromSeconds(20) };

    public static bool PasswordFits(string password) =>
        password.Length is >= TransferSeal.MinPasswordLength and <= TransferSeal.MaxPasswordLength && !string.IsNullOrWhiteSpace(password);

    /// <summary>
    /// Seals the package with the password under a new code of the service, and keeps it there; <paramref name="recordOn"/>
    /// gives the own record on the service (by its id) to go with it, when the package has none.
    /// </summary>
    public Task<TransferResult<IssuedCode>> IssueAsync(TransferPackage package, string password, Func<string, OwnRecord?>? recordOn = null,
        CancellationToken ct = default) => Run(async () =>
    {
        if (!PasswordFits(password))
            return TransferResult<IssuedCode>.Fail(TransferFailure.BadPassword, "the password is not 6 to 64 characters");
        string serviceId = await ServiceIdAsync(ct);
        if (package.Record is null && recordOn?.Invoke(serviceId) is { ObjectId: not null, RecordKey: not null } own)
            package = package with { Record = own };
        using var reserve = await _http.PostAsync(TransferPaths.Codes, null, ct);
        if (!reserve.IsSuccessStatusCode)
            return await Refused<IssuedCode>(reserve, ct);
        var code = (await reserve.Content.ReadFromJsonAsync<TransferReserveAnswerDto>(Json, ct))!;
        var (proof, key) = TransferSeal.Derive(password, code.Code, serviceId);
        var body = new TransferDepositDto(Convert.ToBase64String(proof), Convert.ToBase64String(TransferSeal.Seal(package, key, code.Code, serviceId)),
            package.Record?.ObjectId, package.Record?.ObjectId is null ? null : package.Record.RecordKey);
        using var request = new HttpRequestMessage(HttpMethod.Put, TransferPaths.Code(code.Code)) { Content = JsonContent.Create(body, options: Json) };
        request.Headers.Add(TransferPaths.OwnerHeader, code.OwnerToken);
        using var deposit = await _http.SendAsync(request, ct);
        if (!deposit.IsSuccessStatusCode)
            return await Refused<IssuedCode>(deposit, ct);
        var kept = (await deposit.Content.ReadFromJsonAsync<TransferDepositAnswerDto>(Json, ct))!;
        return TransferResult<IssuedCode>.Success(new IssuedCode(serviceId, code.Code, code.OwnerToken, kept.ExpiresAt));
    });

    /// <summary>Opens the copy under a code with its password; the code is then used up.</summary>
    public Task<TransferResult<RedeemedTransfer>> RedeemAsync(string typedCode, string password, CancellationToken ct = default) => Run(async () =>
    {
        if (TransferCode.Normalize(typedCode) is not { } code)
            return TransferResult<RedeemedTransfer>.Fail(TransferFailure.Mistyped, "that is not a whole transfer code");
        string serviceId = await ServiceIdAsync(ct);
        // told here already: another service's code would only count as a try against this one
        if (!TransferCode.IsOf(code, serviceId))
            return TransferResult<RedeemedTransfer>.Fail(TransferFailure.OtherService, "that code was made by another online service");
        var (proof, key) = TransferSeal.Derive(password, code, serviceId);
        using var response = await _http.PostAsJsonAsync(TransferPaths.Redeem(code), new TransferRedeemDto(Convert.ToBase64String(proof)), Json, ct);
        if (!response.IsSuccessStatusCode)
            return await Refused<RedeemedTransfer>(response, ct);
        var answer = (await response.Content.ReadFromJsonAsync<TransferRedeemAnswerDto>(Json, ct))!;
        if (TransferSeal.Open(Convert.FromBase64String(answer.Sealed), key, code, serviceId) is not { } package)
            return TransferResult<RedeemedTransfer>.Fail(TransferFailure.Damaged, "the copy under that code could not be opened");
        if (package.Record is { } record)
            package = package with { Record = answer.RecordKey is null ? null : record with { RecordKey = answer.RecordKey } };
        return TransferResult<RedeemedTransfer>.Success(new RedeemedTransfer(serviceId, package));
    });

    /// <summary>What became of a code this machine made: <see cref="TransferStates"/>.</summary>
    public Task<TransferResult<string>> StateAsync(IssuedCode issued, CancellationToken ct = default) => Run(async () =>
    {
        if (await ServiceIdAsync(ct) != issued.ServiceId)
            return TransferResult<string>.Fail(TransferFailure.OtherService, "the code was made by another online service");
        using var request = new HttpRequestMessage(HttpMethod.Get, TransferPaths.Status(issued.Code));
        request.Headers.Add(TransferPaths.OwnerHeader, issued.OwnerToken);
        using var response = await _http.SendAsync(request, ct);
        if (!response.IsSuccessStatusCode)
            return await Refused<string>(response, ct);
        var state = (await response.Content.ReadFromJsonAsync<TransferStatusAnswerDto>(Json, ct))!;
        return TransferResult<string>.Success(state.State);
    });

    async Task<string> ServiceIdAsync(CancellationToken ct)
    {
        var answer = await _http.GetFromJsonAsync<ServiceAnswerDto>(RecordsPaths.Service, Json, ct);
        return answer is { ServiceId.Length: > 0 } ? answer.ServiceId : throw new JsonException("the service's id is empty");
    }

    static async Task<TransferResult<T>> Run<T>(Func<Task<TransferResult<T>>> work)
    {
        try
        {
            return await work();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or FormatException or NotSupportedException)
        {
            return TransferResult<T>.Fail(TransferFailure.Unreachable, e.Message);
        }
    }

    static async Task<TransferResult<T>> Refused<T>(HttpResponseMessage response, CancellationToken ct)
    {
        TransferErrorDto? error = null;
        try
        {
            error = await response.Content.ReadFromJsonAsync<TransferErrorDto>(Json, ct);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
        }
        var failure = error?.Code switch
        {
            TransferErrors.UnknownCode => TransferFailure.UnknownCode,
            TransferErrors.OtherService => TransferFailure.OtherService,
            TransferErrors.Expired => TransferFailure.Expired,
            TransferErrors.Used => TransferFailure.Used,
            TransferErrors.WrongPassword => TransferFailure.WrongPassword,
            TransferErrors.Locked => TransferFailure.Locked,
            TransferErrors.TooLarge => TransferFailure.TooLarge,
            TransferErrors.TooMany => TransferFailure.TooMany,
            _ => response.StatusCode switch
            {
                HttpStatusCode.RequestEntityTooLarge => TransferFailure.TooLarge,
                HttpStatusCode.TooManyRequests => TransferFailure.TooMany,
                HttpStatusCode.NotFound when error is null => TransferFailure.Unreachable, // a service without the transfer
                _ => TransferFailure.Refused,
            },
        };
        return TransferResult<T>.Fail(failure, $"{(int)response.StatusCode}: {error?.Error ?? response.ReasonPhrase}");
    }

    public void Dispose() => _http.Dispose();
}
