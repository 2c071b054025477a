using System.Data.Common;
using Portemina.Online.Contract;
using Portemina.Server.Records;

namespace Portemina.Server.Realtime;

/// <summary>
/// The service as the witness of the duels it relays: a result counts because the service saw the match played and
/// the phones agree on it, never because a phone wrote a number. It looks only at which calls the two players relayed
/// and who sent them, never at their arguments: a turn was completed once the room's master relayed the end of a turn
/// ("StageCount") and the other player its answer to a show ("ChangeRivalTrun"). Each phone names its own record with
/// its record key before play and reports its result; the book beside the records (<see cref="RecordStore"/>) counts
/// the match in both records once, when the phones agree or when one reports and the other's seat is gone.
/// </summary>
public sealed class MatchWitness
{
    public const string TurnEndCall = "StageCount";
    public const string AnswerCall = "ChangeRivalTrun";
    internal const int TurnEndUnseen = 1, AnswerUnseen = 2, AllUnseen = TurnEndUnseen | AnswerUnseen;

    private readonly RecordStore _book;
    private readonly ILogger<MatchWitness> _logger;

    public MatchWitness(RecordStore book, ILogger<MatchWitness> logger)
    {
        _book = book;
        _logger = logger;
        book.Settled += s =>
        {
            if (s.Counted)
                WitnessLog.Counted(logger, s.MatchId, string.Join(", ", s.Results.Select(r => $"record {r.RecordId} {(r.Won ? "won" : "lost")}")));
            else
                WitnessLog.Void(logger, s.MatchId);
        };
    }

    /// <summary>
    /// Looks at a message the relay passed on in a room of two, while what makes a completed turn is still unseen here:
    /// only the names of the calls relayed and whether their sender is the master.
    /// </summary>
    public void Look(LocalRoom room, MatchSeats match, RelayBatch batch, ulong relayed, bool fromMaster)
    {
        int looking = fromMaster ? TurnEndUnseen : AnswerUnseen;
        if ((Volatile.Read(ref room.Unseen) & looking) == 0)
            return;
        string wanted = fromMaster ? TurnEndCall : AnswerCall;
        for (int i = 0; i < batch.Count && i < 64; i++)
        {
            if ((relayed & (1UL << i)) == 0 || !string.Equals(batch[i].Method, wanted, StringComparison.Ordinal))
                continue;
            // Noted once per process and match: the first to clear the bit writes it down.
            if ((Interlocked.And(ref room.Unseen, ~looking) & looking) != 0)
                _ = NoteAsync(match, fromMaster ? MatchFact.TurnEnded : MatchFact.Answered);
            return;
        }
    }

    /// <summary>Names the record a seat's results count in; only with the record's key, and before its match is played.</summary>
    public async Task<ResultAnswer> ClaimAsync(RealtimeSession session, RecordClaim claim)
    {
        try
        {
            return await _book.ClaimAsync(session.SeatHash, claim.RecordId, claim.RecordKey) switch
            {
                ClaimOutcome.Named => new ResultAnswer(true, null),
                ClaimOutcome.KeyRefused => new ResultAnswer(false, RealtimeErrors.RecordKeyRefused),
                ClaimOutcome.TooLate => new ResultAnswer(false, RealtimeErrors.RecordTooLate),
                _ => new ResultAnswer(false, RealtimeErrors.SeatHasRecord),
            };
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            WitnessLog.BookFailed(_logger, "name a record", e.Message);
            return new ResultAnswer(false, RealtimeErrors.RecordsUnavailable);
        }
    }

    /// <summary>
    /// A phone's result for the match of its room: the room's last here, or, for a seat taken back into a room its rival
    /// has left (this process never saw the two together), the seat's last in the book.
    /// </summary>
    public async Task<ResultAnswer> ReportAsync(RealtimeSession session, LocalRoom room, MatchOutcome outcome)
    {
        try
        {
            return await _book.ReportAsync(room.Match?.Id, session.SeatHash, outcome) switch
            {
                ReportOutcome.Taken or ReportOutcome.Counted or ReportOutcome.Void => new ResultAnswer(true, null),
                ReportOutcome.AlreadyReported => new ResultAnswer(false, RealtimeErrors.AlreadyReported),
                _ => new ResultAnswer(false, RealtimeErrors.NoTurnPlayed),
            };
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            WitnessLog.BookFailed(_logger, "take a result", e.Message);
            return new ResultAnswer(false, RealtimeErrors.RecordsUnavailable);
        }
    }

    /// <summary>A seat left its room or its hold ran out: a match waiting on it may be counted on the other's report.</summary>
    public async Task GoneAsync(string seatHash)
    {
        if (seatHash.Length == 0)
            return;
        try
        {
            await _book.GoneAsync(seatHash);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            WitnessLog.BookFailed(_logger, "note a seat gone", e.Message);
        }
    }

    private async Task NoteAsync(MatchSeats match, MatchFact fact)
    {
        try
        {
            await _book.NoteAsync(match.Id, match.SeatA, match.SeatB, fact);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            WitnessLog.BookFailed(_logger, "note a turn", e.Message);
        }
    }

    private static bool IsStoreFailure(Exception e) => e is DbException or IOException or InvalidOperationException or TimeoutException;
}

internal static partial class WitnessLog
{
    [LoggerMessage(80, LogLevel.Information, "Match {Match} counted: {Results}")]
    public static partial void Counted(ILogger logger, string match, string results);

    [LoggerMessage(81, LogLevel.Information, "Match {Match} not counted: its phones reported results that disagree, or named one record for both seats")]
    public static partial void Void(ILogger logger, string match);

    [LoggerMessage(82, LogLevel.Warning, "The book of matches could not {Operation}: {Reason}")]
    public static partial void BookFailed(ILogger logger, string operation, string reason);
}
