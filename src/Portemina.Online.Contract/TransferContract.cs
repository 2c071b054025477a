using System.Security.Cryptography;
using System.Text;

namespace Portemina.Online.Contract;

/// <summary>HTTP paths of the transfer of a player's progress to another machine.</summary>
public static class TransferPaths
{
    public const string Root = "/transfer";
    /// <summary>POST: a new code, reserved for its maker until it deposits the copy.</summary>
    public const string Codes = Root + "/codes";
    /// <summary>Header carrying the secret that only the maker of a code holds (deposit, status).</summary>
    public const string OwnerHeader = "X-Transfer-Owner";

    /// <summary>PUT: the copy, sealed on the maker's machine.</summary>
    public static string Code(string code) => $"{Codes}/{Uri.EscapeDataString(code)}";
    /// <summary>POST: the copy, for the holder of the password; the code is then used up.</summary>
    public static string Redeem(string code) => Code(code) + "/redeem";
    /// <summary>GET: whether the code still waits, was used or expired (its maker only).</summary>
    public static string Status(string code) => Code(code) + "/status";
}

/// <summary>Why a transfer request was refused: the client shows each in the player's language.</summary>
public static class TransferErrors
{
    public const string UnknownCode = "unknown_code";
    public const string OtherService = "other_service";
    public const string Expired = "expired";
    public const string Used = "used";
    public const string WrongPassword = "wrong_password";
    public const string Locked = "locked";
    public const string TooLarge = "too_large";
    public const string TooMany = "too_many";
    public const string NotYours = "not_yours";
    public const string BadRequest = "bad_request";
    public const string Unavailable = "unavailable";
}

/// <summary>The states of a code its maker may ask about.</summary>
public static class TransferStates
{
    public const string Waiting = "waiting";
    public const string Used = "used";
    public const string Expired = "expired";
}

/// <summary>
/// Transfer codes: twelve characters of Crockford's base-32 alphabet, shown as three groups of four. The first two
/// name the service that made the code (from its id), the next nine are random, the last checks the others, so a
/// mistyped code is told apart from one of another service before anything is asked.
/// </summary>
public static class TransferCode
{
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    public const int Length = 12;
    const int RandomLength = 9;

    /// <summary>A new code of this service.</summary>
    public static string Make(string serviceId)
    {
        var chars = new StringBuilder(Tag(serviceId));
        for (int i = 0; i < RandomLength; i++)
            chars.Append(Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)]);
        chars.Append(Check(chars.ToString()));
        return chars.ToString();
    }

    /// <summary>The two characters that name a service in its codes.</summary>
    public static string Tag(string serviceId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(serviceId));
        return new string([Alphabet[hash[0] & 31], Alphabet[hash[1] & 31]]);
    }

    /// <summary>Whether a (normalised) code was made by this service, as far as its tag tells.</summary>
    public static bool IsOf(string code, string serviceId) => code.StartsWith(Tag(serviceId), StringComparison.Ordinal);

    /// <summary>
    /// The code as the service knows it, from what a player typed (any case, spaces and dashes, O for 0, I and L for 1),
    /// or null when it is not a whole code with its check.
    /// </summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null)
            return null;
        var chars = new StringBuilder(Length);
        foreach (char c in typed)
        {
            char u = char.ToUpperInvariant(c) switch { 'O' => '0', 'I' or 'L' => '1', var x => x };
            if (u is ' ' or '-')
                continue;
            if (!Alphabet.Contains(u, StringComparison.Ordinal) || chars.Length == Length)
                return null;
            chars.Append(u);
        }
        if (chars.Length != Length)
            return null;
        var code = chars.ToString();
        return code[^1] == Check(code[..^1]) ? code : null;
    }

    /// <summary>The code in three groups of four, as the game shows it.</summary>
    public static string Display(string code) =>
        code.Length == Length ? $"{code[..4]}-{code[4..8]}-{code[8..]}" : code;

    static char Check(string body)
    {
        int sum = 0;
        for (int i = 0; i < body.Length; i++)
            sum += (i + 1) * Alphabet.IndexOf(body[i], StringComparison.Ordinal);
        return Alphabet[sum % Alphabet.Length];
    }
}

/// <summary>A reserved code: the maker's secret for it, and until when the copy may be deposited.</summary>
public sealed record TransferReserveAnswerDto(string Code, string OwnerToken, DateTimeOffset DepositBy);

/// <summary>
/// The sealed copy: the password's proof (derived on the player's machine, never the password itself), the sealed
/// bytes, and the player's online record on this service with its key, to be handed to the new machine under a new key.
/// </summary>
public sealed record TransferDepositDto(string Proof, string Sealed, string? ObjectId, string? RecordKey);

public sealed record TransferDepositAnswerDto(DateTimeOffset ExpiresAt);

public sealed record TransferRedeemDto(string Proof);

/// <summary>The sealed copy and, when it carries an online record, that record's new key (the old one no longer works).</summary>
public sealed record TransferRedeemAnswerDto(string Sealed, string? RecordKey);

public sealed record TransferStatusAnswerDto(string State, DateTimeOffset ExpiresAt);

/// <summary>A refusal: one of <see cref="TransferErrors"/>, and the reason in words (English, for the log).</summary>
public sealed record TransferErrorDto(string Code, string Error);
