using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// Seats held through a drop. A player in a match whose connection keeps its seat (a heartbeat, twice a second from
/// the duel) and then drops, or falls silent, stays in the room, away, for the hold time: the room keeps its kept
/// calls and master, and the player may take the seat back on a new connection, through any process sharing the
/// store, with the seat token its join was given. Past the hold it is taken out as if it had left.
/// </summary>
public sealed class SeatHolds(
    IRoomStore rooms,
    LocalRooms local,
    ServerOptions server,
    KeptCallBudget kept,
    RealtimeStats stats,
    ProcessRelay relay,
    StoreOutage outage,
    MatchWitness witness,
    ServiceLag lag,
    ILogger<SeatHolds> logger)
{
    /// <summary>The heartbeat stamp of a connection closed for its silence: still keeping its seat, never closed twice.</summary>
    private const long Silenced = long.MaxValue;

    private RealtimeOptions Options => server.Realtime;
    public double HoldSeconds => Options.SeatHoldTime.TotalSeconds;

    /// <summary>A fresh seat token for the joiner, and the hash the store keeps (the token itself is never stored).</summary>
    public static (string Token, string Hash) NewSeat()
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return (token, Hash(token));
    }

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>Starts (true, and each heartbeat after) or stops keeping the connection's seat; answers whether it is in a room.</summary>
    public bool Keep(RealtimeSession session, bool keep)
    {
        bool was = session.SeatBeat != 0;
        session.SeatBeat = keep ? Stopwatch.GetTimestamp() : 0;
        // The store hears of a change, not of every heartbeat: a process that dies drops the seat as its lost link would.
        if (was != keep && session.Room is { } room)
            _ = MarkKeepingAsync(room, session.ConnectionId, keep);
        return session.Room is not null;
    }

    private async Task MarkKeepingAsync(LocalRoom room, string connectionId, bool keep)
    {
        try
        {
            await rooms.MarkKeepingAsync(room.Name, room.Token, connectionId, keep);
        }
        catch (Exception e) when (rooms.IsOutage(e))
        {
            SeatLog.KeepingNotNoted(logger, connectionId, e.Message);
        }
    }

    /// <summary>A closing connection's seat is held when it keeps its seat in a room of two.</summary>
    public bool Holds(RealtimeSession session) =>
        session.Room is { } room && session.SeatBeat != 0 && Options.SeatHoldTime > TimeSpan.Zero && room.Route.Connections.Length >= 2;

    public async Task HoldAsync(RealtimeSession session)
    {
        var room = session.Room!;
        session.Room = null;
        session.SeatBeat = 0;
        kept.ReleaseAll(session);
        try
        {
            var view = await rooms.HoldAsync(room.Name, room.Token, session.ConnectionId, Options.SeatHoldTime);
            if (view is null)
                return;
            room.Apply(view);
            SeatLog.Held(logger, session.UserId!, room.Token, HoldSeconds);
            await relay.SendRoomStateAsync(view, session.ConnectionId);
        }
        catch (Exception e) when (rooms.IsOutage(e))
        {
            outage.Failed("hold a seat", e);
        }
        finally
        {
            local.Exit(room);
        }
    }

    /// <summary>Gives the claimed seat to this connection, which becomes the seat's player; answers the room, or why not.</summary>
    public async Task<JoinAnswer> TakeAsync(RealtimeSession session, SeatClaim claim)
    {
        SeatOutcome outcome;
        try
        {
            outcome = await rooms.TakeSeatAsync(claim.Room, claim.Token, Hash(claim.SeatToken), session.ConnectionId, session.Moves && !claim.Here);
        }
        catch (Exception e) when (rooms.IsOutage(e))
        {
            outage.Failed(RealtimeHubNames.TakeSeat, e);
            return new JoinAnswer(false, RealtimeErrors.RoomsUnavailable, null, null);
        }
        if (outcome.Room is not { } view)
            return new JoinAnswer(false, outcome.Error, null, null, outcome.Home is null ? null : claim.SeatToken, HoldSeconds, outcome.Home);
        session.TakeSeatOf(outcome.Seat!.UserId);
        session.Room = local.Enter(view);
        session.SeatHash = outcome.Seat.SeatHash;
        // A seat taken back after a drop goes on keeping itself; one reached by a move keeps itself when the phone asks.
        session.SeatBeat = outcome.WasMoving ? 0 : Stopwatch.GetTimestamp();
        if (outcome.WasMoving)
        {
            SeatLog.Arrived(logger, session.UserId!, view.Snapshot.Token, session.ConnectionId);
            if (view.Members.Count == 2 && !view.Members.Any(m => m.Moving))
                RealtimeLog.MatchStarted(logger, view.Snapshot.Token, view.Snapshot.MasterUserId, session.UserId!);
        }
        else
        {
            SeatLog.Taken(logger, session.UserId!, view.Snapshot.Token, session.ConnectionId);
        }
        await relay.SendRoomStateAsync(view, session.ConnectionId);
        // A connection the seat had and that is still open, here or on another process, speaks for it no more.
        if (outcome.OldConnection is { } old && old != session.ConnectionId)
            await relay.CloseAsync(outcome.OldNode, old);
        return new JoinAnswer(true, null, view.Snapshot, outcome.Buffered, claim.SeatToken, HoldSeconds);
    }

    /// <summary>Closes the connections fallen silent while keeping their seat, and takes out the seats whose hold ran out.</summary>
    public async Task SweepAsync()
    {
        // A heartbeat that waits unread while the service is behind was not late: that long is added.
        var silence = Options.SeatSilenceTimeout + TimeSpan.FromSeconds(lag.Seconds);
        foreach (var session in stats.Sessions.Values)
        {
            long beat = session.SeatBeat;
            // Nor was one that waited behind a call of its own waiting for a store: silence counts from when that ended.
            if (beat == 0 || beat == Silenced || session.IsWaitingForStore || Stopwatch.GetElapsedTime(Math.Max(beat, session.StoreWaitEnded)) <= silence)
                continue;
            session.SeatBeat = Silenced;
            SeatLog.Silent(logger, session.ConnectionId, session.UserId, silence.TotalSeconds);
            session.Context.Abort();
        }
        foreach (var expired in await rooms.ExpireHoldsAsync())
        {
            SeatLog.Expired(logger, expired.Member.UserId, expired.Token, expired.Remaining?.Members.Count ?? 0);
            _ = witness.GoneAsync(expired.Member.SeatHash);
            if (expired.Remaining is not { } view)
                continue;
            local.Apply(view);
            await relay.SendRoomStateAsync(view, expired.Member.ConnectionId);
        }
    }
}

/// <summary>Sweeps the held seats four times a second.</summary>
public sealed class SeatHoldSweeper(SeatHolds seats, IRoomStore rooms, StoreOutage outage, ILogger<SeatHoldSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await seats.SweepAsync();
                }
                catch (Exception e) when (rooms.IsOutage(e))
                {
                    outage.Failed("sweep the held seats", e);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    SeatLog.SweepFailed(logger, e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}

internal static partial class SeatLog
{
    [LoggerMessage(21, LogLevel.Information, "User {UserId} dropped out of room {Room}: the seat is held {Seconds:F1} s")]
    public static partial void Held(ILogger logger, string userId, long room, double seconds);

    [LoggerMessage(22, LogLevel.Information, "User {UserId} took the seat in room {Room} back on connection {ConnectionId}")]
    public static partial void Taken(ILogger logger, string userId, long room, string connectionId);

    [LoggerMessage(23, LogLevel.Information, "User {UserId} did not come back to room {Room} in time ({Players} left)")]
    public static partial void Expired(ILogger logger, string userId, long room, int players);

    [LoggerMessage(24, LogLevel.Information, "Connection {ConnectionId} of user {UserId} kept its seat but was silent for {Seconds:F1} s: closed")]
    public static partial void Silent(ILogger logger, string connectionId, string? userId, double seconds);

    [LoggerMessage(27, LogLevel.Information, "User {UserId} came to room {Room} at its home, on connection {ConnectionId}")]
    public static partial void Arrived(ILogger logger, string userId, long room, string connectionId);

    [LoggerMessage(25, LogLevel.Warning, "Sweeping the held seats failed: {Reason}")]
    public static partial void SweepFailed(ILogger logger, string reason);

    [LoggerMessage(26, LogLevel.Debug, "Connection {ConnectionId} keeps its seat, but the store did not hear of it: {Reason}")]
    public static partial void KeepingNotNoted(ILogger logger, string connectionId, string reason);
}
