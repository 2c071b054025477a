using System.Data.Common;
using Portemina.Online.Contract;

namespace Portemina.Server.Records;

/// <summary>What the relay saw of a match: one of the two things that together make a completed turn.</summary>
public enum MatchFact
{
    /// <summary>The room's master relayed the end of a turn.</summary>
    TurnEnded,
    /// <summary>The other player relayed its answer to a turn's show.</summary>
    Answered,
}

public enum ClaimOutcome
{
    Named,
    KeyRefused,
    TooLate,
    OtherRecord,
}

public enum ReportOutcome
{
    /// <summary>Kept until the other phone agrees or its seat is gone.</summary>
    Taken,
    Counted,
    /// <summary>The two phones disagree (or named one record for both seats): nothing is counted.</summary>
    Void,
    AlreadyReported,
    NotPlayed,
}

/// <summary>A match settled: its id, whether it was counted (false: void), and each record's result.</summary>
public sealed record MatchSettlement(string MatchId, bool Counted, IReadOnlyList<(int RecordId, bool Won)> Results);

/// <summary>
/// The service's book of the matches it relayed, beside the records, so that a match is counted once, in the same
/// transaction as its records, whichever process sees what. A match is its two seats (the hashes of their seat
/// tokens); the relay notes what it saw (<see cref="MatchFact"/>), each phone names its own record with its record key
/// before play and reports its result; a seat that leaves, or whose hold runs out, is gone. A played match is counted
/// when both phones agree, or when one reports and the other is gone; reports that disagree count nothing.
/// </summary>
public sealed partial class RecordStore
{
    private const string MatchesTable = "matches", MatchSeatsTable = "match_seats", SeatRecordsTable = "seat_records";
    private const int Open = 0, Counted = 1, Voided = 2;

    /// <summary>How long the book keeps a match, played or not.</summary>
    public static readonly TimeSpan MatchesKept = TimeSpan.FromDays(1);

    /// <summary>Raised for each match settled, after its transaction committed.</summary>
    public event Action<MatchSettlement>? Settled;

    private async Task CreateMatchTablesAsync(DbConnection c, DbTransaction t, CancellationToken ct)
    {
        await Execute(c, t, $"CREATE TABLE IF NOT EXISTS {MatchesTable} (match_id TEXT PRIMARY KEY, turn_ended INTEGER NOT NULL, " +
            "answered INTEGER NOT NULL, state INTEGER NOT NULL, created BIGINT NOT NULL)", ct);
        await Execute(c, t, $"CREATE TABLE IF NOT EXISTS {MatchSeatsTable} (match_id TEXT NOT NULL, seat TEXT NOT NULL, " +
            "outcome INTEGER NOT NULL, gone INTEGER NOT NULL, created BIGINT NOT NULL, PRIMARY KEY (match_id, seat))", ct);
        await Execute(c, t, $"CREATE INDEX IF NOT EXISTS {MatchSeatsTable}_by_seat ON {MatchSeatsTable} (seat)", ct);
        await Execute(c, t, $"CREATE TABLE IF NOT EXISTS {SeatRecordsTable} (seat TEXT PRIMARY KEY, record_id INTEGER NOT NULL, created BIGINT NOT NULL)", ct);
    }

    /// <summary>Notes what the relay saw of the match of these two seats (once per process and fact is enough).</summary>
    public Task NoteAsync(string matchId, string seatA, string seatB, MatchFact fact, CancellationToken ct = default) =>
        _writer.WriteAsync(async batch =>
        {
            // The column comes from the fact, never from a request.
            string column = fact == MatchFact.TurnEnded ? "turn_ended" : "answered";
            await Run(batch, $"INSERT INTO {MatchesTable} (match_id, turn_ended, answered, state, created) VALUES (@m, @t, @a, {Open}, @now) " +
                $"ON CONFLICT (match_id) DO UPDATE SET {column} = 1",
                ("@m", matchId), ("@t", fact == MatchFact.TurnEnded ? 1 : 0), ("@a", fact == MatchFact.Answered ? 1 : 0), ("@now", Now()));
            await Run(batch, $"INSERT INTO {MatchSeatsTable} (match_id, seat, outcome, gone, created) VALUES (@m, @s1, 0, 0, @now), (@m, @s2, 0, 0, @now) " +
                "ON CONFLICT (match_id, seat) DO NOTHING", ("@m", matchId), ("@s1", seatA), ("@s2", seatB), ("@now", Now()));
            return true;
        }, ct);

    /// <summary>Names the record a seat's results count in: only its key's holder may, once per seat, before the seat's match is played.</summary>
    public Task<ClaimOutcome> ClaimAsync(string seat, int recordId, string recordKey, CancellationToken ct = default)
    {
        var user = RecordSchema.User;
        string keyHash = RecordKeyHasher.Hash(recordKey);
        return _writer.WriteAsync(async batch =>
        {
            var hash = await Scalar(batch, $"SELECT key_hash FROM {Q(user.Table)} WHERE {Q(user.ByKey[user.AssignedKey].Column)} = @id", ("@id", recordId));
            if (hash is not string h || !RecordKeyHasher.SameHash(h, keyHash))
                return ClaimOutcome.KeyRefused;
            if (await Scalar(batch, $"SELECT 1 FROM {MatchSeatsTable} s JOIN {MatchesTable} m ON m.match_id = s.match_id " +
                "WHERE s.seat = @seat AND m.turn_ended = 1 AND m.answered = 1 LIMIT 1", ("@seat", seat)) is not null)
                return ClaimOutcome.TooLate;
            await Run(batch, $"INSERT INTO {SeatRecordsTable} (seat, record_id, created) VALUES (@seat, @id, @now) ON CONFLICT (seat) DO NOTHING",
                ("@seat", seat), ("@id", recordId), ("@now", Now()));
            var named = await Scalar(batch, $"SELECT record_id FROM {SeatRecordsTable} WHERE seat = @seat", ("@seat", seat));
            return Convert.ToInt32(named, System.Globalization.CultureInfo.InvariantCulture) == recordId ? ClaimOutcome.Named : ClaimOutcome.OtherRecord;
        }, ct);
    }

    /// <summary>
    /// A seat's result of its match (null: the seat's latest, for a seat taken back into a room its rival has left); the
    /// match is settled when it can be.
    /// </summary>
    public async Task<ReportOutcome> ReportAsync(string? matchId, string seat, MatchOutcome outcome, CancellationToken ct = default)
    {
        MatchSettlement? settled = null;
        var answer = await _writer.WriteAsync(async batch =>
        {
            matchId ??= await Scalar(batch, $"SELECT s.match_id FROM {MatchSeatsTable} s JOIN {MatchesTable} m ON m.match_id = s.match_id " +
                "WHERE s.seat = @seat ORDER BY m.created DESC LIMIT 1", ("@seat", seat)) as string;
            if (matchId is null)
                return ReportOutcome.NotPlayed;
            var match = await LockMatchAsync(batch, matchId);
            if (match is not { Played: true })
                return ReportOutcome.NotPlayed;
            var seats = await SeatsAsync(batch, matchId);
            int mine = seats.FindIndex(s => s.Seat == seat);
            if (mine < 0)
                return ReportOutcome.NotPlayed;
            if (seats[mine].Outcome != 0 || match.State != Open)
                return ReportOutcome.AlreadyReported;
            await Run(batch, $"UPDATE {MatchSeatsTable} SET outcome = @o WHERE match_id = @m AND seat = @s", ("@o", (int)outcome), ("@m", matchId), ("@s", seat));
            seats[mine] = seats[mine] with { Outcome = (int)outcome };
            settled = await SettleAsync(batch, matchId, seats);
            return settled is null ? ReportOutcome.Taken : settled.Counted ? ReportOutcome.Counted : ReportOutcome.Void;
        }, ct);
        if (settled is not null)
            Settled?.Invoke(settled);
        return answer;
    }

    /// <summary>A seat left its room, or its hold ran out: an open match it was in may now be settled on the other's report.</summary>
    public async Task GoneAsync(string seat, CancellationToken ct = default)
    {
        var settled = await _writer.WriteAsync(async batch =>
        {
            var open = new List<string>();
            await using (var find = batch.Command($"SELECT s.match_id FROM {MatchSeatsTable} s JOIN {MatchesTable} m ON m.match_id = s.match_id " +
                $"WHERE s.seat = @seat AND s.gone = 0 AND m.state = {Open}"))
            {
                AddParameter(find, "@seat", seat);
                await using var reader = await find.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct))
                    open.Add(reader.GetString(0));
            }
            await Run(batch, $"UPDATE {MatchSeatsTable} SET gone = 1 WHERE seat = @seat", ("@seat", seat));
            var all = new List<MatchSettlement>();
            foreach (string matchId in open)
            {
                if (await LockMatchAsync(batch, matchId) is not { Played: true, State: Open })
                    continue;
                if (await SettleAsync(batch, matchId, await SeatsAsync(batch, matchId)) is { } s)
                    all.Add(s);
            }
            return all;
        }, ct);
        foreach (var s in settled)
            Settled?.Invoke(s);
    }

    /// <summary>Forgets the matches, and the seats' records, older than <see cref="MatchesKept"/>.</summary>
    public Task PruneMatchesAsync(CancellationToken ct = default) =>
        _writer.WriteAsync(async batch =>
        {
            long before = Now() - (long)MatchesKept.TotalMilliseconds;
            foreach (string table in new[] { MatchesTable, MatchSeatsTable, SeatRecordsTable })
                await Run(batch, $"DELETE FROM {table} WHERE created < @before", ("@before", before));
            return true;
        }, ct);

    private sealed record MatchRow(bool Played, int State);

    private sealed record SeatRow(string Seat, int Outcome, bool Gone);

    /// <summary>The match's row, locked until the commit (SQLite's write is locked whole already); null when the book has none.</summary>
    private async Task<MatchRow?> LockMatchAsync(WriteBatch batch, string matchId)
    {
        await using var cmd = batch.Command($"SELECT turn_ended, answered, state FROM {MatchesTable} WHERE match_id = @m{db.LockRowClause}");
        AddParameter(cmd, "@m", matchId);
        await using var reader = await cmd.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
            return null;
        return new MatchRow(reader.GetInt32(0) == 1 && reader.GetInt32(1) == 1, reader.GetInt32(2));
    }

    private static async Task<List<SeatRow>> SeatsAsync(WriteBatch batch, string matchId)
    {
        var seats = new List<SeatRow>(2);
        await using var cmd = batch.Command($"SELECT seat, outcome, gone FROM {MatchSeatsTable} WHERE match_id = @m ORDER BY seat");
        AddParameter(cmd, "@m", matchId);
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            seats.Add(new SeatRow(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2) == 1));
        return seats;
    }

    /// <summary>
    /// Counts the match when its phones agree, or when one reported and the other is gone; voids it when they disagree
    /// or name one record for both seats; otherwise leaves it open (null).
    /// </summary>
    private async Task<MatchSettlement?> SettleAsync(WriteBatch batch, string matchId, List<SeatRow> seats)
    {
        if (seats.Count != 2)
            return null;
        var (a, b) = (seats[0], seats[1]);
        MatchOutcome? aSaw = a.Outcome != 0 ? (MatchOutcome)a.Outcome : null, bSaw = b.Outcome != 0 ? (MatchOutcome)b.Outcome : null;
        bool agreed;
        MatchOutcome aResult;
        if (aSaw is { } x && bSaw is { } y)
            (agreed, aResult) = (Mirror(x) == y, x);
        else if (aSaw is { } onlyA && b.Gone)
            (agreed, aResult) = (true, onlyA);
        else if (bSaw is { } onlyB && a.Gone)
            (agreed, aResult) = (true, Mirror(onlyB));
        else
            return null;

        int? aRecord = await RecordOfSeat(batch, a.Seat), bRecord = await RecordOfSeat(batch, b.Seat);
        var results = new List<(int, bool)>(2);
        if (agreed && aRecord == bRecord && aRecord is not null)
            agreed = false;
        if (agreed)
        {
            if (aRecord is int ra)
                results.Add((ra, aResult == MatchOutcome.Won));
            if (bRecord is int rb)
                results.Add((rb, Mirror(aResult) == MatchOutcome.Won));
            foreach (var (record, won) in results)
                await CountAsync(batch, record, won);
        }
        await Run(batch, $"UPDATE {MatchesTable} SET state = @s WHERE match_id = @m", ("@s", agreed ? Counted : Voided), ("@m", matchId));
        return new MatchSettlement(matchId, agreed, results);
    }

    /// <summary>The other phone's result, as this one's implies it.</summary>
    private static MatchOutcome Mirror(MatchOutcome o) => o switch
    {
        MatchOutcome.Won => MatchOutcome.Lost,
        MatchOutcome.Lost => MatchOutcome.Won,
        _ => MatchOutcome.BothLost,
    };

    private static async Task<int?> RecordOfSeat(WriteBatch batch, string seat) =>
        await Scalar(batch, $"SELECT record_id FROM {SeatRecordsTable} WHERE seat = @seat", ("@seat", seat)) is { } id and not DBNull
            ? Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture)
            : null;

    /// <summary>A win adds to the wins and the streak and lifts the best streak; a loss adds a loss and ends the streak.</summary>
    private static Task CountAsync(WriteBatch batch, int recordId, bool won)
    {
        var u = RecordSchema.User;
        string win = Q(u.ByKey[UserClass.Win].Column), lose = Q(u.ByKey[UserClass.Lose].Column);
        string streak = Q(u.ByKey[UserClass.Consecutive].Column), best = Q(u.ByKey[UserClass.ConsecutiveMax].Column);
        string set = won
            ? $"{win} = {win} + 1, {streak} = {streak} + 1, {best} = CASE WHEN {best} < {streak} + 1 THEN {streak} + 1 ELSE {best} END"
            : $"{lose} = {lose} + 1, {streak} = 0";
        return Run(batch, $"UPDATE {Q(u.Table)} SET {set} WHERE {Q(u.ByKey[u.AssignedKey].Column)} = @id", ("@id", recordId));
    }

    private static async Task Run(WriteBatch batch, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = batch.Command(sql);
        foreach (var (name, value) in parameters)
            AddParameter(cmd, name, value);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<object?> Scalar(WriteBatch batch, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = batch.Command(sql);
        foreach (var (name, value) in parameters)
            AddParameter(cmd, name, value);
        return await cmd.ExecuteScalarAsync();
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
