using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.SignalR;
using Portemina.Online.Contract;

namespace Portemina.Server.Realtime;

/// <summary>
/// The rooms hub. A connection says hello with the app id, then joins rooms and sends calls.
/// Calls never name a room: they go into the room the connection is in, stamped with its user id.
/// </summary>
public sealed class RealtimeHub(IRoomStore rooms, ServerOptions options) : Hub
{
    private const string SessionKey = "portemina.session";

    private RealtimeSession? Session => Context.Items.TryGetValue(SessionKey, out var s) ? (RealtimeSession)s! : null;

    public HelloAnswer Hello(HelloRequest request)
    {
        if (!SameText(request?.AppId, options.AppId))
        {
            // Close the connection once the refusal has gone out.
            var context = Context;
            _ = Task.Delay(TimeSpan.FromMilliseconds(200)).ContinueWith(_ => context.Abort(), TaskScheduler.Default);
            throw new HubException(RealtimeErrors.WrongAppId);
        }
        var session = Session;
        if (session is null)
        {
            session = new RealtimeSession(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), options.CallsPerSecond);
            Context.Items[SessionKey] = session;
        }
        return new HelloAnswer(session.UserId);
    }

    public void JoinLobby() => Require();

    public Task<JoinAnswer> JoinRandomRoom() =>
        Enter(session => rooms.JoinRandomAsync(Member(session)));

    /// <summary>Free match: any two players pressing it meet, however close together their presses arrive.</summary>
    public Task<JoinAnswer> JoinRandomOrCreateRoom(RoomOptions options)
    {
        string name = Guid.NewGuid().ToString("N");
        return Enter(session => rooms.JoinRandomOrCreateAsync(Member(session), name, options), roomOptions: options);
    }

    public Task<JoinAnswer> CreateRoom(RoomRequest request)
    {
        string name = string.IsNullOrEmpty(request.Name) ? Guid.NewGuid().ToString("N") : request.Name;
        return Enter(session => rooms.CreateAsync(Member(session), name, request.Options), name, request.Options);
    }

    public Task<JoinAnswer> JoinOrCreateRoom(RoomRequest request)
    {
        if (string.IsNullOrEmpty(request.Name))
            return Task.FromResult(Fail(RealtimeErrors.RoomNameMissing));
        return Enter(session => rooms.JoinOrCreateAsync(Member(session), request.Name, request.Options), request.Name, request.Options);
    }

    public async Task LeaveRoom()
    {
        var session = Require();
        await Leave(session);
    }

    /// <summary>Calls and stream frames in send order. Each item is checked and counted on its own.</summary>
    public async Task Send(SendItem[] items)
    {
        var session = Require();
        if (items is null || items.Length > RealtimeLimits.MaxBatchItems)
        {
            await Refuse(session, RealtimeErrors.BadCall, null);
            return;
        }
        // Deliveries per target connection, in the order of the items.
        Dictionary<string, List<DeliveryItem>>? outgoing = null;
        foreach (var item in items)
        {
            var (problem, method, targets, delivery) = item?.Call is { } call ? await RouteCall(session, call)
                : item?.Stream is { } frame ? await RouteStream(session, frame)
                : (RealtimeErrors.BadCall, null, null, null);
            if (problem is not null)
            {
                await Refuse(session, problem, method);
                continue;
            }
            foreach (string target in targets!)
            {
                outgoing ??= new(StringComparer.Ordinal);
                if (!outgoing.TryGetValue(target, out var list))
                    outgoing[target] = list = new List<DeliveryItem>(items.Length);
                list.Add(delivery!);
            }
        }
        if (outgoing is null)
            return;
        foreach (var (target, list) in outgoing)
            await Clients.Client(target).SendAsync(RealtimeHubNames.Deliver, list);
    }

    private async Task<(string? Problem, string? Method, IReadOnlyList<string>? Targets, DeliveryItem? Delivery)> RouteCall(RealtimeSession session, CallRequest call)
    {
        string? problem = CheckCall(call);
        if (problem is null && !session.Limiter.TryTake())
            problem = RealtimeErrors.TooManyCalls;
        if (problem is null && session.Room is null)
            problem = RealtimeErrors.NotInRoom;
        if (problem is not null)
            return (problem, call.Method, null, null);

        var message = new CallMessage(session.RoomToken, session.UserId, call.View, call.Method, call.Args ?? [], call.Target.IsBuffered());
        var route = await rooms.RouteAsync(session.Room!, session.RoomToken, Context.ConnectionId, call.Target,
            call.Target.IsBuffered() ? message : null);
        return route.Status switch
        {
            RouteStatus.Ok => (null, call.Method, route.Targets, new DeliveryItem(message, null)),
            RouteStatus.BufferFull => (RealtimeErrors.BufferFull, call.Method, null, null),
            _ => (RealtimeErrors.NotInRoom, call.Method, null, null),
        };
    }

    private async Task<(string? Problem, string? Method, IReadOnlyList<string>? Targets, DeliveryItem? Delivery)> RouteStream(RealtimeSession session, StreamRequest frame)
    {
        string? problem = frame.Values is null || !ValidName(frame.View) || frame.Values.Length > RealtimeLimits.MaxStreamValues
            ? RealtimeErrors.BadCall
            : null;
        if (problem is null && !session.Limiter.TryTake())
            problem = RealtimeErrors.TooManyCalls;
        if (problem is null && session.Room is null)
            problem = RealtimeErrors.NotInRoom;
        if (problem is not null)
            return (problem, null, null, null);
        var route = await rooms.RouteAsync(session.Room!, session.RoomToken, Context.ConnectionId, CallTarget.Others, null);
        if (route.Status != RouteStatus.Ok)
            return (RealtimeErrors.NotInRoom, null, null, null);
        return (null, null, route.Targets, new DeliveryItem(null, new StreamMessage(session.RoomToken, session.UserId, frame.View, frame.Values!)));
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (Session is { } session)
            await Leave(session);
        await base.OnDisconnectedAsync(exception);
    }

    private async Task<JoinAnswer> Enter(Func<RealtimeSession, Task<JoinOutcome>> join, string? name = null, RoomOptions? roomOptions = null)
    {
        var session = Require();
        if (session.Room is not null)
            return Fail(RealtimeErrors.AlreadyInRoom);
        if (name is not null && name.Length > RealtimeLimits.MaxRoomNameLength)
            return Fail(RealtimeErrors.RoomNameTooLong);
        if (roomOptions is not null && roomOptions.MaxPlayers is < 1 or > RealtimeLimits.MaxPlayersPerRoom)
            return Fail(RealtimeErrors.BadMaxPlayers);

        var outcome = await join(session);
        if (outcome.Room is not { } room)
            return Fail(outcome.Error ?? RealtimeErrors.NoRoomAvailable);
        session.Room = room.Snapshot.Name;
        session.RoomToken = room.Snapshot.Token;
        await SendTo(room.OtherConnections(Context.ConnectionId).ToArray(), RealtimeHubNames.RoomState, room.Snapshot);
        return new JoinAnswer(true, null, room.Snapshot, outcome.Buffered);
    }

    private async Task Leave(RealtimeSession session)
    {
        if (session.Room is not { } name)
            return;
        long token = session.RoomToken;
        session.Room = null;
        session.RoomToken = 0;
        var remaining = await rooms.LeaveAsync(name, token, Member(session));
        if (remaining is not null)
            await SendTo(remaining.Members.Select(m => m.ConnectionId).ToArray(), RealtimeHubNames.RoomState, remaining.Snapshot);
    }

    private async Task SendTo(IReadOnlyList<string> connections, string method, object message)
    {
        if (connections.Count == 1)
            await Clients.Client(connections[0]).SendAsync(method, message);
        else if (connections.Count > 1)
            await Clients.Clients(connections).SendAsync(method, message);
    }

    private Task Refuse(RealtimeSession session, string reason, string? method) =>
        session.ShouldNotify()
            ? Clients.Caller.SendAsync(RealtimeHubNames.Refused, new RefusedMessage(reason, Shorten(method)))
            : Task.CompletedTask;

    private static string? CheckCall(CallRequest call)
    {
        if (!ValidName(call.View) || !ValidName(call.Method) || !call.Target.IsDefined())
            return RealtimeErrors.BadCall;
        var args = call.Args ?? [];
        if (args.Length > RealtimeLimits.MaxCallArgs)
            return RealtimeErrors.CallTooLarge;
        int size = Encoding.UTF8.GetByteCount(call.View) + Encoding.UTF8.GetByteCount(call.Method);
        foreach (var a in args)
            size += a.PayloadSize;
        return size > RealtimeLimits.MaxCallBytes ? RealtimeErrors.CallTooLarge : null;
    }

    private static bool ValidName(string? name) => !string.IsNullOrEmpty(name) && name.Length <= RealtimeLimits.MaxNameLength;

    private static string? Shorten(string? s) => s is null || s.Length <= RealtimeLimits.MaxNameLength ? s : s[..RealtimeLimits.MaxNameLength];

    private static bool SameText(string? a, string b) =>
        a is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private RoomMember Member(RealtimeSession session) => new(Context.ConnectionId, session.UserId);

    private RealtimeSession Require() => Session ?? throw new HubException(RealtimeErrors.HelloFirst);

    private static JoinAnswer Fail(string error) => new(false, error, null, null);
}
