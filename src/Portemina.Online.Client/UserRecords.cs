using Portemina.Online.Contract;

namespace Portemina.Online.Client;

/// <summary>A player's record of the "UserClass" class.</summary>
public sealed record UserRecord(string? ObjectId, int Id, string Username, int Win, int Lose, int Consecutive, int ConsecutiveMax)
{
    public static UserRecord From(RecordObject o) => new(
        o.ObjectId,
        o.GetInt(UserClass.Id),
        o.GetString(UserClass.Username),
        o.GetInt(UserClass.Win),
        o.GetInt(UserClass.Lose),
        o.GetInt(UserClass.Consecutive),
        o.GetInt(UserClass.ConsecutiveMax));

    public int ValueOf(string key) => key switch
    {
        UserClass.Win => Win,
        UserClass.Lose => Lose,
        UserClass.Consecutive => Consecutive,
        UserClass.ConsecutiveMax => ConsecutiveMax,
        _ => Id,
    };
}

public enum LookupStatus
{
    /// <summary>The record exists; Records holds what was found.</summary>
    Found,
    /// <summary>There was none, and a new one was registered; Records holds it.</summary>
    Registered,
    /// <summary>There is none.</summary>
    NotFound,
    /// <summary>The store failed; the log has the reason text.</summary>
    Failed,
}

public sealed record RecordLookup(LookupStatus Status, IReadOnlyList<UserRecord> Records)
{
    public UserRecord? First => Records.Count > 0 ? Records[0] : null;
}

/// <summary>One of the lobby's rankings: by which value, and how many rows at most (null: the store's default).</summary>
public sealed record RankingQuery(string ValueKey, int? Limit);

public sealed record RankingAnswer(bool Ok, IReadOnlyList<UserRecord> Records)
{
    /// <summary>
    /// The player's own row: rank 1 plus one for every object before it with another id, so ties keep
    /// the store's order. Null when the player is not in the answer.
    /// </summary>
    public (int Rank, UserRecord Record)? OwnRow(int playerId)
    {
        int rank = 1;
        foreach (var r in Records)
        {
            if (r.Id == playerId)
                return (rank, r);
            rank++;
        }
        return null;
    }
}

/// <summary>
/// The players' records as the lobby, the result screen and the rankings panel use them. Every answer
/// comes through the store's pump; every failure is written to the game's log with the game's texts.
/// </summary>
public sealed class UserRecords(IBackendStore store, Action<string> log)
{
    /// <summary>The six ranking queries of the rankings panel, in the order it issues them.</summary>
    public static readonly IReadOnlyList<RankingQuery> PanelRankings =
    [
        new(UserClass.Win, null),
        new(UserClass.Win, 50),
        new(UserClass.Consecutive, null),
        new(UserClass.Consecutive, 50),
        new(UserClass.ConsecutiveMax, null),
        new(UserClass.ConsecutiveMax, 50),
    ];

    /// <summary>
    /// The lobby's own lookup: the player's record on this service; when there is none, a new record named
    /// "NoName" with all counts 0 is registered, under the id the service gives it.
    /// </summary>
    public void LookupOwn(int storedUserId, Action<RecordLookup> answer) =>
        store.OwnId(storedUserId, own =>
        {
            if (!own.Ok)
            {
                log(RecordTexts.Error);
                answer(new RecordLookup(LookupStatus.Failed, []));
                return;
            }
            // Ids start at 1: with none kept for this service there is nothing to look up.
            if (own.Value <= 0)
            {
                log(RecordTexts.NoData);
                Register(answer);
                return;
            }
            store.Find(ById(own.Value), found =>
            {
                if (!found.Ok)
                {
                    log(RecordTexts.Error);
                    answer(new RecordLookup(LookupStatus.Failed, []));
                    return;
                }
                if (found.Value!.Count > 0)
                {
                    answer(new RecordLookup(LookupStatus.Found, found.Value.Select(UserRecord.From).ToArray()));
                    return;
                }
                log(RecordTexts.NoData);
                Register(answer);
            });
        });

    /// <summary>The id of the player's own record on this service (−1 when it has none, or the store fails).</summary>
    public void OwnId(int storedUserId, Action<int> answer) =>
        store.OwnId(storedUserId, own => answer(own.Ok ? own.Value : -1));

    /// <summary>Sets the display name of the record with this id; the save is not waited for.</summary>
    public void PushName(int userId, string name) =>
        store.Find(ById(userId), found =>
        {
            if (!found.Ok)
            {
                log(RecordTexts.NoData);
                return;
            }
            foreach (var o in found.Value!)
                store.Save(o.Set(UserClass.Username, name), LogRefusedSave);
        });

    /// <summary>The rival's record, looked up by the id the rival sent.</summary>
    public void LookupRival(int rivalId, Action<RecordLookup> answer) =>
        store.Find(ById(rivalId), found =>
        {
            if (!found.Ok)
            {
                log(RecordTexts.Error);
                answer(new RecordLookup(LookupStatus.Failed, []));
            }
            else if (found.Value!.Count == 0)
            {
                log(RecordTexts.NoData);
                answer(new RecordLookup(LookupStatus.NotFound, []));
            }
            else
            {
                answer(new RecordLookup(LookupStatus.Found, found.Value.Select(UserRecord.From).ToArray()));
            }
        });

    /// <summary>
    /// The two records of a finished match, for their names: the rival's, then the player's own. The service counts the
    /// match itself, from the results both phones report (<see cref="IRealtimeService.ReportResult"/>).
    /// </summary>
    public void LookupMatch(int userId, int rivalId, Action<IReadOnlyList<UserRecord>> rivalAnswer, Action<IReadOnlyList<UserRecord>> ownAnswer)
    {
        FindForMatch(rivalId, rivalAnswer);
        FindForMatch(userId, ownAnswer);
    }

    /// <summary>
    /// Names the player's own record for its seat in the room the realtime service is in, with its record key, so that
    /// the service counts the match there (only before a turn is played: call it on entering the room).
    /// </summary>
    public void NameInRoom(IRealtimeService realtime, int userId) =>
        store.OwnRecordClaim(userId, claim =>
        {
            if (claim.Ok && realtime.InRoom)
                realtime.ClaimRecord(claim.Value!);
            else if (!claim.Ok)
                log(RecordTexts.Error);
        });

    private void FindForMatch(int id, Action<IReadOnlyList<UserRecord>> answer) =>
        store.Find(ById(id), found =>
        {
            if (!found.Ok)
            {
                log(RecordTexts.NoData);
                answer([]);
                return;
            }
            answer(found.Value!.Select(UserRecord.From).ToArray());
        });

    /// <summary>Records ordered by a value, highest first.</summary>
    public void QueryRanking(RankingQuery ranking, Action<RankingAnswer> answer)
    {
        var query = new RecordQuery(UserClass.Name).OrderByDescending(ranking.ValueKey);
        if (ranking.Limit is { } limit)
            query.WithLimit(limit);
        store.Find(query, found =>
        {
            if (!found.Ok)
            {
                log(RecordTexts.Error);
                answer(new RankingAnswer(false, []));
                return;
            }
            answer(new RankingAnswer(true, found.Value!.Select(UserRecord.From).ToArray()));
        });
    }

    /// <summary>Issues the panel's six ranking queries in order; each answer names its query.</summary>
    public void QueryPanelRankings(Action<RankingQuery, RankingAnswer> answer)
    {
        foreach (var ranking in PanelRankings)
            QueryRanking(ranking, a => answer(ranking, a));
    }

    private void Register(Action<RecordLookup> answer)
    {
        log(RecordTexts.IdChosen);
        // The counts start at 0 on the service, which alone counts them.
        var record = new RecordObject(UserClass.Name).Set(UserClass.Username, UserClass.DefaultUsername);
        store.Save(record, saved =>
        {
            if (saved.Ok)
            {
                log(RecordTexts.RegistrationSucceeded);
                answer(new RecordLookup(LookupStatus.Registered, [UserRecord.From(record)]));
            }
            else
            {
                log(RecordTexts.RegistrationFailed);
                answer(new RecordLookup(LookupStatus.Failed, []));
            }
        });
    }

    private void LogRefusedSave(StoreAnswer<RecordObject> saved)
    {
        if (!saved.Ok)
            log(RecordTexts.RegistrationFailed);
    }

    private static RecordQuery ById(int id) => new RecordQuery(UserClass.Name).WhereEqualTo(UserClass.Id, id);
}
