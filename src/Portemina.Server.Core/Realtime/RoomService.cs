using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.SignalR;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// What the rooms hub does for each connection: hello, rooms, and the relay of calls. Every limit is checked here
/// and every refusal is told to the sender and counted, never thrown.
/// </summary>
public sealed class RoomService(
    IRoomStore rooms,
    LocalRooms local,
    ServerOptions server,
    KeptCallBudget kept,
    RefusalLog refusals,
    RealtimeStats stats,
    SeatHolds seats,
    ProcessRelay relay,
    StoreOutage outage,
    MatchWitness witness,
    ServiceLag lag,
    Draining draining,
    RealtimeMetrics metrics,
    IHubContext<RealtimeHub> hub,
    ILogger<RoomService> logger)
{
    private const int KeptCallOverhead = 64;

    private RealtimeOptions Options => server.Realtime;

    // Kept among the connection's features: its Items would be a dictionary of its own for every connection.
    public static RealtimeSession SessionOf(HubCallerContext context) => context.Features.Get<RealtimeSession>()!;

    public void Opened(HubCallerContext context)
    {
        var session = new RealtimeSession(context, context.GetHttpContext()?.Connection.RemoteIpAddress, Options);
        context.Features.Set(session);
        stats.Sessions[context.ConnectionId] = session;
        // Counting the sessions takes every lock of the table: only for a log line that is written.
        if (logger.IsEnabled(LogLevel.Debug))
            RealtimeLog.Opened(logger, context.ConnectionId, session.Address, stats.Sessions.Count);
    }

    public async Task ClosedAsync(HubCallerContext context)
    {
        if (context.Features.Get<RealtimeSession>() is not { } session)
            return;
        await (seats.Holds(session) ? seats.HoldAsync(session) : LeaveAsync(session));
        stats.Sessions.TryRemove(context.ConnectionId, out _);
        RealtimeLog.Closed(logger, context.ConnectionId, session.UserId, session.Age);
    }

    public HelloAnswer Hello(RealtimeSession session, HelloRequest? request)
    {
        if (!Admit(session, 1, RealtimeHubNames.Hello))
            return new HelloAnswer(null, RealtimeErrors.TooManyCalls);
        if (!SameText(request?.AppId, server.AppId))
        {
            Refuse(session, RealtimeErrors.WrongAppId, RealtimeHubNames.Hello, notify: false);
            // Close the connection once the answer has gone out.
            var context = session.Context;
            _ = Task.Delay(TimeSpan.FromMilliseconds(200)).ContinueWith(_ => context.Abort(), TaskScheduler.Default);
            return new HelloAnswer(null, RealtimeErrors.WrongAppId);
        }
        if (session.UserId is null)
        {
            session.SayHello(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), request!.Moves);
            RealtimeLog.SaidHello(logger, session.ConnectionId, session.Address, session.UserId!);
        }
        return new HelloAnswer(session.UserId, null);
    }

    /// <summary>Closes a connection that has not said hello in time, once it has been told why.</summary>
    public async Task HelloLateAsync(RealtimeSession session)
    {
        refusals.Count(session.Refusals, RealtimeErrors.HelloLate);
        try
        {
            await hub.Clients.Client(session.ConnectionId).SendAsync(RealtimeHubNames.Refused, new RefusedMessage(RealtimeErrors.HelloLate, null))
                .WaitAsync(TimeSpan.FromSeconds(1));
        }
        catch (TimeoutException)
        {
        }
        session.Context.Abort();
    }

    public void JoinLobby(RealtimeSession session)
    {
        if (Admit(session, 1, RealtimeHubNames.JoinLobby))
            SaidHello(session, RealtimeHubNames.JoinLobby);
    }

    public Task<JoinAnswer> JoinRandomAsync(RealtimeSession session) =>
        EnterAsync(session, RealtimeHubNames.JoinRandomRoom, null, null, m => rooms.JoinRandomAsync(m));

    public Task<JoinAnswer> JoinRandomOrCreateAsync(RealtimeSession session, RoomOptions? options)
    {
        options ??= new RoomOptions();
        string name = Guid.NewGuid().ToString("N");
        return EnterAsync(session, RealtimeHubNames.JoinRandomOrCreateRoom, null, options, m => rooms.JoinRandomOrCreateAsync(m, name, options));
    }

    public Task<JoinAnswer> CreateAsync(RealtimeSession session, RoomRequest? request)
    {
        var options = request?.Options ?? new RoomOptions();
        string name = string.IsNullOrEmpty(request?.Name) ? Guid.NewGuid().ToString("N") : request.Name;
        return EnterAsync(session, RealtimeHubNames.CreateRoom, name, options, m => rooms.CreateAsync(m, name, options));
    }

    public Task<JoinAnswer> JoinOrCreateAsync(RealtimeSession session, RoomRequest? request)
    {
        if (string.IsNullOrEmpty(request?.Name))
            return Task.FromResult(Fail(RealtimeErrors.RoomNameMissing));
        var options = request.Options ?? new RoomOptions();
        return EnterAsync(session, RealtimeHubNames.JoinOrCreateRoom, request.Name, options, m => rooms.JoinOrCreateAsync(m, request.Name, options));
    }

    public async Task LeaveRoomAsync(RealtimeSession session)
    {
        if (Admit(session, 1, RealtimeHubNames.LeaveRoom) && SaidHello(session, RealtimeHubNames.LeaveRoom))
            await LeaveAsync(session);
    }

    public bool KeepSeat(RealtimeSession session, bool keep) =>
        Admit(session, 1, RealtimeHubNames.KeepSeat) && SaidHello(session, RealtimeHubNames.KeepSeat) && seats.Keep(session, keep);

    /// <summary>Takes a held seat back on this connection; a claim that is not the seat's own token is refused.</summary>
    public async Task<JoinAnswer> TakeSeatAsync(RealtimeSession session, SeatClaim? claim)
    {
        const string method = RealtimeHubNames.TakeSeat;
        if (!Admit(session, 1, method))
            return Fail(RealtimeErrors.TooManyCalls);
        if (!SaidHello(session, method))
            return Fail(RealtimeErrors.HelloFirst);
        string? problem = session.Room is not null ? RealtimeErrors.AlreadyInRoom
            : claim is null || string.IsNullOrEmpty(claim.Room) || claim.Room.Length > RealtimeLimits.MaxRoomNameLength
                || string.IsNullOrEmpty(claim.SeatToken) || claim.SeatToken.Length > RealtimeLimits.MaxNameLength ? RealtimeErrors.SeatRefused
            : !session.RoomEntries.TryTake() ? RealtimeErrors.TooManyRooms
            : null;
        var answer = problem is null ? await seats.TakeAsync(session, claim!) : Fail(problem);
        // A seat sent on to its room's home is not refused: the phone takes it there.
        if (!answer.Ok && answer.Home is null)
            Refuse(session, answer.Error!, method, notify: false);
        return answer;
    }

    public async Task<ResultAnswer> ClaimRecordAsync(RealtimeSession session, RecordClaim? claim)
    {
        const string method = RealtimeHubNames.ClaimRecord;
        if (!Admit(session, 1, method))
            return new ResultAnswer(false, RealtimeErrors.TooManyCalls);
        if (!SaidHello(session, method))
            return new ResultAnswer(false, RealtimeErrors.HelloFirst);
        var answer = session.Room is null ? new ResultAnswer(false, RealtimeErrors.NotInRoom)
            : claim is null || claim.RecordId <= 0 || string.IsNullOrEmpty(claim.RecordKey) || claim.RecordKey.Length > RealtimeLimits.MaxNameLength
                ? new ResultAnswer(false, RealtimeErrors.RecordKeyRefused)
            : await witness.ClaimAsync(session, claim);
        if (!answer.Ok)
            Refuse(session, answer.Error!, method, notify: false);
        return answer;
    }

    public async Task<ResultAnswer> ReportResultAsync(RealtimeSession session, ResultReport? report)
    {
        const string method = RealtimeHubNames.ReportResult;
        if (!Admit(session, 1, method))
            return new ResultAnswer(false, RealtimeErrors.TooManyCalls);
        if (!SaidHello(session, method))
            return new ResultAnswer(false, RealtimeErrors.HelloFirst);
        var answer = report is null || !Enum.IsDefined(report.Outcome) ? new ResultAnswer(false, RealtimeErrors.BadCall)
            : session.Room is not { } room ? new ResultAnswer(false, RealtimeErrors.NotInRoom)
            : room.Token != report.Room ? new ResultAnswer(false, RealtimeErrors.NotThisRoom)
            : await witness.ReportAsync(session, room, report.Outcome);
        if (!answer.Ok)
            Refuse(session, answer.Error!, method, notify: false);
        return answer;
    }

    /// <summary>
    /// Relays one message of calls and stream frames. The route comes from the room as this process knows it, without
    /// asking the store; only a call the room keeps for later joiners waits for the store, which also hands back the
    /// members at that moment. A receiver gets the sender's items as one message, the very bytes that arrived unless
    /// some are not for it.
    /// </summary>
    public async Task SendAsync(RealtimeSession session, RelayBatch? batch)
    {
        long start = metrics.RelayStart();
        int count = batch?.Count ?? 0;
        if (!Admit(session, Math.Max(1, count), RealtimeHubNames.Send) || !SaidHello(session, RealtimeHubNames.Send))
            return;
        if (batch is null || count == 0 || count > RealtimeLimits.MaxBatchItems)
        {
            await SendRefusalAsync(session, RealtimeErrors.BadCall, null);
            return;
        }
        if (session.Room is not { } room)
        {
            await SendRefusalAsync(session, RealtimeErrors.NotInRoom, batch[0].Method);
            return;
        }

        var route = room.Route;
        // A connection whose seat was taken back elsewhere is closed; until then, nothing it sends goes on.
        if (Array.IndexOf(route.Connections, session.ConnectionId) < 0)
        {
            await SendRefusalAsync(session, RealtimeErrors.NotInRoom, batch[0].Method);
            return;
        }

        ulong dropped = 0, toMaster = 0;
        for (int i = 0; i < count; i++)
        {
            string? problem = Check(batch[i]);
            if (problem is null && batch[i].IsCall && batch[i].Target.IsBuffered())
                problem = await KeepAsync(session, room, batch, i);
            if (problem is not null)
            {
                dropped |= 1UL << i;
                await SendRefusalAsync(session, problem, batch[i].Method);
            }
            else if (batch[i].IsCall && batch[i].Target == CallTarget.MasterClient)
            {
                toMaster |= 1UL << i;
            }
        }
        ulong relayed = batch.All & ~dropped;
        if (relayed == 0)
            return;

        // A call kept for later joiners came back with the members of that moment.
        route = room.Route;
        if (route.Connections.Length == 2 && Volatile.Read(ref room.Unseen) != 0 && room.Match is { } match)
            witness.Look(room, match, batch, relayed, route.MasterConnection == session.ConnectionId);
        // One message at a time per connection: its delivery arguments are reused, never shared.
        var args = session.DeliverArgs;
        args[0] = room.TokenBox;
        args[1] = session.UserId;
        args[2] = batch;
        for (int c = 0; c < route.Connections.Length; c++)
        {
            // All and AllBuffered have already run on the sender; a call to the master reaches it wherever it is.
            string connection = route.Connections[c];
            bool master = connection == route.MasterConnection;
            ulong mine = connection == session.ConnectionId
                ? (master ? relayed & toMaster : 0)
                : (master ? relayed : relayed & ~toMaster);
            if (mine == 0)
                continue;
            // Each write is made (the batch written out) before the next one changes the mask.
            batch.Mask = mine;
            await route.Link(c, stats, relay, hub.Clients).DeliverAsync(session);
        }
        args[2] = null;
        stats.Relayed(System.Numerics.BitOperations.PopCount(relayed));
        metrics.Relayed(start);
    }

    private async Task<string?> KeepAsync(RealtimeSession session, LocalRoom room, RelayBatch batch, int i)
    {
        // The budget is asked first: a flood of calls to keep is refused without making objects of them.
        int bytes = KeptCallOverhead + Size(batch[i]);
        if (!kept.TryReserve(session, bytes))
            return RealtimeErrors.KeptCallsFull;
        var item = batch.Decode(i)!;
        var call = new CallMessage(room.Token, session.UserId!, item.View, item.Method!, item.Args ?? [], true);
        KeepOutcome outcome;
        try
        {
            outcome = await rooms.KeepAsync(room.Name, room.Token, session.ConnectionId, call, Options.KeptCallsPerRoom);
        }
        catch (Exception e) when (rooms.IsOutage(e))
        {
            outage.Failed(RealtimeHubNames.Send, e);
            kept.Release(session, bytes);
            return RealtimeErrors.RoomsUnavailable;
        }
        if (outcome.Status != KeepStatus.Kept)
        {
            kept.Release(session, bytes);
            return outcome.Status == KeepStatus.BufferFull ? RealtimeErrors.BufferFull : RealtimeErrors.NotInRoom;
        }
        // The members at the moment of keeping: a joiner that came just before gets the call live.
        room.Apply(outcome.Room!);
        return null;
    }

    private async Task<JoinAnswer> EnterAsync(RealtimeSession session, string method, string? name, RoomOptions? options, Func<RoomMember, Task<JoinOutcome>> join)
    {
        if (!Admit(session, 1, method))
            return Fail(RealtimeErrors.TooManyCalls);
        if (!SaidHello(session, method))
            return Fail(RealtimeErrors.HelloFirst);
        string? problem = session.Room is not null ? RealtimeErrors.AlreadyInRoom
            : name is not null && name.Length > RealtimeLimits.MaxRoomNameLength ? RealtimeErrors.RoomNameTooLong
            : options is not null && options.MaxPlayers is < 1 or > RealtimeLimits.MaxPlayersPerRoom ? RealtimeErrors.BadMaxPlayers
            // a draining process seats nobody new; a phone that moves is seated on another process, if there is one
            : draining.IsDraining && !(session.Moves && rooms.Shared) ? RealtimeErrors.ServiceStopping
            : !session.RoomEntries.TryTake() ? RealtimeErrors.TooManyRooms
            : null;
        if (problem is not null)
        {
            Refuse(session, problem, method, notify: false);
            return Fail(problem);
        }

        var (seatToken, seatHash) = SeatHolds.NewSeat();
        JoinOutcome outcome;
        try
        {
            outcome = await join(new RoomMember(session.ConnectionId, session.UserId!, seatHash, Moving: session.Moves));
        }
        catch (Exception e) when (rooms.IsOutage(e))
        {
            outage.Failed(method, e);
            Refuse(session, RealtimeErrors.RoomsUnavailable, method, notify: false);
            return Fail(RealtimeErrors.RoomsUnavailable);
        }
        if (outcome.Room is not { } view)
            return Fail(outcome.Error ?? RealtimeErrors.NoRoomAvailable);
        if (outcome.Home is { } home)
        {
            // The room lives on another process: its seat waits there for this phone, which goes by itself.
            RealtimeLog.SentHome(logger, session.UserId!, view.Snapshot.Token, home);
            await relay.SendRoomStateAsync(view, session.ConnectionId);
            return new JoinAnswer(true, null, view.Snapshot, [], seatToken, Options.MoveTime.TotalSeconds, home);
        }
        var room = local.Enter(view);
        session.Room = room;
        session.SeatHash = seatHash;
        var snapshot = view.Snapshot;
        RealtimeLog.Joined(logger, session.UserId!, snapshot.Token, snapshot.Players.Count, snapshot.MaxPlayers, snapshot.IsVisible ? "visible" : "hidden");
        if (view.Members.Count(m => !m.Moving) == 2)
            RealtimeLog.MatchStarted(logger, snapshot.Token, snapshot.MasterUserId, session.UserId!);
        await relay.SendRoomStateAsync(view, session.ConnectionId);
        return new JoinAnswer(true, null, snapshot, outcome.Buffered, seatToken, seats.HoldSeconds);
    }

    private async Task LeaveAsync(RealtimeSession session)
    {
        if (session.Room is not { } room)
            return;
        session.Room = null;
        session.SeatBeat = 0;
        kept.ReleaseAll(session);
        bool wasMatch = room.Route.Connections.Length >= 2;
        if (room.Match is not null)
            _ = witness.GoneAsync(session.SeatHash);
        try
        {
            var remaining = await rooms.LeaveAsync(room.Name, room.Token, new RoomMember(session.ConnectionId, session.UserId!));
            if (remaining is not null)
            {
                room.Apply(remaining);
                await relay.SendRoomStateAsync(remaining, session.ConnectionId);
            }
            RealtimeLog.Left(logger, session.UserId!, room.Token, remaining?.Members.Count ?? 0);
            if (wasMatch)
                RealtimeLog.MatchEnded(logger, room.Token, session.UserId!, System.Diagnostics.Stopwatch.GetElapsedTime(room.FullSince).TotalSeconds);
        }
        catch (Exception e) when (rooms.IsOutage(e))
        {
            // The store keeps the member until it answers again; if this process then stops, the others drop it.
            outage.Failed(RealtimeHubNames.LeaveRoom, e);
        }
        finally
        {
            local.Exit(room);
        }
    }

    private static string? Check(in RelayItem item)
    {
        if (item.IsNull || !ValidName(item.View))
            return RealtimeErrors.BadCall;
        if (!item.IsCall)
            return item.Values < 0 ? RealtimeErrors.BadCall
                : item.Values > RealtimeLimits.MaxStreamValues ? RealtimeErrors.CallTooLarge
                : null;
        if (!ValidName(item.Method) || !item.Target.IsDefined() || item.Values >= 0)
            return RealtimeErrors.BadCall;
        if (item.Args > RealtimeLimits.MaxCallArgs)
            return RealtimeErrors.CallTooLarge;
        return SizeBound(item) > RealtimeLimits.MaxCallBytes && Size(item) > RealtimeLimits.MaxCallBytes ? RealtimeErrors.CallTooLarge : null;
    }

    /// <summary>An upper bound of the size in bytes, found without counting the names' bytes: most calls are far from the limit.</summary>
    private static int SizeBound(in RelayItem item) => (item.View.Length + (item.Method?.Length ?? 0)) * 3 + item.ArgBytes;

    /// <summary>Names plus argument payload, in bytes.</summary>
    private static int Size(in RelayItem item) =>
        Encoding.UTF8.GetByteCount(item.View) + Encoding.UTF8.GetByteCount(item.Method ?? "") + item.ArgBytes;

    /// <summary>Takes the connection's calls at the rate they arrived at: what waited while the service was behind comes at once.</summary>
    private bool Admit(RealtimeSession session, int calls, string method)
    {
        if (session.Calls.TryTake(calls, lag.Seconds))
            return true;
        Refuse(session, RealtimeErrors.TooManyCalls, method);
        return false;
    }

    private bool SaidHello(RealtimeSession session, string method)
    {
        if (session.HasSaidHello)
            return true;
        Refuse(session, RealtimeErrors.HelloFirst, method);
        return false;
    }

    /// <summary>Counts a refusal and, at most ten times a second, tells the sender why; past its patience, closes the connection.</summary>
    private void Refuse(RealtimeSession session, string reason, string? method, bool notify = true) =>
        Forget(SendRefusalAsync(session, reason, method, notify));

    private Task SendRefusalAsync(RealtimeSession session, string reason, string? method, bool notify = true)
    {
        refusals.Count(session.Refusals, reason);
        bool close = !session.Patience.TryTake();
        if (close)
            session.Context.Abort();
        return (notify || close) && session.ShouldNotify()
            ? hub.Clients.Client(session.ConnectionId).SendAsync(RealtimeHubNames.Refused, new RefusedMessage(reason, Shorten(method)))
            : Task.CompletedTask;
    }

    private static void Forget(Task task)
    {
        if (!task.IsCompleted)
            task.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }

    private static bool ValidName(string? name) => !string.IsNullOrEmpty(name) && name.Length <= RealtimeLimits.MaxNameLength;

    private static string? Shorten(string? s) => s is null || s.Length <= RealtimeLimits.MaxNameLength ? s : s[..RealtimeLimits.MaxNameLength];

    private static bool SameText(string? a, string b) =>
        a is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static JoinAnswer Fail(string error) => new(false, error, null, null);
}
