using Portemina.Server.Records;

namespace Portemina.Server.Transfer;

public enum DepositOutcome
{
    Deposited,
    UnknownCode,
    NotYours,
    AlreadyDeposited,
    TooLate,
    RecordKeyMismatch,
}

public enum RedeemOutcome
{
    Opened,
    UnknownCode,
    Expired,
    Used,
    WrongPassword,
    Locked,
}

/// <summary>What a redeem answered: the sealed copy and its record's new key when it opened; whether it was a wrong password.</summary>
public sealed record RedeemResult(RedeemOutcome Outcome, string? Sealed = null, string? RecordKey = null, bool Wrong = false);

/// <summary>
/// The codes and the sealed copies, in the records' database (so every process of a service shares them). The service
/// never holds anything that opens a copy: the password stays on the players' machines, its proof is kept hashed, and
/// the copy is sealed with a key only the password and the code give. Times are milliseconds since 1970 (UTC).
/// </summary>
public sealed class TransferStore(RecordDatabase db, TransferOptions options, TimeProvider time)
{
    private const string Table = "transfer_codes";

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var t = db.BeginWrite(c);
        await db.LockSetupAsync(c, t, ct);
        await RecordStore.Execute(c, t,
            $"CREATE TABLE IF NOT EXISTS {Table} (code TEXT PRIMARY KEY, owner_hash TEXT NOT NULL, reserved_until BIGINT NOT NULL, " +
            "proof_salt TEXT, proof_hash TEXT, hash_rounds INTEGER, sealed TEXT, object_id TEXT, expires_at BIGINT, used_at BIGINT, " +
            "failures INTEGER NOT NULL DEFAULT 0)", ct);
        await t.CommitAsync(ct);
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Reserves a code for the holder of the owner token; false when the code is taken already.</summary>
    public async Task<bool> ReserveAsync(string code, string ownerToken, DateTimeOffset until, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var t = db.BeginWrite(c);
        int added = await RecordStore.Execute(c, t,
            $"INSERT INTO {Table} (code, owner_hash, reserved_until) VALUES (@code, @owner, @until) ON CONFLICT (code) DO NOTHING", ct,
            ("@code", code), ("@owner", RecordKeyHasher.Hash(ownerToken)), ("@until", until.ToUnixTimeMilliseconds()));
        await t.CommitAsync(ct);
        return added == 1;
    }

    /// <summary>Keeps the sealed copy under a code its owner reserved, with the proof hashed; checks the record's key.</summary>
    public async Task<DepositOutcome> DepositAsync(string code, string ownerToken, byte[] proof, string sealedCopy,
        string? objectId, string? recordKey, CancellationToken ct)
    {
        var (salt, hash) = TransferHasher.Hash(proof, options.HashIterations);
        await using var c = await db.OpenAsync(ct);
        await using var t = db.BeginWrite(c);
        await using (var read = RecordStore.Command(c, t, $"SELECT owner_hash, reserved_until, sealed FROM {Table} WHERE code = @code{db.LockRowClause}", ("@code", code)))
        await using (var row = await read.ExecuteReaderAsync(ct))
        {
            if (!await row.ReadAsync(ct))
                return DepositOutcome.UnknownCode;
            if (!RecordKeyHasher.SameHash(row.GetString(0), RecordKeyHasher.Hash(ownerToken)))
                return DepositOutcome.NotYours;
            if (!await row.IsDBNullAsync(2, ct))
                return DepositOutcome.AlreadyDeposited;
            if (row.GetInt64(1) < Now)
                return DepositOutcome.TooLate;
        }
        if (objectId is not null)
        {
            await using var key = RecordStore.Command(c, t, $"SELECT key_hash FROM {RecordSchema.User.Table} WHERE object_id = @o", ("@o", objectId));
            if (await key.ExecuteScalarAsync(ct) is not string keyHash || recordKey is null || !RecordKeyHasher.SameHash(keyHash, RecordKeyHasher.Hash(recordKey)))
                return DepositOutcome.RecordKeyMismatch;
        }
        await RecordStore.Execute(c, t,
            $"UPDATE {Table} SET proof_salt = @salt, proof_hash = @hash, hash_rounds = @rounds, sealed = @sealed, object_id = @o, expires_at = @expires WHERE code = @code", ct,
            ("@salt", salt), ("@hash", hash), ("@rounds", options.HashIterations), ("@sealed", sealedCopy), ("@o", (object?)objectId ?? DBNull.Value),
            ("@expires", Now + (long)options.CodeLifetime.TotalMilliseconds), ("@code", code));
        await t.CommitAsync(ct);
        return DepositOutcome.Deposited;
    }

    /// <summary>When a deposited code expires, or null for a code never deposited.</summary>
    public async Task<DateTimeOffset?> ExpiryAsync(string code, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = RecordStore.Command(c, null, $"SELECT expires_at FROM {Table} WHERE code = @code", ("@code", code));
        return await cmd.ExecuteScalarAsync(ct) is long at ? DateTimeOffset.FromUnixTimeMilliseconds(at) : null;
    }

    /// <summary>
    /// Opens a code for the holder of its password: the first opening uses it up and gives its record a new key in the
    /// same transaction; the right password opens it again within the grace after that (each time with a newer key).
    /// A wrong password counts against the code, which is locked once it has had too many.
    /// </summary>
    public async Task<RedeemResult> RedeemAsync(string code, byte[] proof, CancellationToken ct)
    {
        string salt, hash, sealedCopy;
        int rounds;
        await using (var c = await db.OpenAsync(ct))
        await using (var read = RecordStore.Command(c, null,
            $"SELECT proof_salt, proof_hash, hash_rounds, sealed, expires_at, used_at, failures FROM {Table} WHERE code = @code", ("@code", code)))
        await using (var row = await read.ExecuteReaderAsync(ct))
        {
            if (!await row.ReadAsync(ct) || await row.IsDBNullAsync(1, ct))
                return new RedeemResult(RedeemOutcome.UnknownCode);
            if (row.GetInt32(6) >= options.WrongPasswordsPerCode)
                return new RedeemResult(RedeemOutcome.Locked);
            long now = Now;
            if (!await row.IsDBNullAsync(5, ct) && (await row.IsDBNullAsync(3, ct) || now - row.GetInt64(5) > options.UseGrace.TotalMilliseconds))
                return new RedeemResult(RedeemOutcome.Used);
            if (await row.IsDBNullAsync(5, ct) && row.GetInt64(4) < now)
                return new RedeemResult(RedeemOutcome.Expired);
            (salt, hash, rounds, sealedCopy) = (row.GetString(0), row.GetString(1), row.GetInt32(2), row.GetString(3));
        }
        // the slow hash is worked out before the write begins, so no write waits for it
        bool right = TransferHasher.Matches(proof, salt, hash, rounds);
        await using var w = await db.OpenAsync(ct);
        await using var t = db.BeginWrite(w);
        if (!right)
        {
            await RecordStore.Execute(w, t, $"UPDATE {Table} SET failures = failures + 1 WHERE code = @code", ct, ("@code", code));
            await using var count = RecordStore.Command(w, t, $"SELECT failures FROM {Table} WHERE code = @code", ("@code", code));
            bool locked = Convert.ToInt32(await count.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) >= options.WrongPasswordsPerCode;
            await t.CommitAsync(ct);
            return new RedeemResult(locked ? RedeemOutcome.Locked : RedeemOutcome.WrongPassword, Wrong: true);
        }
        long at = Now;
        int opened = await RecordStore.Execute(w, t,
            $"UPDATE {Table} SET used_at = COALESCE(used_at, @now) WHERE code = @code AND sealed IS NOT NULL AND failures < @most " +
            "AND (used_at IS NULL OR used_at >= @graceStart)", ct,
            ("@now", at), ("@code", code), ("@most", options.WrongPasswordsPerCode), ("@graceStart", at - (long)options.UseGrace.TotalMilliseconds));
        if (opened != 1)
            return new RedeemResult(RedeemOutcome.Used);
        string? newKey = null;
        await using (var owner = RecordStore.Command(w, t, $"SELECT object_id FROM {Table} WHERE code = @code", ("@code", code)))
        {
            if (await owner.ExecuteScalarAsync(ct) is string objectId)
            {
                newKey = RecordKeyHasher.NewKey();
                int changed = await RecordStore.Execute(w, t, $"UPDATE {RecordSchema.User.Table} SET key_hash = @h WHERE object_id = @o", ct,
                    ("@h", RecordKeyHasher.Hash(newKey)), ("@o", objectId));
                if (changed != 1)
                    newKey = null;
            }
        }
        await t.CommitAsync(ct);
        return new RedeemResult(RedeemOutcome.Opened, sealedCopy, newKey);
    }

    /// <summary>The state of a code for its owner: waiting, used or expired; null for an unknown code or another's token.</summary>
    public async Task<(string State, DateTimeOffset ExpiresAt)?> StatusAsync(string code, string ownerToken, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var read = RecordStore.Command(c, null, $"SELECT owner_hash, expires_at, used_at, failures FROM {Table} WHERE code = @code", ("@code", code));
        await using var row = await read.ExecuteReaderAsync(ct);
        if (!await row.ReadAsync(ct) || !RecordKeyHasher.SameHash(row.GetString(0), RecordKeyHasher.Hash(ownerToken)) || await row.IsDBNullAsync(1, ct))
            return null;
        var expires = DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(1));
        string state = !await row.IsDBNullAsync(2, ct) ? Online.Contract.TransferStates.Used
            : expires.ToUnixTimeMilliseconds() < Now || row.GetInt32(3) >= options.WrongPasswordsPerCode ? Online.Contract.TransferStates.Expired
            : Online.Contract.TransferStates.Waiting;
        return (state, expires);
    }

    /// <summary>
    /// Drops the copies of codes used past their grace, and forgets codes a day after they expired or were used (until
    /// then a late try is told what became of its code), and reservations never deposited.
    /// </summary>
    public async Task PruneAsync(CancellationToken ct)
    {
        long now = Now, day = (long)TimeSpan.FromDays(1).TotalMilliseconds;
        await using var c = await db.OpenAsync(ct);
        await using var t = db.BeginWrite(c);
        await RecordStore.Execute(c, t, $"UPDATE {Table} SET sealed = NULL WHERE used_at IS NOT NULL AND used_at < @graceStart", ct,
            ("@graceStart", now - (long)options.UseGrace.TotalMilliseconds));
        await RecordStore.Execute(c, t,
            $"DELETE FROM {Table} WHERE (expires_at IS NULL AND reserved_until < @now) OR expires_at < @dayAgo OR used_at < @dayAgo", ct,
            ("@now", now), ("@dayAgo", now - day));
        await t.CommitAsync(ct);
    }
}
