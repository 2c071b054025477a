using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// Stopping without cutting a match short. A draining process takes no new room (the others hear it at once, the
/// balancer from its readiness answer), lets every match in its rooms play to its end and its players leave, a seat
/// held for a dropped player included, for at most <see cref="RealtimeOptions.DrainTimeout"/>, then stops the service.
/// SIGTERM starts it (a second one stops at once), and so does the admin call.
/// </summary>
public sealed class Draining(RealtimeStats stats, IRoomStore rooms, LocalRooms local, KeptCallBudget kept, ServerOptions server,
    IHostApplicationLifetime lifetime, IHubContext<RealtimeHub> hub, ILogger<Draining> logger)
{
    /// <summary>How long phones outside any room are given to connect again elsewhere before the process stops.</summary>
    private static readonly TimeSpan ConnectAgainTime = TimeSpan.FromSeconds(3);

    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _started;

    /// <summary>Said once the drain has begun, so that the other processes hear of it at once rather than at the next beat.</summary>
    public event Action? Began;

    public bool IsDraining => Volatile.Read(ref _started) != 0;

    /// <summary>Done when the last match here has ended (or the time ran out) and the service has been told to stop.</summary>
    public Task Done => _done.Task;

    /// <summary>Starts draining; false when it had already begun.</summary>
    public bool Start(string cause)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
            return false;
        DrainLog.Began(logger, cause, Matches(), server.Realtime.DrainTimeout.TotalSeconds);
        Began?.Invoke();
        _ = Task.Run(RunAsync);
        return true;
    }

    /// <summary>
    /// Players here whose room has seen its match begin, or is about to (a rival's seat kept for it on its way), and seats
    /// held in this process's own store.
    /// </summary>
    public int Matches()
    {
        int players = 0;
        foreach (var session in stats.Sessions.Values)
            if (session.Room is { } room && (room.FullSince != 0 || room.Route.Seats >= 2))
                players++;
        return players + (rooms is MemoryRoomStore memory ? memory.HeldSeats : 0);
    }

    /// <summary>
    /// A player waiting alone in its room here (for a rival who has not come) would lose it when the process stops: the
    /// room goes to live on another process, with the seat kept there, and the phone is told to take it.
    /// </summary>
    private async Task SendWaitersHomeAsync()
    {
        if (!rooms.Shared)
            return;
        int sent = 0;
        foreach (var session in stats.Sessions.Values)
        {
            if (!session.Moves || session.Room is not { } room || room.Route.Seats != 1)
                continue;
            try
            {
                if (await rooms.RehomeAsync(room.Name, room.Token, session.ConnectionId) is not { } home)
                    continue;
                session.Room = null;
                kept.ReleaseAll(session);
                local.Exit(room);
                await hub.Clients.Client(session.ConnectionId).SendAsync(RealtimeHubNames.MoveSeat, home);
                sent++;
            }
            catch (Exception e) when (rooms.IsOutage(e))
            {
                DrainLog.NotRehomed(logger, room.Token, e.Message);
            }
        }
        if (sent > 0)
            DrainLog.SentHome(logger, sent);
    }

    /// <summary>
    /// Phones outside any room (in the lobby, between two matches) that go to a room's home by themselves are told to
    /// connect again through the service's address, which no longer leads here; the process waits a moment for them.
    /// </summary>
    private async Task SendLobbyAwayAsync()
    {
        if (!rooms.Shared)
            return;
        var away = stats.Sessions.Values.Where(s => s.HasSaidHello && s.Moves && s.Room is null).ToList();
        if (away.Count == 0)
            return;
        foreach (var session in away)
            _ = hub.Clients.Client(session.ConnectionId).SendAsync(RealtimeHubNames.ConnectAgain);
        long start = Stopwatch.GetTimestamp();
        while (away.Any(s => stats.Sessions.ContainsKey(s.ConnectionId)) && Stopwatch.GetElapsedTime(start) < ConnectAgainTime)
            await Task.Delay(50);
        DrainLog.SentAway(logger, away.Count, away.Count(s => stats.Sessions.ContainsKey(s.ConnectionId)));
    }

    private async Task RunAsync()
    {
        var timeout = server.Realtime.DrainTimeout;
        long start = Stopwatch.GetTimestamp(), lastLine = start;
        int left;
        // The balancer hears first: what it sends here meanwhile finds no room, and is sent away with the rest.
        while (((left = Matches()) > 0 || Stopwatch.GetElapsedTime(start) < server.Realtime.DrainNotice) && Stopwatch.GetElapsedTime(start) < timeout)
        {
            if (Stopwatch.GetElapsedTime(lastLine) >= TimeSpan.FromSeconds(10))
            {
                lastLine = Stopwatch.GetTimestamp();
                DrainLog.Waiting(logger, left, Stopwatch.GetElapsedTime(start).TotalSeconds);
            }
            await Task.Delay(250);
        }
        if (left > 0)
            DrainLog.TimedOut(logger, timeout.TotalSeconds, left);
        else
            DrainLog.Drained(logger, Stopwatch.GetElapsedTime(start).TotalSeconds);
        await SendWaitersHomeAsync();
        await SendLobbyAwayAsync();
        lifetime.StopApplication();
        _done.TrySetResult();
    }
}

internal static partial class DrainLog
{
    [LoggerMessage(70, LogLevel.Warning, "Draining ({Cause}): no new rooms; waiting for {Players} players in matches, at most {Seconds:F0} s")]
    public static partial void Began(ILogger logger, string cause, int players, double seconds);

    [LoggerMessage(71, LogLevel.Information, "Draining: {Players} players still in matches after {Seconds:F0} s")]
    public static partial void Waiting(ILogger logger, int players, double seconds);

    [LoggerMessage(72, LogLevel.Warning, "Drained in {Seconds:F1} s: every match here has ended; stopping")]
    public static partial void Drained(ILogger logger, double seconds);

    [LoggerMessage(75, LogLevel.Information, "Sent {Rooms} rooms with one player waiting in them to live on another process")]
    public static partial void SentHome(ILogger logger, int rooms);

    [LoggerMessage(76, LogLevel.Warning, "Room {Room} could not be sent to another process: {Reason}")]
    public static partial void NotRehomed(ILogger logger, long room, string reason);

    [LoggerMessage(74, LogLevel.Information, "Told {Phones} phones outside any room to connect again elsewhere; {Left} had not when the process stopped")]
    public static partial void SentAway(ILogger logger, int phones, int left);

    [LoggerMessage(73, LogLevel.Warning, "Draining took its {Seconds:F0} s: stopping with {Players} players still in matches (their seats are held for them elsewhere)")]
    public static partial void TimedOut(ILogger logger, double seconds, int players);
}
